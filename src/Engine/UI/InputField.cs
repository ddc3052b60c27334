/*
 * Holds a single line of text and edits it from the keyboard while focused. Text set from code
 * passes through SetText and Filter, while typed characters are applied in Update; both paths ask
 * Accepts about each character and end in Refresh, which writes to the text component and toggles
 * the placeholder. Pointer and select events lead to ActivateInputField; deselection, Return or
 * Escape lead to DeactivateInputField, which raises onEndEdit.
 */
using System.Text;

namespace Engine.UI;

public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Pin }

/// <summary>
/// A one-line text entry. A tap focuses it (and asks the host for text input); typed characters arrive through
/// <see cref="Input.inputString"/>, Backspace deletes, Return (or a tap elsewhere) ends the edit and raises
/// <see cref="onEndEdit"/>. Integer content keeps digits and one leading minus.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    private string textV = "";
    private bool focused;
    /// <summary>
    /// Scratch buffer shared by Filter and Update. Each clears it before use, so nothing in it may
    /// be relied on across calls.
    /// </summary>
    private readonly StringBuilder edit = new();
    /// <summary>
    /// Last string written to the text component. The initial value differs from an empty text, so
    /// the first Refresh writes even when there is nothing to show.
    /// </summary>
    private string shown = "\0";

    public Text? textComponent { get; set; }
    public Graphic? placeholder { get; set; }
    /// <summary>
    /// Checked only as characters come in; changing it does not filter the text already held.
    /// </summary>
    public ContentType contentType { get; set; } = ContentType.Standard;
    /// <summary>0: no limit.</summary>
    public int characterLimit { get; set; }
    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();
    /// <summary>Shown at the end of the text while focused.</summary>
    public string caret { get; set; } = "|";

    public bool isFocused => focused;

    public string text
    {
        get => textV;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        string v = Filter(value ?? "");
        // Compared after filtering, so assigning "12a" to an integer field that holds "12" changes
        // nothing and raises no event.
        if (string.Equals(v, textV, StringComparison.Ordinal)) return;
        textV = v;
        Refresh();
        if (notify) onValueChanged.Invoke(textV);
    }

    /// <summary>
    /// Drops refused characters one by one instead of rejecting the string: with integer content
    /// "1-2" becomes "12". Since characters are only ever dropped, equal lengths mean nothing
    /// changed and the input itself is returned.
    /// </summary>
    private string Filter(string s)
    {
        edit.Clear();
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (Accepts(edit, c)) edit.Append(c);
        }
        return edit.Length == s.Length ? s : edit.ToString();
    }

    /// <summary>Whether <paramref name="c"/> may be appended to <paramref name="current"/>.</summary>
    private bool Accepts(StringBuilder current, char c)
    {
        if (characterLimit > 0 && current.Length >= characterLimit) return false;
        if (char.IsControl(c)) return false;
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                return (c >= '0' && c <= '9') || (c == '-' && current.Length == 0);
            case ContentType.Pin:
                return c >= '0' && c <= '9';
            case ContentType.DecimalNumber:
                if (c >= '0' && c <= '9') return true;
                if (c == '-') return current.Length == 0;
                // A second point is refused wherever it comes, so "1.2.3" becomes "1.23".
                if (c == '.') { for (int i = 0; i < current.Length; i++) if (current[i] == '.') return false; return true; }
                return false;
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(c);
            default:
                return true;
        }
    }

    public void ActivateInputField()
    {
        if (focused || !IsInteractable()) return;
        // Set before the selection call below, so an OnSelect arriving from it returns at the
        // guard.
        focused = true;
        Input.textInputActive = true;
        var es = EventSystem.current;
        if (es != null && es.currentSelectedSceneObject != sceneObject) es.SetSelectedSceneObject(sceneObject);
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared before onEndEdit runs, so a listener that deactivates the field again does not
        // raise the event twice.
        focused = false;
        Input.textInputActive = false;
        Refresh();
        onEndEdit.Invoke(textV);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        ActivateInputField();
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public override void OnSelect(PointerEventData? eventData) => ActivateInputField();
    public override void OnDeselect(PointerEventData? eventData) => DeactivateInputField();

    protected internal override void OnDisable()
    {
        // Drops focus without raising onEndEdit; the text typed so far stays in textV.
        if (focused) { focused = false; Input.textInputActive = false; }
    }

    protected internal override void Update()
    {
        if (!focused) return;
        bool changed = false;
        var typed = Input.inputString;
        if (typed.Length > 0 || Input.GetKeyDown(KeyCode.Backspace))
        {
            edit.Clear();
            edit.Append(textV);
            for (int i = 0; i < typed.Length; i++)
            {
                char c = typed[i];
                if (c == '\b') { if (edit.Length > 0) { edit.Length--; changed = true; } }
                else if (c == '\n' || c == '\r') { }
                else if (Accepts(edit, c)) { edit.Append(c); changed = true; }
            }
            // Backspace may arrive as a key press, as '\b' in the typed string, or both. The key
            // counts only when no '\b' was typed, so one press reported both ways deletes one
            // character.
            if (Input.GetKeyDown(KeyCode.Backspace) && typed.IndexOf('\b') < 0 && edit.Length > 0) { edit.Length--; changed = true; }
            if (changed)
            {
                // Stored before the event, so a listener reads the new text and may set text
                // itself, which reuses the edit buffer.
                textV = edit.ToString();
                Refresh();
                onValueChanged.Invoke(textV);
            }
        }
        // Runs after the typed characters are applied, so "12\n" in one frame ends the edit with
        // "12". Escape also keeps the text.
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Escape) || typed.IndexOf('\n') >= 0 || typed.IndexOf('\r') >= 0)
        {
            var es = EventSystem.current;
            if (es != null && es.currentSelectedSceneObject == sceneObject) es.SetSelectedSceneObject(null);
            // Does nothing if clearing the selection already ended the edit through OnDeselect;
            // otherwise it ends it here.
            DeactivateInputField();
        }
    }

    protected internal override void Start() => Refresh();

    private void Refresh()
    {
        if (placeholder != null && placeholder.sceneObject.activeSelf != (textV.Length == 0 && !focused))
            placeholder.sceneObject.SetActive(textV.Length == 0 && !focused);
        if (textComponent == null) return;
        // Only rebuilt when the text or focus changed, never per frame.
        string want = focused ? textV + caret : textV;
        if (!string.Equals(want, shown, StringComparison.Ordinal))
        {
            shown = want;
            textComponent.text = want;
        }
    }
}
