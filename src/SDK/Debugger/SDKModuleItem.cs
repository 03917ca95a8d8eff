/*
 * Draws one module's entry: a coloured status line, two stacks of info lines, and a click that is
 * passed on only while the module is initialized. SetStatus decides whether clicks count, and
 * Click raises a static event carrying the item, so a single subscription hears all items. Both
 * info setters go through SetLines, which rebuilds its stack from a template line on each call.
 */
namespace MissingPiece.SDK.Debugger;

using System.Globalization;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.UI;
using SDKStatus = MissingPiece.SDK.SDKController.SDKStatus;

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

    /// <summary>
    /// Clamped first, so a channel outside 0 to 1 still gives two hex digits. A channel of 0.5
    /// makes 127.5, which rounds to the even 128, or 80 in hex.
    /// </summary>
    private static int Byte(float v) => (int)Math.Round(Mathf.Clamp01(v) * 255f);

    public void SetPrimaryInfo(IEnumerable<string> lines) => SetLines(primaryInfo, primaryLineTemplate, lines);

    public void SetSecondaryInfo(IEnumerable<string> lines) => SetLines(secondaryInfo, secondaryLineTemplate, lines);

    private static void SetLines(List<Text> list, Text? template, IEnumerable<string> lines)
    {
        // The old copies go first, even when there is no template to build new ones from.
        foreach (var t in list) if (t) Destroy(t.gameObject);
        list.Clear();
        if (template == null) return;
        var parent = (RectTransform)template.transform.parent!;
        var at = ((RectTransform)template.transform).anchoredPosition;
        float step = ((RectTransform)template.transform).sizeDelta.y;
        // Distance below the template's own position; with a template 20 high, a line holding one
        // break moves the next line down by 40.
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
