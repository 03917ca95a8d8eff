/*
 * Holds a string that is edited only at its end and mirrors it into a text component and a
 * placeholder. Selection or a click sets the focused flag through ActivateInputField, and while it
 * is set Update turns the frame's typed characters into edits. Typed and assigned text obey the
 * same content and length rules. Enter, deselection, disabling and loss of interactability all end
 * in DeactivateInputField, which raises onEndEdit once per edit.
 */
namespace MissingPiece.Engine.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;

/// <summary>
/// A single-line text box. A click focuses it; typed characters (Input.inputString) are appended,
/// Backspace deletes, Enter ends editing (as does pressing elsewhere). The renderer draws the caret
/// from <see cref="caretVisible"/> and <see cref="GetCaretScreenRect"/>.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    public enum ContentType { Standard = 0, IntegerNumber = 1, DecimalNumber = 2, Alphanumeric = 3 }

    [SerializeField] private string text_ = "";
    /// <summary>
    /// May be unset: Refresh then skips it and GetCaretScreenRect returns an empty rect.
    /// </summary>
    public Text? textComponent;
    public Graphic? placeholder;
    /// <summary>Maximum characters; 0 means no limit.</summary>
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    /// <summary>
    /// Blinks per second of unscaled time; zero or less keeps the caret lit while focused.
    /// </summary>
    public float caretBlinkRate = 0.85f;
    public float caretWidth = 2f;
    public Color caretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    public bool readOnly;
    public CallbackList<string> onValueChanged = new();
    public CallbackList<string> onEndEdit = new();

    private bool focused;
    /// <summary>
    /// Start of the current blink cycle, reset on focus and after typed edits so the caret is lit
    /// right after either.
    /// </summary>
    private float blinkStart;

    public string text
    {
        get => text_;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool isFocused => focused;

    /// <summary>Whether the caret is drawn this frame (focused, in the visible half of the blink).</summary>
    public bool caretVisible
    {
        get
        {
            if (!focused) return false;
            if (caretBlinkRate <= 0f) return true;
            // At 0.85 blinks per second the period is about 1.18 s: lit for the first 0.59 s after
            // blinkStart, dark for the next 0.59 s.
            float period = 1f / caretBlinkRate;
            return (Time.unscaledTime - blinkStart) % period < period * 0.5f;
        }
    }

    public int caretPosition => text_.Length;

    /// <summary>
    /// The early return while focused matters when a click arrives after selection already focused
    /// the field: the blink isn't restarted.
    /// </summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || readOnly) return;
        if (focused) return;
        focused = true;
        blinkStart = Time.unscaledTime;
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared before the event, so a listener that ends the edit again returns early and
        // onEndEdit isn't raised twice.
        focused = false;
        Refresh();
        onEndEdit.Invoke(text_);
    }

    /// <summary>Caret on screen (pixels): after the last character of the last line, one line tall.</summary>
    public Rect GetCaretScreenRect()
    {
        var t = textComponent;
        if (!t) return default;
        var lines = t!.lines;
        float lh = t.lineHeight;
        float s = t.pixelScale;
        Vector3 p;
        if (lines.Count == 0)
        {
            // Empty text has no line to measure, so the caret goes where the alignment would put
            // one. With height 40, line height 20 and ay 0.5, its top is 10 below the rect's top.
            var r = t.transform is RectTransform rt ? rt.rect : default;
            float ax = UIMath.AlignmentOnAxis(t.alignment, 0), ay = UIMath.AlignmentOnAxis(t.alignment, 1);
            p = t.transform.TransformPoint(new Vector3(r.x + r.width * ax, r.yMax - (r.height - lh) * ay, 0f));
        }
        else
        {
            var l = lines[lines.Count - 1];
            p = t.transform.TransformPoint(new Vector3(l.x + l.width, l.y, 0f));
        }
        // p is the top of the line, while a screen Rect starts at its bottom, hence the
        // subtraction of one scaled line height.
        return new Rect(p.x, p.y - lh * s, caretWidth * s, lh * s);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        // Ends the edit before the base class shuts down, so onEndEdit still reports the text when
        // the object is disabled in mid-edit.
        if (focused) DeactivateInputField();
        base.OnDisable();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    protected internal override void Update()
    {
        base.Update();
        if (!focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        // Collects all edits of the frame, so several typed characters raise onValueChanged once.
        bool changed = false;
        var typed = Input.inputString;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            // Input after the line break is dropped; Finish announces the edits made before it.
            if (c == '\n' || c == '\r') { Finish(changed); return; }
            if (c == '\b') { changed |= Backspace(); continue; }
            changed |= Append(c);
        }
        if (Input.GetKeyDown(KeyCode.Backspace)) changed |= Backspace();
        if (changed) { blinkStart = Time.unscaledTime; Refresh(); onValueChanged.Invoke(text_); }
        // False because the line above has already announced this frame's edits.
        if (Input.GetKeyDown(KeyCode.Enter)) Finish(false);
    }

    private void Finish(bool changed)
    {
        if (changed) { Refresh(); onValueChanged.Invoke(text_); }
        // ending the edit also drops the selection, so the next click focuses again
        if (EventSystem.current != null && EventSystem.current.currentSelectedGameObject == gameObject)
            EventSystem.current.SetSelectedGameObject(null);
        // Does nothing if clearing the selection has already ended the edit through OnDeselect.
        DeactivateInputField();
    }

    private bool Backspace()
    {
        if (text_.Length == 0) return false;
        text_ = text_.Substring(0, text_.Length - 1);
        return true;
    }

    private bool Append(char c)
    {
        // Filtered here because Accepts lets any character through for Standard content.
        if (char.IsControl(c)) return false;
        if (characterLimit > 0 && text_.Length >= characterLimit) return false;
        if (!Accepts(c, text_)) return false;
        text_ += c;
        return true;
    }

    /// <summary>
    /// Judges a character against the text before it, so a minus sign passes only as the first
    /// character and a decimal point only once.
    /// </summary>
    private bool Accepts(char c, string current) => contentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0),
        ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0) || (c == '.' && !current.Contains('.')),
        ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => true,
    };

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        // content rules apply to assigned text too, so an integer field never holds letters
        if (contentType != ContentType.Standard || characterLimit > 0)
        {
            // Rebuilds the value one character at a time, as if typed. A DecimalNumber field given
            // "1.2.3" drops the second point and keeps "1.23".
            var sb = new System.Text.StringBuilder(value.Length);
            foreach (var c in value)
            {
                if (characterLimit > 0 && sb.Length >= characterLimit) break;
                if (Accepts(c, sb.ToString())) sb.Append(c);
            }
            value = sb.ToString();
        }
        // Assigning the text already held raises no event, which also stops a listener that writes
        // the same value back from looping.
        if (value == text_) return;
        text_ = value;
        Refresh();
        if (notify) onValueChanged.Invoke(text_);
    }

    private void Refresh()
    {
        if (textComponent) textComponent!.text = text_;
        if (placeholder) placeholder!.enabled = text_.Length == 0;
    }
}
