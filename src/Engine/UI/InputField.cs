namespace Engine;

/// <summary>
/// A one-line text entry. A click focuses it; typed characters go in at the caret if the content type allows
/// them and the character limit is not reached. Left/Right/Home/End move the caret, Backspace/Delete erase,
/// Ctrl+A selects the whole text (what is typed or pasted next replaces it, Backspace and Delete empty it, an
/// arrow key or a click ends the selection), Ctrl+V pastes, Ctrl+C copies (not masked text), Ctrl+X cuts.
/// Enter submits and presses the main button of the field's <see cref="Form"/>; Escape ends the edit and acts
/// as the form's back key; Tab and Shift+Tab move to the next and previous field of the form. Passwords and
/// pins show as bullets; while focused the field shows its <see cref="focusGraphic"/> (a focus ring).
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, Custom }

    [SerializeField] private string _text = "";
    [SerializeField] private Text? _textComponent;
    [SerializeField] private Graphic? _placeholder;
    [SerializeField] private ContentType _contentType;
    [SerializeField] private int _characterLimit;
    private int _caret;
    private bool _focused;
    private bool _allSelected;

    /// <summary>The whole text is selected (Ctrl+A): the next edit replaces it.</summary>
    public bool allSelected => _allSelected && _focused && _text.Length > 0;

    public UIEvent<string> onValueChanged { get; set; } = new();
    /// <summary>Fired when editing ends: Enter, Escape, Tab or focus loss.</summary>
    public UIEvent<string> onEndEdit { get; set; } = new();
    /// <summary>Fired on Enter, before <see cref="onEndEdit"/>.</summary>
    public UIEvent<string> onSubmit { get; set; } = new();

    /// <summary>Reads the clipboard for paste; the system clipboard unless replaced.</summary>
    public static Func<string> clipboardReader { get; set; } = Clipboard.Get;
    public static Action<string> clipboardWriter { get; set; } = Clipboard.Set;

    public Text? textComponent { get => _textComponent; set { _textComponent = value; UpdateLabel(); } }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get => _placeholder; set { _placeholder = value; UpdateLabel(); } }

    public ContentType contentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            SetText(_text, notify: true);
            UpdateLabel();
        }
    }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            SetText(_text, notify: true);
        }
    }

    public char asteriskChar { get; set; } = '•';

    /// <summary>Shown while the field has the focus (a ring or highlight), hidden otherwise.</summary>
    public Graphic? focusGraphic { get => _focusGraphic; set { _focusGraphic = value; UpdateLabel(); } }
    [SerializeField] private Graphic? _focusGraphic;
    public bool readOnly { get; set; }
    public float caretBlinkRate { get; set; } = 0.85f;
    public int caretWidth { get; set; } = 2;
    public Color caretColor { get; set; } = new(50 / 255f, 50 / 255f, 50 / 255f);
    public bool customCaretColor { get; set; }

    public bool isFocused => _focused;

    public int caretPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); UpdateLabel(); }
    }

    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private bool masked => _contentType is ContentType.Password or ContentType.Pin;

    private void SetText(string? value, bool notify)
    {
        var clean = Sanitize(value ?? "");
        _allSelected = false;
        if (clean == _text) { UpdateLabel(); return; }
        _text = clean;
        _caret = Math.Min(_caret, _text.Length);
        if (!_focused) _caret = _text.Length;
        UpdateLabel();
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>The value with the characters the content type refuses taken out and the limit applied.</summary>
    private string Sanitize(string value)
    {
        if (value.Length == 0) return value;
        var sb = new System.Text.StringBuilder(value.Length);
        foreach (var c in value)
        {
            if (_characterLimit > 0 && sb.Length >= _characterLimit) break;
            if (c is '\n' or '\r') continue;
            var v = Validate(sb.ToString(), sb.Length, c);
            if (v != '\0') sb.Append(v);
        }
        return sb.ToString();
    }

    /// <summary>The character to insert at pos (possibly changed, e.g. capitalised), or '\0' to refuse it.</summary>
    protected virtual char Validate(string text, int pos, char ch)
    {
        if (char.IsControl(ch)) return '\0';
        switch (_contentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.Pin:
                return ch is >= '0' and <= '9' ? ch : '\0';
            case ContentType.DecimalNumber:
                if (ch is >= '0' and <= '9') return pos == 0 && text.Length > 0 && text[0] == '-' ? '\0' : ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                if (ch == '.' && !text.Contains('.')) return ch;
                return '\0';
            case ContentType.Alphanumeric:
                return ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' ? ch : '\0';
            case ContentType.Name:
            {
                char before = pos > 0 ? text[pos - 1] : ' ';
                if (char.IsLetter(ch))
                {
                    if (char.IsLower(ch) && before == ' ') return char.ToUpperInvariant(ch);
                    if (char.IsUpper(ch) && before != ' ' && before != '\'') return char.ToLowerInvariant(ch);
                    return ch;
                }
                if (ch == '\'') return pos > 0 && before != ' ' && before != '\'' && !text.Contains('\'') ? ch : '\0';
                if (ch == ' ') return pos > 0 && before != ' ' && before != '\'' ? ch : '\0';
                return '\0';
            }
            case ContentType.EmailAddress:
            {
                if (ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9') return ch;
                if (ch == '@') return text.Contains('@') ? '\0' : ch;
                if ("!#$%&'*+-/=?^_`{|}~".Contains(ch)) return ch;
                if (ch == '.')
                {
                    char before = pos > 0 ? text[pos - 1] : ' ', after = pos < text.Length ? text[pos] : '\n';
                    return before != '.' && after != '.' ? ch : '\0';
                }
                return '\0';
            }
            default:
                return ch;
        }
    }

    // ---- focus ----------------------------------------------------------------------------

    /// <summary>Focuses the field (selecting it) with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable()) return;
        if (EventSystem.current.currentSelectedGameObject != gameObject) EventSystem.current.SetSelectedGameObject(gameObject);
        if (_focused) return;
        _focused = true;
        _caret = _text.Length;
        RestartBlink();
        UpdateLabel();
    }

    /// <summary>Ends editing: the caret goes and <see cref="onEndEdit"/> fires.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _allSelected = false;
        UpdateLabel();
        onEndEdit.Invoke(_text);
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

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _allSelected = false;
        ActivateInputField();
        UpdateLabel();
    }

    public virtual void OnPointerClick(PointerEventData eventData) { }

    public override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    public override void OnDisable()
    {
        DeactivateInputField();
        if (EventSystem.current.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null);
        base.OnDisable();
        if (_textComponent != null) _textComponent.caretIndex = -1;
    }

    // ---- keys -----------------------------------------------------------------------------

    /// <summary>One key press or typed character while focused (the event system hands them over in order).</summary>
    internal void ProcessEvent(in InputEvent e)
    {
        if (!_focused) return;
        if (e.kind == InputEventKind.Char)
        {
            // A shortcut's letter some windows also send as text (Ctrl+A, Ctrl+V…) is no typing.
            if (e.ctrl) return;
            if (!readOnly) Insert(e.ch.ToString());
            return;
        }
        if (e.kind != InputEventKind.KeyDown) return;
        if (e.key is KeyCode.LeftArrow or KeyCode.RightArrow or KeyCode.Home or KeyCode.End or KeyCode.UpArrow or KeyCode.DownArrow)
            _allSelected = false;
        switch (e.key)
        {
            case KeyCode.A when e.ctrl:
                _allSelected = _text.Length > 0;
                _caret = _text.Length;
                UpdateLabel();
                return;
            case KeyCode.Return:
            case KeyCode.KeypadEnter:
            {
                var form = Form.Of(gameObject);
                _focused = false;
                UpdateLabel();
                onSubmit.Invoke(_text);
                onEndEdit.Invoke(_text);
                if (!e.repeat) form?.Submit();
                return;
            }
            case KeyCode.Escape:
            {
                var form = Form.Of(gameObject);
                DeactivateInputField();
                if (!e.repeat) form?.Back();
                return;
            }
            case KeyCode.Tab:
                FocusNext(e.shift ? -1 : 1);
                return;
            case KeyCode.LeftArrow: MoveCaret(_caret - 1); return;
            case KeyCode.RightArrow: MoveCaret(_caret + 1); return;
            case KeyCode.Home: MoveCaret(0); return;
            case KeyCode.End: MoveCaret(_text.Length); return;
            case KeyCode.Backspace when allSelected:
            case KeyCode.Delete when allSelected:
                if (!readOnly) Edit("", 0);
                return;
            case KeyCode.Backspace:
                if (!readOnly && _caret > 0) Edit(_text.Remove(_caret - 1, 1), _caret - 1);
                return;
            case KeyCode.Delete:
                if (!readOnly && _caret < _text.Length) Edit(_text.Remove(_caret, 1), _caret);
                return;
            case KeyCode.V when e.ctrl:
                if (!readOnly) Insert(ReadClipboard());
                return;
            case KeyCode.C when e.ctrl:
                if (!masked) WriteClipboard(_text);
                return;
            case KeyCode.X when e.ctrl:
                if (masked || readOnly || _text.Length == 0) return;
                WriteClipboard(_text);
                Edit("", 0);
                return;
        }
    }

    private static void WriteClipboard(string text)
    {
        try { clipboardWriter(text); }
        catch (Exception ex) { Debug.LogException(ex); }
    }

    private static string ReadClipboard()
    {
        try { return clipboardReader() ?? ""; }
        catch (Exception ex)
        {
            Debug.LogException(ex);
            return "";
        }
    }

    private void Insert(string s)
    {
        // Typing or pasting over a selected text replaces it.
        var t = allSelected ? "" : _text;
        int start = allSelected ? 0 : _caret, caret = start;
        foreach (var c in s)
        {
            if (_characterLimit > 0 && t.Length >= _characterLimit) break;
            if (c is '\n' or '\r') continue;
            var v = Validate(t, caret, c);
            if (v == '\0') continue;
            t = t.Insert(caret, v.ToString());
            caret++;
        }
        // Nothing the field takes: the text (and a selection of it) stays as it was.
        if (caret == start) return;
        Edit(t, caret);
    }

    private void Edit(string newText, int caret)
    {
        _allSelected = false;
        _text = newText;
        _caret = Math.Clamp(caret, 0, _text.Length);
        RestartBlink();
        UpdateLabel();
        onValueChanged.Invoke(_text);
    }

    private void MoveCaret(int to)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        RestartBlink();
        UpdateLabel();
    }

    /// <summary>
    /// Focus to the next (or previous) field of this field's form, wrapping around; without a form, to the next
    /// interactable field in tree order.
    /// </summary>
    private void FocusNext(int step)
    {
        if (Form.Of(gameObject) is { } form)
        {
            form.FocusNext(this, step);
            return;
        }
        var fields = FindObjectsOfType<InputField>().Where(f => f.isActiveAndEnabled && f.IsInteractable()).ToList();
        int i = fields.IndexOf(this);
        if (fields.Count < 2 || i < 0) return;
        var next = fields[((i + step) % fields.Count + fields.Count) % fields.Count];
        EventSystem.current.SetSelectedGameObject(next.gameObject);
    }

    private void RestartBlink()
    {
        if (_textComponent != null) _textComponent.caretBlinkStart = Time.unscaledTime;
    }

    /// <summary>Shows the text (masked if need be), the caret while focused, and the placeholder while empty.</summary>
    private void UpdateLabel()
    {
        if (_placeholder != null) _placeholder.enabled = _text.Length == 0;
        if (_focusGraphic != null) _focusGraphic.enabled = _focused;
        var label = _textComponent;
        if (label == null) return;
        label.singleLine = true;
        label.text = masked ? new string(asteriskChar, _text.Length) : _text;
        label.caretIndex = _focused ? _caret : -1;
        label.selectedAll = allSelected;
        label.caretBlinkRate = caretBlinkRate;
        label.caretWidth = caretWidth;
        label.caretColor = customCaretColor ? caretColor : label.color;
    }
}
