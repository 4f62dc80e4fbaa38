namespace Spinora.Engine;

public enum ContentType { Standard, Password, IntegerNumber, DecimalNumber }

/// <summary>
/// A one-line text field. A click gives it the focus; while focused it takes the typed characters, Backspace,
/// Delete, the arrows, Home and End; Return submits (<see cref="onSubmit"/>, then <see cref="onEndEdit"/>) and
/// ends the edit; Escape ends the edit; Tab moves the focus to the next input (Shift+Tab to the previous).
/// With <see cref="leaveTabAndReturnToScene"/> the input ignores Tab, Return and keypad Enter, for screens whose own
/// code moves the focus and submits.
/// </summary>
public sealed class TextInput : Selectable
{
    string _text = "";
    int _caret;

    /// <summary>Shows the (masked) text; rich text is off on it so typed tags stay literal.</summary>
    public Label? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    public ContentType contentType = ContentType.Standard;
    public char asteriskChar = '*';
    /// <summary>At most this many characters; 0 means no limit.</summary>
    public int characterLimit;
    public bool readOnly;
    public float caretBlinkRate = 0.85f;
    /// <summary>Tab, Return and keypad Enter are the scene's: the input neither moves the focus, nor submits, nor ends its edit on them.</summary>
    public bool leaveTabAndReturnToScene;

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();
    public UIEvent<string> onSubmit { get; } = new();
    /// <summary>Raised with the text when the input gains the focus (a click, Tab, or <see cref="Select"/>).</summary>
    public UIEvent<string> onSelect { get; } = new();

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public int caretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool isFocused => Host.CurrentOrNull?.UI.focusedInput == this;

    /// <summary>What the label shows: the text, or one mask character per character for passwords.</summary>
    public string displayText => contentType == ContentType.Password ? new string(asteriskChar, _text.Length) : _text;

    /// <summary>Gives this input the keyboard focus (the caret goes to the end).</summary>
    public void Select() => ActivateInputField();

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        var ui = Host.CurrentOrNull?.UI;
        if (ui == null || ui.focusedInput == this) return;
        ui.SetFocus(this);
        _caret = _text.Length;
    }

    public void DeactivateInputField()
    {
        var ui = Host.CurrentOrNull?.UI;
        if (ui != null && ui.focusedInput == this) ui.SetFocus(null);
    }

    /// <summary>Called by the UI when the focus leaves this input.</summary>
    internal void FocusLost() => onEndEdit.Invoke(_text);

    internal void FocusGained() => onSelect.Invoke(_text);

    void SetText(string? value, bool notify)
    {
        value ??= "";
        value = Filter(value);
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        SyncLabels();
        if (notify) onValueChanged.Invoke(_text);
    }

    string Filter(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var c in s)
        {
            if (char.IsControl(c)) continue; // one line only
            if (contentType == ContentType.IntegerNumber && !(char.IsAsciiDigit(c) || (c == '-' && sb.Length == 0))) continue;
            if (contentType == ContentType.DecimalNumber && !(char.IsAsciiDigit(c) || c == '.' || (c == '-' && sb.Length == 0))) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    protected internal override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (e.button == PointerButton.Primary && IsInteractable()) ActivateInputField();
    }

    protected internal override void Start() => SyncLabels();

    protected internal override void LateUpdate() => SyncLabels();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
        SyncLabels();
    }

    internal void SyncLabels()
    {
        var focused = isFocused;
        if (textComponent != null)
        {
            textComponent.richText = false;
            textComponent.wordWrap = false;
            textComponent._clip = true;
            textComponent.text = displayText;
            var blinkOn = caretBlinkRate <= 0 || (Time.unscaledTime % caretBlinkRate) < caretBlinkRate * 0.6f;
            textComponent._caretIndex = focused && blinkOn ? _caret : -1;
        }
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
    }

    /// <summary>This frame's keyboard input, while focused.</summary>
    internal void ProcessKeyboard(UISystem ui)
    {
        if (!IsInteractable()) { ui.SetFocus(null); return; }
        if (!readOnly)
        {
            var typed = Input.inputString;
            if (typed.Length > 0) Insert(typed);
            if (Input.GetKeyDown(Key.Backspace) && _caret > 0)
            {
                var at = _caret - 1;
                _caret = at;
                SetText(_text.Remove(at, 1), true);
            }
            if (Input.GetKeyDown(Key.Delete) && _caret < _text.Length) SetText(_text.Remove(_caret, 1), true);
        }
        if (Input.GetKeyDown(Key.Left)) caretPosition = _caret - 1;
        if (Input.GetKeyDown(Key.Right)) caretPosition = _caret + 1;
        if (Input.GetKeyDown(Key.Home)) caretPosition = 0;
        if (Input.GetKeyDown(Key.End)) caretPosition = _text.Length;

        var keys = !leaveTabAndReturnToScene;
        if (keys && (Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.KeypadEnter)))
        {
            onSubmit.Invoke(_text);
            DeactivateInputField();
        }
        else if (Input.GetKeyDown(Key.Escape)) DeactivateInputField();
        else if (keys && Input.GetKeyDown(Key.Tab))
        {
            var back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
            ui.MoveFocus(this, back ? -1 : 1);
        }
        SyncLabels();
    }

    void Insert(string typed)
    {
        var clean = Filter(typed);
        if (clean.Length == 0) return;
        if (characterLimit > 0)
        {
            var room = characterLimit - _text.Length;
            if (room <= 0) return;
            if (clean.Length > room) clean = clean[..room];
        }
        var at = Math.Clamp(_caret, 0, _text.Length);
        var next = Filter(_text.Insert(at, clean));
        _caret = at + clean.Length;
        SetText(next, true);
        _caret = Math.Clamp(at + clean.Length, 0, _text.Length);
    }
}
