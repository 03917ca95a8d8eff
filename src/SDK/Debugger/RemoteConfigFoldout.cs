/*
 * Lists one provider's values as a growing stack of rows: AddValue clones the template row for
 * each new key and stretches this object's own height to fit.
 */
namespace MissingPiece.SDK.Debugger;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;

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
        // A key that already has a row gets that row back, so repeated calls neither duplicate it
        // nor change the height.
        if (Items.TryGetValue(key, out var existing)) return existing;
        if (rowTemplate == null || rows == null) return null;
        var item = Rows.Add(rowTemplate, rows, rowHeight, Items.Count);
        if (item.key != null) item.key.text = key;
        Items[key] = item;
        var rt = (RectTransform)transform;
        // Items already counts the new row here, so three rows of 64 add 192 to the header height.
        rt.sizeDelta = new Vector2(rt.sizeDelta.x, AnalyticsScreen.HeaderHeight + Items.Count * rowHeight);
        return item;
    }
}
