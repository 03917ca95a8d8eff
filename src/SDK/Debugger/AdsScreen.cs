/*
 * Shows one row per named ad delay and keeps the rows in a dictionary by delay id. DebugController
 * first passes the ids to AddDelay, then calls SetDelay every second while the screen is open; an
 * id without a row is ignored. The close button only raises OnHide, which DebugController answers
 * by opening the main screen, and that closes this one.
 */
namespace MissingPiece.SDK.Debugger;

using System.Collections;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.UI;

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
            // A known id keeps its row, so a repeated call adds only new ids. The dictionary's
            // count doubles as the next row's index, 0 for the first.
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
