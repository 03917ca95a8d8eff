namespace MissingPiece.SDK.Debugger;

using System.Collections;
using System.Globalization;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using SDKStatus = MissingPiece.SDK.SDKController.SDKStatus;

/// <summary>Rows of a list: copies of a hidden template stacked from the top of <c>content</c>.</summary>
internal static class Rows
{
    public static T Add<T>(T template, RectTransform content, float height, int index) where T : Component
    {
        var copy = EngineObject.Instantiate(template, content, false);
        copy.gameObject.SetActive(true);
        var rt = (RectTransform)copy.transform;
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.x, -index * height);
        content.sizeDelta = new Vector2(content.sizeDelta.x, (index + 1) * height);
        return copy;
    }
}

/// <summary>One module of the main screen: its title, status and info lines.</summary>
public sealed class SDKModuleItem : Behaviour
{
    public Button? btn;
    public Text? title, statusTxt;
    public Text? primaryLineTemplate, secondaryLineTemplate;
    public List<Text> primaryInfo = new(), secondaryInfo = new();
    public bool isInterractable;
    public static event Action<SDKModuleItem>? OnClick;

    public void Click()
    {
        if (isInterractable) OnClick?.Invoke(this);
    }

    public void SetStatus(SDKStatus status, Color[] colors, string[] labels)
    {
        int i = (int)status;
        // a palette or label list shorter than the statuses falls back to grey and the status's own name
        var color = i >= 0 && i < colors.Length ? colors[i] : MainScreen.NeutralColor;
        string label = i >= 0 && i < labels.Length ? labels[i] : status.ToString();
        if (statusTxt != null)
        {
            statusTxt.supportRichText = true;
            statusTxt.text = "Status: <color=#" + Hex(color) + ">" + label + "</color>";
        }
        isInterractable = status == SDKStatus.Initialized;
        if (btn != null) btn.interactable = isInterractable;
    }

    public static string Hex(Color c) =>
        Byte(c.r).ToString("X2", CultureInfo.InvariantCulture) + Byte(c.g).ToString("X2", CultureInfo.InvariantCulture) + Byte(c.b).ToString("X2", CultureInfo.InvariantCulture);

    private static int Byte(float v) => (int)Math.Round(Mathf.Clamp01(v) * 255f);

    public void SetPrimaryInfo(IEnumerable<string> lines) => SetLines(primaryInfo, primaryLineTemplate, lines);

    public void SetSecondaryInfo(IEnumerable<string> lines) => SetLines(secondaryInfo, secondaryLineTemplate, lines);

    private static void SetLines(List<Text> list, Text? template, IEnumerable<string> lines)
    {
        foreach (var t in list) if (t) Destroy(t.gameObject);
        list.Clear();
        if (template == null) return;
        var parent = (RectTransform)template.transform.parent!;
        var at = ((RectTransform)template.transform).anchoredPosition;
        float step = ((RectTransform)template.transform).sizeDelta.y;
        float y = 0f;
        foreach (var line in lines)
        {
            var t = EngineObject.Instantiate(template, parent, false);
            t.gameObject.SetActive(true);
            t.text = line;
            ((RectTransform)t.transform).anchoredPosition = new Vector2(at.x, at.y - y);
            // a line with breaks takes as many rows
            y += step * (1 + line.Count(c => c == '\n'));
            list.Add(t);
        }
    }
}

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
        var item = Rows.Add(moduleTemplate, modules, moduleHeight, sdkModules.Count);
        if (item.title != null) item.title.text = moduleTitle;
        item.btn?.onClick.AddListener(item.Click);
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

    public string? GetSDKModuleKey(SDKModuleItem item)
    {
        foreach (var kv in sdkModules) if (kv.Value == item) return kv.Key;
        return null;
    }
}

/// <summary>One key of a remote-configuration provider and its value.</summary>
public sealed class RemoteConfigItem : Behaviour
{
    public Text? key, value;
}

/// <summary>One remote-configuration provider's values under its name.</summary>
public sealed class RemoteConfigFoldout : Behaviour
{
    public Text? header;
    public Button? collapse;
    public RemoteConfigItem? rowTemplate;
    public RectTransform? rows;
    public float rowHeight = 64f;
    public readonly Dictionary<string, RemoteConfigItem> Items = new();
    public string Key = "";
    public bool isCollapsed;

    protected override void Awake() => collapse?.onClick.AddListener(() => isCollapsed = !isCollapsed);

    public RemoteConfigItem? AddValue(string key)
    {
        if (Items.TryGetValue(key, out var existing)) return existing;
        if (rowTemplate == null || rows == null) return null;
        var item = Rows.Add(rowTemplate, rows, rowHeight, Items.Count);
        if (item.key != null) item.key.text = key;
        Items[key] = item;
        var rt = (RectTransform)transform;
        rt.sizeDelta = new Vector2(rt.sizeDelta.x, AnalyticsScreen.HeaderHeight + Items.Count * rowHeight);
        return item;
    }
}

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

    private void EnableLayout() { if (Layout != null) Layout.enabled = true; }

    public void AddRemoteConfigFoldout(string key, string header)
    {
        if (RemoteConfigs.ContainsKey(key)) { Log.Warning("Analytics screen already contains " + key + "!"); return; }
        if (foldoutTemplate == null || scroll?.content == null) return;
        var f = EngineObject.Instantiate(foldoutTemplate, scroll.content, false);
        f.gameObject.SetActive(true);
        f.Key = key;
        if (f.header != null) f.header.text = header;
        RemoteConfigs[key] = f;
    }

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

/// <summary>One named ad delay: remaining/duration and a bar.</summary>
public sealed class AdDelayItem : Behaviour
{
    public Text? key, time;
    public Image? fill;

    public void Set(int duration, int remaining)
    {
        if (time != null) time.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", remaining, duration);
        // a zero-length delay has nothing to fill (and no division to make)
        if (fill != null) fill.fillAmount = duration > 0 ? Mathf.Clamp01(remaining / (float)duration) : 0f;
    }
}

/// <summary>The ads controller's named delays, refreshed every second while open.</summary>
public sealed class AdsScreen : UIScreen
{
    public Button? close;
    public AdDelayItem? delayTemplate;
    public ScrollRect? scroll;
    public float rowHeight = 120f;
    public event Action? OnHide;
    public readonly Dictionary<string, AdDelayItem> delays = new();

    public override void Open()
    {
        base.Open();
        close?.onClick.AddListener(Hide);
        var layout = scroll?.content?.GetComponent<VerticalLayoutGroup>();
        if (layout != null) { layout.enabled = false; StartCoroutine(EnableLater(layout)); }
    }

    private static IEnumerator EnableLater(VerticalLayoutGroup layout)
    {
        yield return new WaitForSeconds(0.25f);
        if (layout) layout.enabled = true;
    }

    public override void Close()
    {
        close?.onClick.RemoveListener(Hide);
        base.Close();
    }

    private void Hide() => OnHide?.Invoke();

    public void AddDelay(IEnumerable<string> keys)
    {
        if (delayTemplate == null || scroll?.content == null) return;
        foreach (var k in keys)
        {
            if (delays.ContainsKey(k)) continue;
            var item = Rows.Add(delayTemplate, scroll.content, rowHeight, delays.Count);
            if (item.key != null) item.key.text = k;
            delays[k] = item;
        }
    }

    public void SetDelay(string key, int duration, int time)
    {
        if (delays.TryGetValue(key, out var item)) item.Set(duration, time);
    }
}

/// <summary>What each outside service was sent last (read from the outbox, never written).</summary>
public sealed class OutboxScreen : UIScreen
{
    public const int LinesPerService = 4;

    public Button? close;
    public Text? body;
    public event Action? OnHide;

    public override void Open()
    {
        base.Open();
        close?.onClick.AddListener(Hide);
        Refresh();
    }

    public override void Close()
    {
        close?.onClick.RemoveListener(Hide);
        base.Close();
    }

    private void Hide() => OnHide?.Invoke();

    public void Refresh()
    {
        if (body != null) body.text = Describe(MissingPiece.SDK.Utility.Outbox.Services(), LinesPerService);
    }

    /// <summary>Per service its name and its last lines, newest last, each cut to one screen line.</summary>
    public static string Describe(IEnumerable<MissingPiece.SDK.Utility.OutboxChannel> services, int lines)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var ch in services)
        {
            var recent = ch.Recent();
            sb.Append(ch.Service).Append(" (").Append(recent.Length).Append(")\n");
            foreach (var line in recent.Skip(Math.Max(0, recent.Length - lines))) sb.Append("  ").Append(Shorten(line)).Append('\n');
        }
        return sb.Length == 0 ? "Nothing sent yet" : sb.ToString().TrimEnd('\n');
    }

    private static string Shorten(string line)
    {
        // the op and its arguments say what was sent; the sequence number and time don't
        int op = line.IndexOf("\"op\":\"", StringComparison.Ordinal);
        string s = line;
        if (op >= 0)
        {
            int nameEnd = line.IndexOf('"', op + 6);
            int args = line.IndexOf("\"args\":", StringComparison.Ordinal);
            if (nameEnd > op) s = line[(op + 6)..nameEnd] + (args > 0 ? " " + line[(args + 7)..^1] : "");
        }
        return s.Length > 70 ? s[..69] + "…" : s;
    }
}
