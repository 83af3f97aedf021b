using System.Text;

namespace Quenvale.Engine.UI;

/// <summary>Which characters an input field accepts.</summary>
public enum CharacterValidation
{
    None,
    /// <summary>Digits, with a minus sign only first.</summary>
    Integer,
    /// <summary>Digits, one decimal point, a minus sign only first.</summary>
    Decimal,
    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric,
    /// <summary>Letters, single spaces between words and apostrophes.</summary>
    Name,
    EmailAddress,
}

/// <summary>Editing keys the host forwards to the focused input field.</summary>
public enum InputFieldKey
{
    Backspace,
    Enter,
}

/// <summary>
/// A one-line text entry. A tap focuses it; typed text arrives from the host through
/// <see cref="FeedText"/> and <see cref="FeedKey"/> and goes to the focused field, filtered character by
/// character (limit, validation, custom filter, then <see cref="onValidateInput"/>). Enter or a tap
/// elsewhere ends the edit.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    private static InputField? _focused;
    private string _text = "";
    private Text? _textComponent;
    private float _caretTimer;
    private bool _caretOn = true;

    /// <summary>The field receiving typed text, if any.</summary>
    public static InputField? focused => _focused is { } f && f ? f : null;

    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value is not null) value.supportRichText = false; // typed text is never markup
            RefreshDisplay();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int characterLimit { get; set; }

    public CharacterValidation characterValidation { get; set; }

    /// <summary>An extra test each typed character must pass.</summary>
    public Func<char, bool>? characterFilter { get; set; }

    /// <summary>Last word on a typed character: (text, index, char) to the char to insert, or '\0' to drop it.</summary>
    public Func<string, int, char, char>? onValidateInput { get; set; }

    public bool readOnly { get; set; }
    /// <summary>Shows asterisks instead of the text.</summary>
    public bool isPassword { get; set; }
    public string caretText { get; set; } = "|";

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();
    public UIEvent<string> onSubmit { get; } = new();

    public bool isFocused => ReferenceEquals(focused, this);

    /// <summary>Sets the text without raising <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (_text == value) return;
        _text = value;
        RefreshDisplay();
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>Focuses the field so typed text goes to it.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (isFocused) return;
        focused?.DeactivateInputField();
        _focused = this;
        _caretOn = true;
        _caretTimer = 0;
        RefreshDisplay();
    }

    /// <summary>Ends editing (raising <see cref="onEndEdit"/>) if the field was focused.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        _focused = null;
        RefreshDisplay();
        onEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (ReferenceEquals(_focused, this)) _focused = null;
        RefreshDisplay();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshDisplay();
    }

    protected internal override void Update()
    {
        base.Update();
        if (!isFocused) return;
        _caretTimer += Time.unscaledDeltaTime;
        if (_caretTimer >= 0.5f)
        {
            _caretTimer = 0;
            _caretOn = !_caretOn;
            RefreshDisplay();
        }
    }

    /// <summary>Types text into the focused field (from the host's keyboard or a paste).</summary>
    public static void FeedText(string? typed)
    {
        if (string.IsNullOrEmpty(typed)) return;
        if (!GameLoop.IsMainThread) { GameLoop.Post(() => FeedText(typed)); return; }
        focused?.Type(typed);
    }

    /// <summary>Sends an editing key to the focused field.</summary>
    public static void FeedKey(InputFieldKey key)
    {
        if (!GameLoop.IsMainThread) { GameLoop.Post(() => FeedKey(key)); return; }
        var f = focused;
        if (f is null) return;
        switch (key)
        {
            case InputFieldKey.Backspace:
                if (f.readOnly || f._text.Length == 0) return;
                var cut = f._text.Length - 1;
                if (cut > 0 && char.IsLowSurrogate(f._text[cut]) && char.IsHighSurrogate(f._text[cut - 1])) cut--;
                f.SetText(f._text[..cut], notify: true);
                break;
            case InputFieldKey.Enter:
                f.onSubmit.Invoke(f._text);
                f.DeactivateInputField();
                if (ReferenceEquals(EventSystem.current.currentSelectedGameObject, f.gameObject))
                    EventSystem.current.SetSelectedGameObject(null);
                break;
        }
    }

    internal static void ResetFocus() => _focused = null;

    /// <summary>Appends typed characters that pass the filters.</summary>
    public void Type(string typed)
    {
        if (readOnly || !IsInteractable()) return;
        var sb = new StringBuilder(_text);
        foreach (var rune in typed.EnumerateRunes())
        {
            if (characterLimit > 0 && sb.Length + rune.Utf16SequenceLength > characterLimit) break;
            if (!rune.IsBmp)
            {
                // Characters outside the basic plane only pass when nothing restricts input; a custom filter
                // hears of one as U+FFFD, so it can tell the player why it was dropped.
                if (characterValidation == CharacterValidation.None && characterFilter is null && onValidateInput is null)
                    sb.Append(rune.ToString());
                else if (onValidateInput is not null)
                    onValidateInput(sb.ToString(), sb.Length, '\uFFFD');
                continue;
            }
            var c = (char)rune.Value;
            if (char.IsControl(c)) continue;
            var current = sb.ToString();
            if (!PassesValidation(characterValidation, current, c)) continue;
            if (characterFilter is not null && !characterFilter(c)) continue;
            if (onValidateInput is not null)
            {
                c = onValidateInput(current, current.Length, c);
                if (c == '\0') continue;
            }
            sb.Append(c);
        }
        SetText(sb.ToString(), notify: true);
    }

    /// <summary>Whether <paramref name="c"/> may be appended to <paramref name="text"/> under a validation.</summary>
    public static bool PassesValidation(CharacterValidation validation, string text, char c)
    {
        switch (validation)
        {
            case CharacterValidation.None:
                return true;
            case CharacterValidation.Integer:
                return char.IsAsciiDigit(c) || (c == '-' && text.Length == 0);
            case CharacterValidation.Decimal:
                return char.IsAsciiDigit(c) || (c == '-' && text.Length == 0) || (c == '.' && !text.Contains('.'));
            case CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            case CharacterValidation.Name:
                if (char.IsLetter(c)) return true;
                if (c is ' ' or '\'') return text.Length > 0 && text[^1] != ' ' && text[^1] != '\'';
                return false;
            case CharacterValidation.EmailAddress:
                if (char.IsAsciiLetterOrDigit(c)) return true;
                if (c == '@') return text.Length > 0 && !text.Contains('@');
                if (c == '.') return text.Length > 0 && text[^1] != '.';
                return "!#$%&'*+-/=?^_`{|}~".Contains(c);
            default:
                return true;
        }
    }

    private void RefreshDisplay()
    {
        if (placeholder is not null) placeholder.enabled = _text.Length == 0;
        if (_textComponent is null) return;
        var shown = isPassword ? new string('*', _text.Length) : _text;
        _textComponent.text = isFocused && _caretOn ? shown + caretText : shown;
    }
}
