/*
 * Lists remote-configuration values in foldouts, one per provider name, with one row per remote
 * key. DebugController fills it in order: it adds the foldout, then a row for each key, then sets
 * the texts, because a text for a missing foldout or row is dropped. The close button only raises
 * OnHide, and the controller then opens the main screen in place of this one.
 */
namespace MissingPiece.SDK.Debugger;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;

/// <summary>The analytics controller's remote-configuration values, one foldout per provider.</summary>
public sealed class AnalyticsScreen : UIScreen
{
    public const float HeaderHeight = 90f;

    public Button? close;
    public RemoteConfigFoldout? foldoutTemplate;
    public ScrollRect? scroll;
    public event Action? OnHide;
    public readonly Dictionary<string, RemoteConfigFoldout> RemoteConfigs = new();

    public override void Open()
    {
        base.Open();
        close?.onClick.AddListener(Hide);
    }

    public override void Close()
    {
        close?.onClick.RemoveListener(Hide);
        base.Close();
    }

    private void Hide() => OnHide?.Invoke();

    protected override void OnEnable()
    {
        // the list lays itself out again once its rows have their sizes
        if (Layout != null) { Layout.enabled = false; Invoke(nameof(EnableLayout), 0.2f); }
    }

    private VerticalLayoutGroup? Layout => scroll?.content?.GetComponent<VerticalLayoutGroup>();

    /// <summary>
    /// Invoked by name from OnEnable, and looks the layout up again because the content may have
    /// changed during the delay.
    /// </summary>
    private void EnableLayout() { if (Layout != null) Layout.enabled = true; }

    public void AddRemoteConfigFoldout(string key, string header)
    {
        if (RemoteConfigs.ContainsKey(key)) { Log.Warning("Analytics screen already contains " + key + "!"); return; }
        if (foldoutTemplate == null || scroll?.content == null) return;
        var f = EngineObject.Instantiate(foldoutTemplate, scroll.content, false);
        // Switched on explicitly, so the template itself can stay inactive.
        f.gameObject.SetActive(true);
        f.Key = key;
        if (f.header != null) f.header.text = header;
        RemoteConfigs[key] = f;
    }

    /// <summary>
    /// The value passed here is the remote key that names the row; the text beside it arrives later
    /// through SetRemoteConfigFoldoutValue.
    /// </summary>
    public void AddRemoteConfigFoldoutValue(string key, string value)
    {
        if (RemoteConfigs.TryGetValue(key, out var f)) f.AddValue(value);
    }

    public void SetRemoteConfigFoldoutValue(string foldoutKey, string key, string value)
    {
        if (!RemoteConfigs.TryGetValue(foldoutKey, out var f)) return;
        if (f.Items.TryGetValue(key, out var item) && item.value != null) item.value.text = value;
    }

    /// <summary>Kept for the console's wiring; a foldout's state changes nothing on screen.</summary>
    public void CollapseRemoteConfigFoldout(string key, bool collapse) { }
}
