using System.Numerics;

namespace StreetChain.Engine;

/// <summary>
/// A one-line text entry. A click focuses it; typed characters go through the validation and the filter
/// (<see cref="onValidateInput"/>: return the character to take, or '\0' to refuse it) up to
/// <see cref="characterLimit"/> (0 = no limit). Backspace, Delete, arrows, Home and End edit at the caret;
/// Enter ends the edit (<see cref="onSubmit"/>, then <see cref="onEndEdit"/>), Escape ends it and puts back the text
/// it started with. Control+V pastes the clipboard's first line through the same validation as typing; Tab moves
/// the keyboard to the next text field of the same window (Shift+Tab to the one before). A field that something
/// has come to cover (a message over its window) ends its edit, as a touch elsewhere would.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    public enum CharacterValidation { None, Integer, Decimal, Alphanumeric, Name, EmailAddress }
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    private string textValue = "";
    private string textAtFocus = "";
    private bool focused;
    private int caret;
    private ContentType contentTypeValue = ContentType.Standard;

    /// <summary>The text element that shows the field's text.</summary>
    public Text? textComponent;
    /// <summary>Shown while the field is empty.</summary>
    public Graphic? placeholder;
    public int characterLimit;
    public CharacterValidation characterValidation = CharacterValidation.None;
    public LineType lineType = LineType.SingleLine;
    public bool readOnly;
    public char asteriskChar = '*';
    public Color caretColor = new(0.2f, 0.2f, 0.2f, 1f);
    public int caretWidth = 2;
    public float caretBlinkRate = 0.85f;

    public OnValidateInput? onValidateInput;
    public UiEvent<string> onValueChanged { get; set; } = new();
    public UiEvent<string> onEndEdit { get; set; } = new();
    public UiEvent<string> onSubmit { get; set; } = new();

    public ContentType contentType
    {
        get => contentTypeValue;
        set
        {
            contentTypeValue = value;
            characterValidation = value switch
            {
                ContentType.IntegerNumber or ContentType.Pin => CharacterValidation.Integer,
                ContentType.DecimalNumber => CharacterValidation.Decimal,
                ContentType.Alphanumeric => CharacterValidation.Alphanumeric,
                ContentType.Name => CharacterValidation.Name,
                ContentType.EmailAddress => CharacterValidation.EmailAddress,
                _ => CharacterValidation.None,
            };
        }
    }

    public bool isFocused => focused;

    /// <summary>While focused: the text differs from the one the edit started with (Escape would put it back).</summary>
    public bool hasEdit => focused && textValue != textAtFocus;

    /// <summary>The text. Set from code it is cut to the limit and cleaned by the validation (not by the filter).</summary>
    public string text
    {
        get => textValue;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    public int caretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, textValue.Length);
    }

    private void SetText(string value, bool notify)
    {
        if (characterValidation != CharacterValidation.None)
        {
            var sb = new System.Text.StringBuilder();
            foreach (var ch in value)
            {
                var v = Validate(sb.ToString(), sb.Length, ch);
                if (v != '\0') sb.Append(v);
            }
            value = sb.ToString();
        }
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == textValue) { Show(); return; }
        textValue = value;
        caret = Math.Clamp(caret, 0, textValue.Length);
        Show();
        if (notify) onValueChanged.Invoke(textValue);
    }

    protected override void Start() => Show();

    // ----- focus -----

    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable() || focused) return;
        focused = true;
        focusedInFrame = Time.frameCount;
        textAtFocus = textValue;
        caret = textValue.Length;
        EventSystem.current.SetSelectedGameObject(gameObject);
        Show();
    }

    /// <summary>From an <see cref="onSubmit"/> listener: the Enter led nowhere (nothing to send yet), so the field
    /// keeps the keyboard instead of ending its edit, and what is typed next still lands in it.</summary>
    public void KeepEditing() => keepEditing = true;

    private bool keepEditing;

    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        Show();
        onEndEdit.Invoke(textValue);
        if (EventSystem.current.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsActive() || !IsInteractable()) return;
        var wasFocused = focused;
        ActivateInputField();
        if (wasFocused || focused) caret = CaretFromPointer(eventData.position);
    }

    public void OnPointerClick(PointerEventData eventData) { }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    protected override void OnDisable()
    {
        focused = false;
        base.OnDisable();
    }

    // ----- typing -----

    protected override void Update()
    {
        base.Update();
        if (!focused) return;
        if (!IsActive() || !IsInteractable() || IsCovered()) { DeactivateInputField(); return; }
        ProcessKeys();
    }

    /// <summary>Unused hook kept for handlers that expect it; typing is read in the frame update.</summary>
    public void OnUpdateSelected(BaseEventData eventData) { }

    // The frame in which the field took the keyboard: that frame's keys were meant for what had it before (the
    // Tab or Enter of the field before, a key that opened the window).
    private int focusedInFrame = -1;

    private void ProcessKeys()
    {
        if (focusedInFrame == Time.frameCount) return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            SetText(textAtFocus, true);
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Tab))
        {
            FocusNeighbour(Input.shift ? -1 : 1);
            return;
        }
        if (!readOnly && Input.control && Input.GetKeyDown(KeyCode.V))
        {
            Paste(Input.clipboardText);
            return;
        }
        if (!readOnly)
        {
            foreach (var ch in Input.inputString)
            {
                if (ch == '\b') { Backspace(); continue; }
                if (ch < ' ' || ch == '\u007f') continue;
                Insert(ch);
            }
            if (Input.GetKeyDown(KeyCode.Backspace)) Backspace();
            if (Input.GetKeyDown(KeyCode.Delete) && caret < textValue.Length)
                Replace(textValue.Remove(caret, 1), caret);
        }
        if (Input.GetKeyDown(KeyCode.Left)) caret = Math.Max(0, caret - 1);
        if (Input.GetKeyDown(KeyCode.Right)) caret = Math.Min(textValue.Length, caret + 1);
        if (Input.GetKeyDown(KeyCode.Home) || Input.GetKeyDown(KeyCode.Up)) caret = 0;
        if (Input.GetKeyDown(KeyCode.End) || Input.GetKeyDown(KeyCode.Down)) caret = textValue.Length;
        if (Input.GetKeyDown(KeyCode.Return))
        {
            keepEditing = false;
            onSubmit.Invoke(textValue);
            if (keepEditing)
            {
                // A listener asked to go on: the field takes the keyboard back if pressing something let go of it.
                keepEditing = false;
                ActivateInputField();
                return;
            }
            DeactivateInputField();
        }
    }

    // A single-line field takes the clipboard's first line; each character goes through the filter and the limit.
    private void Paste(string? clip)
    {
        if (string.IsNullOrEmpty(clip)) return;
        var end = clip.IndexOfAny(new[] { '\r', '\n' });
        if (end >= 0 && lineType == LineType.SingleLine) clip = clip[..end];
        foreach (var ch in clip)
            if (ch >= ' ' && ch != '\u007f') Insert(ch);
    }

    // Something drawn over the field takes a touch at its centre: the field can no longer be seen being typed into.
    private bool IsCovered()
    {
        if (transform is not RectTransform rect) return false;
        var top = EventSystem.current.RaycastTop(rect.GetWorldRect().center);
        return top != null && !top.transform.IsChildOf(transform);
    }

    // The next (or previous) usable text field under the same root, in the order they are laid out, round the end.
    private void FocusNeighbour(int step)
    {
        var fields = new List<InputField>();
        foreach (var f in transform.root.GetComponentsInChildren<InputField>())
            if (f == this || (f.IsActive() && f.IsInteractable() && !f.IsCovered())) fields.Add(f);
        var at = fields.IndexOf(this);
        if (fields.Count < 2 || at < 0) return;
        var next = fields[(at + step + fields.Count) % fields.Count];
        DeactivateInputField();
        next.ActivateInputField();
    }

    private void Backspace()
    {
        if (caret <= 0) return;
        Replace(textValue.Remove(caret - 1, 1), caret - 1);
    }

    private void Insert(char ch)
    {
        if (characterLimit > 0 && textValue.Length >= characterLimit) return;
        var c = onValidateInput != null ? onValidateInput(textValue, caret, ch) : Validate(textValue, caret, ch);
        if (c == '\0') return;
        if (onValidateInput != null && characterValidation != CharacterValidation.None)
        {
            c = Validate(textValue, caret, c);
            if (c == '\0') return;
        }
        Replace(textValue.Insert(caret, c.ToString()), caret + 1);
    }

    private void Replace(string newText, int newCaret)
    {
        textValue = newText;
        caret = Math.Clamp(newCaret, 0, textValue.Length);
        Show();
        onValueChanged.Invoke(textValue);
    }

    /// <summary>The character taken by the field's validation at the position, or '\0' when refused.</summary>
    protected char Validate(string text, int pos, char ch)
    {
        switch (characterValidation)
        {
            case CharacterValidation.None: return ch;
            case CharacterValidation.Integer:
                if (ch is >= '0' and <= '9') return pos == 0 && text.StartsWith('-') ? '\0' : ch;
                return ch == '-' && pos == 0 && !text.Contains('-') ? ch : '\0';
            case CharacterValidation.Decimal:
                if (ch is >= '0' and <= '9') return pos == 0 && text.StartsWith('-') ? '\0' : ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                if ((ch == '.' || ch == ',') && !text.Contains('.') && !(pos == 0 && text.StartsWith('-'))) return '.';
                return '\0';
            case CharacterValidation.Alphanumeric:
                // Letters of any alphabet (Cyrillic nicknames) and digits.
                return char.IsLetterOrDigit(ch) ? ch : '\0';
            case CharacterValidation.Name:
                if (char.IsLetter(ch))
                {
                    var startOfWord = pos == 0 || text[pos - 1] == ' ';
                    return startOfWord ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                }
                if (ch == ' ' || ch == '\'')
                {
                    if (pos == 0) return '\0';
                    var before = text[pos - 1];
                    var after = pos < text.Length ? text[pos] : '\0';
                    return before is ' ' or '\'' || after is ' ' or '\'' ? '\0' : ch;
                }
                return '\0';
            case CharacterValidation.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@') return text.Contains('@') ? '\0' : ch;
                if (ch == '.')
                {
                    var before = pos > 0 ? text[pos - 1] : '\0';
                    var after = pos < text.Length ? text[pos] : '\0';
                    return before == '.' || after == '.' ? '\0' : ch;
                }
                return "!#$%&'*+-/=?^_`{|}~".Contains(ch) ? ch : '\0';
        }
        return ch;
    }

    // ----- showing -----

    private string DisplayText => contentTypeValue == ContentType.Password ? new string(asteriskChar, textValue.Length) : textValue;

    private void Show()
    {
        if (textComponent != null && textComponent.IsAlive())
        {
            textComponent.supportRichText = false;
            textComponent.text = DisplayText;
            textComponent.caretOwner = this;
        }
        if (placeholder != null && placeholder.IsAlive()) placeholder.enabled = textValue.Length == 0;
    }

    private int CaretFromPointer(Vector2 screen)
    {
        if (textComponent == null || !textComponent.IsAlive() || textValue.Length == 0) return textValue.Length;
        var local = textComponent.transform.InverseTransformPoint(new Vector3(screen, 0));
        var best = textValue.Length; var bestDist = float.MaxValue;
        for (var i = 0; i <= textValue.Length; i++)
        {
            var p = textComponent.GetCaretLocalPosition(i, out _);
            var d = MathF.Abs(p.X - local.X);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    /// <summary>Draws the caret while focused, blinking.</summary>
    internal void DrawCaret(DrawList list, float alpha)
    {
        if (!focused || textComponent == null || !textComponent.IsAlive() || !textComponent.isActiveAndEnabled) return;
        if (caretBlinkRate > 0 && (int)(Time.unscaledTime * caretBlinkRate * 2) % 2 == 1) return;
        var p = textComponent.GetCaretLocalPosition(Math.Min(caret, DisplayText.Length), out var h);
        var m = textComponent.transform.localToWorldMatrix;
        var a = Vector3.Transform(new Vector3(p.X, p.Y, 0), m);
        var b = Vector3.Transform(new Vector3(p.X, p.Y + h, 0), m);
        var c = caretColor; c.a *= alpha;
        var scale = MathF.Abs(textComponent.transform.lossyScale.X);
        list.AddLine(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), MathF.Max(1, caretWidth * scale), c, c, this);
    }

    protected internal override void OnCloned(Component original)
    {
        var o = (InputField)original;
        onValueChanged = o.onValueChanged.Clone();
        onEndEdit = o.onEndEdit.Clone();
        onSubmit = o.onSubmit.Clone();
        focused = false;
    }
}

/// <summary>Raised every frame on the selected object (kept for handlers that implement it).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
