/*
 * Edits one line of text from the keyboard and draws it with a blinking caret. m_Text and caret
 * are the state shared by the editing methods: Update feeds keys to Insert, Backspace and Delete
 * while the field is focused, and SetText handles text set from code. Typed and set characters
 * both pass through Validate, and Refresh then brings textComponent, the placeholder and the caret
 * image into line. ActivateInputField and Deactivate begin and end an edit; each changes the
 * focused flag before it touches the EventSystem selection, so a nested OnSelect or OnDeselect
 * finds nothing left to do.
 */
namespace Quorvale.Engine.UI;

/// <summary>
/// A one-line text field. A tap focuses it; while focused it takes typed characters (filtered by
/// the content type, up to the character limit), backspace and delete, the arrows, home and end
/// (held keys repeat), and ends the edit on Return, Escape (which puts the old text back), a tap
/// elsewhere or when it is switched off. <see cref="onEndEdit"/> then runs once with the text.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }

    public Text? textComponent;
    public Graphic? placeholder;
    /// <summary>
    /// OnEnable shows this value as it stands; the content type and the limit are applied to text
    /// that is set or typed later.
    /// </summary>
    [SerializeField] string m_Text = "";
    /// <summary>0 is no limit.</summary>
    public int characterLimit;
    public ContentType contentType;
    /// <summary>
    /// Stops ActivateInputField from taking focus; text set from code still gets through.
    /// </summary>
    public bool readOnly;
    public Color caretColor = new(0.95f, 0.95f, 0.95f, 1);
    public float caretBlinkRate = 0.85f;
    public int caretWidth = 3;
    public char asteriskChar = '*';
    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();
    public UIEvent<string> onSubmit = new();

    [NonSerialized] bool focused;
    [NonSerialized] int caret;
    /// <summary>
    /// Taken when focus begins. SetText leaves it alone, so Escape also undoes text that code set
    /// during the edit.
    /// </summary>
    [NonSerialized] string original = "";
    [NonSerialized] float blinkStart;
    [NonSerialized] Image? caretImage;
    /// <summary>
    /// The last string handed to textComponent, kept so that Refresh assigns only when the shown
    /// text differs.
    /// </summary>
    [NonSerialized] string? shownText;

    public bool isFocused => focused;
    public bool multiLine => false;

    /// <summary>
    /// The setter clamps to 0..length, which lets the arrow keys pass caret - 1 or caret + 1
    /// without a check, and restarts the blink so that the caret is lit right after a move.
    /// </summary>
    public int caretPosition
    {
        get => caret;
        set { caret = Math.Clamp(value, 0, m_Text.Length); blinkStart = Time.unscaledTime; }
    }

    public string text
    {
        get => m_Text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    /// <summary>
    /// Rebuilds the value one character at a time, so each is judged against what was accepted
    /// before it, and refused ones don't count towards the limit: "12a34" as IntegerNumber with a
    /// limit of 3 becomes "123". If the result equals the present text, no event runs.
    /// </summary>
    void SetText(string value, bool notify)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var ch in value)
        {
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
            var v = Validate(sb.ToString(), sb.Length, ch);
            if (v != '\0') sb.Insert(sb.Length, v);
        }
        var next = sb.ToString();
        if (next == m_Text) { Refresh(); return; }
        m_Text = next;
        caret = Math.Min(caret, m_Text.Length);
        Refresh();
        if (notify) onValueChanged.Invoke(m_Text);
    }

    protected internal override void Awake()
    {
        base.Awake();
        // Typed tags must show as plain characters, and the text must not wrap, because the caret
        // is placed from widths measured along a single line.
        if (textComponent != null) { textComponent.supportRichText = false; textComponent.horizontalOverflow = HorizontalWrapMode.Overflow; }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        // Ends the edit before the base class shuts down, so onEndEdit still gets its call.
        if (focused) Deactivate(true);
        base.OnDisable();
    }

    public void ActivateInputField()
    {
        if (focused || !IsInteractable() || readOnly) return;
        // Set before the selection changes: selecting this object can lead back here through
        // OnSelect, and the guard above then returns.
        focused = true;
        original = m_Text;
        caret = m_Text.Length;
        blinkStart = Time.unscaledTime;
        if (EventSystem.current.currentSelectedGameObject != gameObject) EventSystem.current.SetSelectedGameObject(gameObject);
        Refresh();
    }

    public void DeactivateInputField() => Deactivate(true);

    void Deactivate(bool sendEnd)
    {
        if (!focused) return;
        // Cleared first, so that an OnDeselect caused by dropping the selection returns at the
        // guard and onEndEdit isn't run a second time.
        focused = false;
        Refresh();
        if (EventSystem.current.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null);
        if (sendEnd) onEndEdit.Invoke(m_Text);
    }

    public override void OnSelect() { base.OnSelect(); ActivateInputField(); }
    public override void OnDeselect() { base.OnDeselect(); Deactivate(true); }
    public void OnPointerClick(PointerEventData e) { if (e.button == PointerButton.Left) ActivateInputField(); }

    protected internal override void Update()
    {
        if (!focused) { UpdateCaret(); return; }
        if (!IsInteractable()) { Deactivate(true); return; }
        foreach (var ch in Input.inputString)
        {
            if (ch == '\b') { Backspace(); continue; }
            // Leaves Update at once, dropping later characters of this frame and skipping the
            // Return key test below, so one press submits once.
            if (ch == '\n' || ch == '\r') { Submit(); return; }
            Insert(ch);
        }
        if (Input.GetKeyRepeat(KeyCode.Backspace)) Backspace();
        if (Input.GetKeyRepeat(KeyCode.Delete)) Delete();
        if (Input.GetKeyRepeat(KeyCode.LeftArrow)) caretPosition = caret - 1;
        if (Input.GetKeyRepeat(KeyCode.RightArrow)) caretPosition = caret + 1;
        if (Input.GetKeyDown(KeyCode.Home)) caretPosition = 0;
        if (Input.GetKeyDown(KeyCode.End)) caretPosition = m_Text.Length;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) { Submit(); return; }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Goes straight to the field, past Validate, since this text was already held.
            // onValueChanged runs before Deactivate, so listeners see the old text return before
            // onEndEdit reports it.
            m_Text = original;
            caret = Math.Min(caret, m_Text.Length);
            onValueChanged.Invoke(m_Text);
            Deactivate(true);
            return;
        }
        Refresh();
    }

    void Submit()
    {
        // Runs while the field is still focused; onEndEdit follows from Deactivate.
        onSubmit.Invoke(m_Text);
        Deactivate(true);
    }

    void Insert(char ch)
    {
        if (char.IsControl(ch)) return;
        if (characterLimit > 0 && m_Text.Length >= characterLimit) return;
        // Judged at the caret, not at the end, since a minus sign or a space is allowed or refused
        // by its position.
        var v = Validate(m_Text, caret, ch);
        if (v == '\0') return;
        m_Text = m_Text.Insert(caret, v.ToString());
        caret++;
        blinkStart = Time.unscaledTime;
        onValueChanged.Invoke(m_Text);
    }

    void Backspace()
    {
        if (caret <= 0) return;
        m_Text = m_Text.Remove(caret - 1, 1);
        caret--;
        blinkStart = Time.unscaledTime;
        onValueChanged.Invoke(m_Text);
    }

    void Delete()
    {
        if (caret >= m_Text.Length) return;
        m_Text = m_Text.Remove(caret, 1);
        blinkStart = Time.unscaledTime;
        onValueChanged.Invoke(m_Text);
    }

    /// <summary>The character to insert at <paramref name="pos"/>, or '\0' to refuse it.</summary>
    char Validate(string text, int pos, char ch)
    {
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                if (char.IsAsciiDigit(ch)) return ch;
                // One minus sign, and only at the very start.
                return ch == '-' && pos == 0 && !text.Contains('-') ? ch : '\0';
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                // A comma is stored as a point, so "1,5" becomes "1.5"; a second separator of
                // either kind is refused.
                return (ch == '.' || ch == ',') && !text.Contains('.') ? '.' : '\0';
            case ContentType.Pin:
                return char.IsAsciiDigit(ch) ? ch : '\0';
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case ContentType.EmailAddress:
                return char.IsAsciiLetterOrDigit(ch) || "@._-+".Contains(ch) ? ch : '\0';
            case ContentType.Name:
            {
                // Player and place names: letters (accented too), digits, single inner spaces, - _ and '.
                char prev = pos > 0 ? text[pos - 1] : ' ';
                if (ch == ' ') return pos > 0 && prev != ' ' && (pos >= text.Length || text[pos] != ' ') ? ch : '\0';
                if (ch is '-' or '_' or '\'') return ch;
                if (char.IsLetter(ch)) return prev == ' ' ? char.ToUpperInvariant(ch) : ch;
                return char.IsDigit(ch) ? ch : '\0';
            }
            default:
                // Refusing control characters also drops line breaks from set text: "a\nb" becomes
                // "ab".
                return char.IsControl(ch) ? '\0' : ch;
        }
    }

    // Display ------------------------------------------------------------------------------------

    string DisplayText => contentType is ContentType.Password or ContentType.Pin ? new string(asteriskChar, m_Text.Length) : m_Text;

    void Refresh()
    {
        if (textComponent != null)
        {
            // Masked types show one asteriskChar per character, so caret indexes fit both the real
            // and the shown text.
            var shown = DisplayText;
            if (shownText != shown) { textComponent.text = shown; shownText = shown; }
        }
        if (placeholder != null)
        {
            bool show = m_Text.Length == 0;
            if (placeholder.enabled != show) placeholder.enabled = show;
        }
        UpdateCaret();
    }

    void UpdateCaret()
    {
        if (textComponent == null) return;
        if (!focused) { if (caretImage != null && caretImage.enabled) caretImage.enabled = false; return; }
        if (caretImage == null || !caretImage)
        {
            // caretImage isn't serialized, so an existing "Caret" child is looked for and reused
            // before a new one is made.
            var t = textComponent.transform.Find("Caret");
            var go = t != null ? t.gameObject : new GameObject("Caret", typeof(RectTransform));
            if (t == null) go.transform.SetParent(textComponent.transform, false);
            caretImage = go.GetComponent<Image>() ?? go.AddComponent<Image>();
            caretImage.raycastTarget = false;
        }
        var rt = caretImage.rectTransform;
        var r = textComponent.rectTransform.rect;
        var display = DisplayText;
        float full = textComponent.MeasureWidth(display), before = textComponent.MeasureWidth(display[..Math.Min(caret, display.Length)]);
        int col = (int)textComponent.alignment % 3;
        // Left edge of the text for left, centre and right alignment. Centred in a width of 200,
        // text 80 wide starts at 60; with 30 of it before the caret, the caret lands at 60 + 30 +
        // 1 = 91.
        float start = col == 0 ? 0 : col == 1 ? (r.width - full) * 0.5f : r.width - full;
        rt.anchorMin = new Vector2(0, 0.5f); rt.anchorMax = new Vector2(0, 0.5f); rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(caretWidth, textComponent.fontSize * 1.25f);
        rt.anchoredPosition = new Vector2(start + before + 1, 0);
        caretImage.color = caretColor;
        // Lit for the first half of each cycle. At 0.85 blinks a second a cycle lasts about 1.18
        // s, so the caret is on for about 0.59 s, then off as long. A rate of 0 or less keeps it
        // lit.
        bool on = caretBlinkRate <= 0 || ((Time.unscaledTime - blinkStart) * caretBlinkRate * 2 % 2) < 1;
        if (caretImage.enabled != on) caretImage.enabled = on;
    }
}
