/*
 * Checks how the UI event system treats keys and the mouse pointer, in a headless world where
 * input is simulated and then taken up by a host step. Each test puts controls on the canvas,
 * steps so that they are in place, feeds in keys, typing or pointer moves, steps again, and reads
 * the result from the event system or the field. Buttons report their presses through one shared
 * list of names. A flag such as submitPressed or backPressed is read right after the step in which
 * its key was tapped.
 */
using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Engine.Tests;

/// <summary>The keyboard and the mouse pointer beyond the touch: the back key, a key pressing a control as a touch
/// would, the pointer's shape, and the text fields' paste, Tab and cover.</summary>
public class UiKeyboardTests : IDisposable
{
    private readonly UiWorld ui = new();
    private readonly List<string> clicks = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The name is also the entry that a press adds to clicks, so a test can tell which of several
    /// buttons was pressed.
    /// </summary>
    private Button MakeButton(Transform parent, string name, Vector2 pos) =>
        Ui.CreateButton(parent, name, name, () => clicks.Add(name), new Vector2(200, 80), pos);

    private void Key(KeyCode k) { ui.Host.Input.TapKey(k); ui.Host.Step(); }

    /// <summary>
    /// Control stays down through the step inside Key and is lifted only afterwards, so the frame
    /// that reads k also sees Control held.
    /// </summary>
    private void WithControl(KeyCode k)
    {
        ui.Host.Input.HoldKey(KeyCode.LeftControl);
        Key(k);
        ui.Host.Input.LiftKey(KeyCode.LeftControl);
    }

    /// <summary>
    /// The ways the target can be kept from a touch, one case each in the switch below. It must be
    /// public because a public test method takes it as a parameter.
    /// </summary>
    public enum Blocker { None, Covered, Hidden, Settling, HandOver, Disabled }

    /// <summary>
    /// Two results are checked apart: reached is what Tap returns, and clicked is whether the
    /// button's callback ran. They differ only for Disabled, where the tap arrives but adds nothing
    /// to clicks.
    /// </summary>
    [Theory]
    [InlineData(Blocker.None, true, true)]
    [InlineData(Blocker.Covered, false, false)]
    [InlineData(Blocker.Hidden, false, false)]
    [InlineData(Blocker.Settling, false, false)]
    [InlineData(Blocker.HandOver, false, false)]
    // A touch reaches a disabled button, and does nothing there.
    [InlineData(Blocker.Disabled, true, false)]
    public void A_tap_presses_a_control_only_where_a_touch_would_reach_it(Blocker blocker, bool reached, bool clicked)
    {
        var button = MakeButton(ui.Root, "Target", Vector2.Zero);
        switch (blocker)
        {
            // Both buttons are 200 wide, so the cover spans -80 to 120 over the target's -100 to
            // 100 and lies over its middle. A tap that fell through to the cover would add
            // "Cover", and the empty list expected below would fail.
            case Blocker.Covered: MakeButton(ui.Root, "Cover", new Vector2(20, 0)); break;
            case Blocker.Hidden: button.gameObject.SetActive(false); break;
            case Blocker.Settling: button.gameObject.AddComponent<PointerSettle>(); break;
            case Blocker.HandOver: ui.Host.World.PointerGate.Hold(); break;
            case Blocker.Disabled: button.interactable = false; break;
        }
        ui.Host.Step();
        Assert.Equal(reached, EventSystem.current.Tap(button.gameObject));
        Assert.Equal(clicked ? new[] { "Target" } : Array.Empty<string>(), clicks);
    }

    /// <summary>
    /// Return sets submitPressed only when no field has the keyboard. The order matters: the Return
    /// that the field takes for itself also ends its focus, so the next one counts again.
    /// </summary>
    [Fact]
    public void Enter_goes_ahead_unless_a_text_field_has_the_keyboard()
    {
        var (field, AheadOn) = FieldAndKey(e => e.submitPressed);

        Assert.True(AheadOn(KeyCode.Return));
        Assert.False(AheadOn(KeyCode.Escape));
        field.ActivateInputField();
        Assert.False(AheadOn(KeyCode.Return));         // the field's own Enter, even with nothing typed
        Assert.True(AheadOn(KeyCode.Return));          // it gave the keyboard back with that Enter
        NotWhilePointerDownOrSceneReplaced(() => AheadOn(KeyCode.Return));
    }

    // A text field on screen, and a tap of a key that answers the flag the event system read from it that frame.
    private (InputField Field, Func<KeyCode, bool> TapAndRead) FieldAndKey(Func<EventSystem, bool> flag)
    {
        var field = Ui.CreateInputField(ui.Root, "Field");
        ui.Host.Step();
        return (field, k => { ui.Host.Input.TapKey(k); ui.Host.Step(); return flag(EventSystem.current); });
    }

    // The key counts for nothing while the pointer is down elsewhere, nor while a scene is being replaced.
    private void NotWhilePointerDownOrSceneReplaced(Func<bool> tapped)
    {
        // The press is held through the step that tapped runs. Release then gets a step of its
        // own, so that the second False can come only from the held gate and not from the pointer.
        ui.Host.Input.Press(new Vector2(10, 10));
        Assert.False(tapped());
        ui.Host.Input.Release();
        ui.Host.Step();
        // Nothing here lets the gate go again, so a test must call this helper last.
        ui.Host.World.PointerGate.Hold();
        Assert.False(tapped());
    }

    /// <summary>
    /// Escape has two meanings: in a field whose text was changed it undoes the edit, otherwise it
    /// sets backPressed. The field is focused twice, once with "ab" typed and once untouched, to
    /// show that the edit decides and not the focus.
    /// </summary>
    [Fact]
    public void Escape_is_the_back_key_unless_a_focused_field_has_an_edit_to_undo()
    {
        var (field, BackOn) = FieldAndKey(e => e.backPressed);

        Assert.True(BackOn(KeyCode.Escape));
        Assert.False(BackOn(KeyCode.Return));
        field.ActivateInputField();
        // The step lets the field take "ab" before Escape arrives. The text then goes back to what
        // it was when the field was activated, here the empty string.
        ui.Host.Input.Type("ab"); ui.Host.Step();
        Assert.False(BackOn(KeyCode.Escape));          // the first Escape puts the text back
        Assert.Equal("", field.text);
        Assert.False(field.isFocused);
        field.ActivateInputField();
        Assert.True(BackOn(KeyCode.Escape));           // nothing to undo: it is the back key
        NotWhilePointerDownOrSceneReplaced(() => BackOn(KeyCode.Escape));
    }

    [Fact]
    public void The_pointer_shows_a_hand_over_usable_controls_and_a_text_bar_over_fields()
    {
        var button = MakeButton(ui.Root, "Button", new Vector2(0, 200));
        var field = Ui.CreateInputField(ui.Root, "Field", "", new Vector2(300, 60), new Vector2(0, -200));
        // Moves the pointer and reads the shape straight away, so each assertion tests one screen
        // point.
        PointerCursor At(Vector2 p) { ui.Host.PointerMove(p); return EventSystem.current.cursor; }

        Assert.Equal(PointerCursor.Hand, At(UiWorld.Centre(button)));
        Assert.Equal(PointerCursor.Text, At(UiWorld.Centre(field)));
        Assert.Equal(PointerCursor.Default, At(new Vector2(10, 10)));
        // The same point that gave a hand now gives the default shape: being over a button is not
        // enough, it must also be interactable.
        button.interactable = false;
        Assert.Equal(PointerCursor.Default, At(UiWorld.Centre(button)));
    }

    /// <summary>
    /// The rows show one rule each: the paste ends at the line break, a limit of 4 cuts "abcdef" to
    /// "abcd" while 0 sets no limit, Alphanumeric drops the space, the "!" and the tab but keeps
    /// Cyrillic letters, and an empty clipboard leaves the field empty.
    /// </summary>
    [Theory]
    [InlineData(InputField.CharacterValidation.None, 0, "Ka rl\nsecond line", "Ka rl")]
    [InlineData(InputField.CharacterValidation.None, 4, "abcdef", "abcd")]
    [InlineData(InputField.CharacterValidation.Alphanumeric, 0, "Ник 42!\t", "Ник42")]
    [InlineData(InputField.CharacterValidation.None, 0, "", "")]
    public void Control_V_pastes_the_clipboards_first_line_through_the_validation_and_the_limit(
        InputField.CharacterValidation validation, int limit, string clipboard, string expected)
    {
        var field = Ui.CreateInputField(ui.Root, "Field", "", characterLimit: limit);
        field.characterValidation = validation;
        ui.Host.Step();
        ui.Host.Input.Clipboard = clipboard;
        Key(KeyCode.V);                                // without Control, V pastes nothing
        Assert.Equal("", field.text);
        field.ActivateInputField();
        WithControl(KeyCode.V);
        Assert.Equal(expected, field.text);
        // The caret lands behind the pasted text, at 5 for "Ka rl".
        Assert.Equal(expected.Length, field.caretPosition);
        // A paste that still went through would show in the rows with no limit, as "Ka rlKa rl"
        // for instance.
        field.readOnly = true;
        WithControl(KeyCode.V);
        Assert.Equal(expected, field.text);
    }

    /// <summary>
    /// Only Name and Password may take part. Hidden is inactive and Elsewhere is on another canvas,
    /// so Tab from Password has to wrap round to Name.
    /// </summary>
    [Fact]
    public void Tab_moves_the_keyboard_through_the_fields_of_one_window_and_shift_tab_back()
    {
        var name = Ui.CreateInputField(ui.Root, "Name", "", null, new Vector2(0, 100));
        var password = Ui.CreateInputField(ui.Root, "Password", "", null, new Vector2(0, 0));
        var hidden = Ui.CreateInputField(ui.Root, "Hidden", "", null, new Vector2(0, -100));
        hidden.gameObject.SetActive(false);
        var other = Ui.CreateCanvas("Other", 1);
        Ui.CreateInputField(other.transform, "Elsewhere", "", null, new Vector2(0, -300));
        ui.Host.Step();

        name.ActivateInputField();
        Key(KeyCode.Tab);
        Assert.True(password.isFocused);
        Assert.False(name.isFocused);
        Key(KeyCode.Tab);                              // round the end, past the hidden field and the other window
        Assert.True(name.isFocused);
        // Shift is held while Tab is read. Name is the first field, so going back from it wraps to
        // Password.
        ui.Host.Input.HoldKey(KeyCode.LeftShift);
        Key(KeyCode.Tab);
        Assert.True(password.isFocused);
    }

    /// <summary>
    /// Being covered ends an edit differently from Escape: the typed text stays, and onEndEdit gets
    /// it exactly once.
    /// </summary>
    [Fact]
    public void A_field_that_a_message_comes_to_cover_ends_its_edit_and_keeps_its_text()
    {
        var field = Ui.CreateInputField(ui.Root, "Field");
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        ui.Host.Step();
        field.ActivateInputField();
        ui.Host.Input.Type("Вася"); ui.Host.Step();

        // The message's canvas has order 5 and its panel is as large as the 540 × 960 screen, so
        // the field is covered wherever it lies.
        var message = Ui.CreateCanvas("Message", 5);
        Ui.CreatePanel(message.transform, "Dimmer", Color.black, new Vector2(540, 960));
        ui.Host.Step();
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Вася" }, ended);
        // Typing after the cover shows that the field has really lost the keyboard, as the "x"
        // does not reach it.
        ui.Host.Input.Type("x"); ui.Host.Step();
        Assert.Equal("Вася", field.text);
    }
}
