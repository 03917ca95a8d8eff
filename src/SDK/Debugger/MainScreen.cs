/*
 * Shows one entry per module, kept in a dictionary by module id, and reports clicks by that id.
 * DebugController adds the modules first and then sets status and info, because calls for an
 * unknown id are ignored. A click reaches Selected through an event shared by all entries, is
 * turned back into an id and leaves as OnSelectModule; the controller decides which screen to
 * open.
 */
namespace MissingPiece.SDK.Debugger;

using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;
using SDKStatus = MissingPiece.SDK.SDKController.SDKStatus;

/// <summary>The console's first screen: one entry per module with its status; a ready module opens its detail screen.</summary>
public sealed class MainScreen : UIScreen
{
    public static readonly Color NeutralColor = new(0.55f, 0.6f, 0.68f, 1f);

    public Text? title, version;
    public Button? close;
    public SDKModuleItem? moduleTemplate;
    public RectTransform? modules;
    public float moduleHeight = 330f;
    public Color[] colors = Array.Empty<Color>();
    public string[] statusLabels = Array.Empty<string>();
    public event Action<string>? OnSelectModule;
    public event Action? OnHide;
    public readonly Dictionary<string, SDKModuleItem> sdkModules = new();

    public override void Open()
    {
        base.Open();
        close?.onClick.AddListener(Hide);
        // The event is static, so it is held only while this screen is open; Close has to release
        // it, or a closed screen would still react to clicks.
        SDKModuleItem.OnClick += Selected;
    }

    public override void Close()
    {
        close?.onClick.RemoveListener(Hide);
        SDKModuleItem.OnClick -= Selected;
        base.Close();
    }

    private void Hide() => OnHide?.Invoke();

    private void Selected(SDKModuleItem item)
    {
        string? key = GetSDKModuleKey(item);
        if (key != null) OnSelectModule?.Invoke(key);
    }

    public void SetTitle(string titleText, string versionText)
    {
        if (title != null) title.text = titleText;
        if (version != null) version.text = versionText;
    }

    public SDKModuleItem? AddSDKModule(string id, string moduleTitle)
    {
        if (moduleTemplate == null || modules == null) return null;
        // The number of entries so far is the new row's index, 0 for the first.
        var item = Rows.Add(moduleTemplate, modules, moduleHeight, sdkModules.Count);
        if (item.title != null) item.title.text = moduleTitle;
        item.btn?.onClick.AddListener(item.Click);
        // Ids should be added once: a repeat creates another row and points the id at it, so the
        // earlier row gets no more updates.
        sdkModules[id] = item;
        return item;
    }

    public void SetStatus(string sdkModule, SDKStatus status)
    {
        if (sdkModules.TryGetValue(sdkModule, out var item)) item.SetStatus(status, colors, statusLabels);
    }

    public void SetPrimaryInfo(string sdkModule, IEnumerable<string> info)
    {
        if (sdkModules.TryGetValue(sdkModule, out var item)) item.SetPrimaryInfo(info);
    }

    public void SetSecondaryInfo(string sdkModule, IEnumerable<string> info)
    {
        if (sdkModules.TryGetValue(sdkModule, out var item)) item.SetSecondaryInfo(info);
    }

    /// <summary>
    /// Searches the dictionary backwards, from entry to id, which is cheap for a handful of
    /// modules; an entry that is not in it gives null, and Selected then raises nothing.
    /// </summary>
    public string? GetSDKModuleKey(SDKModuleItem item)
    {
        foreach (var kv in sdkModules) if (kv.Value == item) return kv.Key;
        return null;
    }
}
