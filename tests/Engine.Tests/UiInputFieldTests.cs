/*
 * Checks a text field's focus, caret, filtering and end of edit through scripted keys and clicks.
 * The constructor builds one field, records its end-edit and value-changed events in two lists and
 * runs a frame. Type and Key each feed input and then run a frame, so a test can assert right
 * after them. A test has to click the field before typing, since text typed without focus is
 * dropped.
 */
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Engine.Tests;

public class UiInputFieldTests : IDisposable
{
    private readonly UiWorld ui = new();
    private readonly InputField field;
    private readonly List<string> ended = new();
    private readonly List<string> changed = new();

    public UiInputFieldTests()
    {
        field = Ui.CreateInputField(ui.Root, "Field", "Имя");
        field.onEndEdit.AddListener(ended.Add);
        field.onValueChanged.AddListener(changed.Add);
        ui.Host.Step();
    }

    public void Dispose() => ui.Dispose();

    private void Type(string s) { ui.Host.Input.Type(s); ui.Host.Step(); }
    private void Key(KeyCode k) { ui.Host.Input.TapKey(k); ui.Host.Step(); }

    [Fact]
    public void Typing_needs_focus_and_enter_ends_the_edit()
    {
        Type("ignored");
        Assert.Equal("", field.text);
        ui.Host.Click(UiWorld.Centre(field));
        Assert.True(field.isFocused);
        Type("Вася");
        Assert.Equal("Вася", field.text);
        Assert.Equal("Вася", field.textComponent!.text);
        Assert.False(field.placeholder!.enabled);
        Key(KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Вася" }, ended);
    }

    [Fact]
    public void Caret_keys_edit_in_place()
    {
        ui.Host.Click(UiWorld.Centre(field));
        Type("abcd");
        Key(KeyCode.Left); Key(KeyCode.Left);
        Key(KeyCode.Backspace);          // ab|cd -> a|cd
        Assert.Equal("acd", field.text);
        Key(KeyCode.Delete);             // a|d
        Assert.Equal("ad", field.text);
        // From a|d, Home and X give X|ad, then End and Y give XadY with the caret at 4, after the
        // last character.
        Key(KeyCode.Home); Type("X");
        Key(KeyCode.End); Type("Y");
        Assert.Equal("XadY", field.text);
        Assert.Equal(4, field.caretPosition);
        Key(KeyCode.Escape);             // back to the text the edit started with
        Assert.Equal("", field.text);
        Assert.False(field.isFocused);
    }

    /// <summary>
    /// A limit of 0 means no limit. Integer keeps a minus only at the start, Decimal drops the
    /// second point and the comma, Alphanumeric accepts Cyrillic letters, and Name capitalises each
    /// word and drops the doubled space.
    /// </summary>
    [Theory]
    [InlineData(InputField.CharacterValidation.None, 5, "abcdefg", "abcde")]
    [InlineData(InputField.CharacterValidation.Integer, 0, "-12a-3", "-123")]
    [InlineData(InputField.CharacterValidation.Decimal, 0, "1.2.3,4", "1.234")]
    [InlineData(InputField.CharacterValidation.Alphanumeric, 0, "Ник_42 !", "Ник42")]
    [InlineData(InputField.CharacterValidation.Name, 0, "ivan  petrov", "Ivan Petrov")]
    public void Validation_and_limit_filter_typing(InputField.CharacterValidation validation, int limit, string typed, string expected)
    {
        field.characterValidation = validation;
        field.characterLimit = limit;
        ui.Host.Click(UiWorld.Centre(field));
        Type(typed);
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void The_filter_can_change_or_refuse_characters_and_set_text_obeys_the_limit()
    {
        // Returning '\0' refuses the character; any other result is what gets inserted.
        field.onValidateInput = (text, index, ch) => ch == ' ' ? '\0' : char.ToUpperInvariant(ch);
        ui.Host.Click(UiWorld.Centre(field));
        Type("a b c");
        Assert.Equal("ABC", field.text);
        field.characterLimit = 2;
        // Text set from code is cut to the limit but does not pass the filter, or it would read
        // AB. Listeners receive the cut text.
        field.text = "abcdef";
        Assert.Equal("ab", field.text);
        Assert.Equal("ab", changed[^1]);
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit()
    {
        ui.Host.Click(UiWorld.Centre(field));
        Type("x");
        // The point lies outside the field, so the edit ends by loss of focus, with its text kept
        // and reported once.
        ui.Host.Click(new Vector2(10, 10));
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "x" }, ended);
    }
}
