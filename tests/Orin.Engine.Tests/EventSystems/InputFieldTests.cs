/*
 * Drives a text field with simulated typing, keys and clicks, and checks its text, selection,
 * caret and the order of its events. MakeField builds the field with a label and a placeholder,
 * hooks its three events to one log and clicks it, so each test begins with the field focused. The
 * tests then feed input and call Step before they assert, because the field takes input in while a
 * frame runs. Key tests also depend on how long a key stays down, so a KeyDown needs its matching
 * KeyUp.
 */
namespace Orin.Engine.Tests;

public sealed class InputFieldTests : UITest
{
    /// <summary>
    /// All three events write to the same list, so a test can check their order relative to each
    /// other as well as their values. A limit of 0 leaves the length unlimited.
    /// </summary>
    private (InputField Field, List<string> Log) MakeField(InputField.ContentType type = InputField.ContentType.Standard, int limit = 0)
    {
        SceneObject canvas = MakeCanvas();
        SceneObject o = Box(canvas, "field", 0, 0, 300, 40);
        SceneObject label = Box(o, "Text", 0, 0, 300, 40, image: false);
        Text text = label.AddComponent<Text>();
        SceneObject hint = Box(o, "Placeholder", 0, 0, 300, 40, image: false);
        Text placeholder = hint.AddComponent<Text>();
        placeholder.text = "name";
        InputField f = o.AddComponent<InputField>();
        f.textComponent = text;
        f.placeholder = placeholder;
        f.contentType = type;
        f.characterLimit = limit;
        var log = new List<string>();
        f.onValueChanged.AddListener(s => log.Add("change:" + s));
        f.onSubmit.AddListener(s => log.Add("submit:" + s));
        f.onEndEdit.AddListener(s => log.Add("end:" + s));
        Step();
        // This is the centre of the 300 × 40 field at the canvas origin. The focus check below
        // stops a test here if the click missed, before it types into nothing.
        Input.Click(new Vector2(150, 20));
        Step(2);
        Assert.True(f.isFocused);
        return (f, log);
    }

    [Fact]
    public void Typed_text_Chinese_included_goes_in_at_the_caret_and_Enter_submits_and_ends_the_edit()
    {
        (InputField f, List<string> log) = MakeField();
        Assert.True(f.placeholder!.enabled);
        Input.Type("hi 你好");
        Step();
        Assert.Equal("hi 你好", f.text);
        Assert.False(f.placeholder.enabled);
        Assert.Equal("hi 你好", f.textComponent!.text);
        // The caret moves from 5 to 4, between the two Chinese characters, so Backspace removes
        // the one at index 3 and leaves the last.
        Input.KeyPress(KeyCode.LeftArrow);
        Step(2);
        Input.KeyPress(KeyCode.Backspace);
        Step(2);
        Assert.Equal("hi 好", f.text);
        Input.KeyPress(KeyCode.Return);
        Step(2);
        Assert.Equal(["change:hi 你好", "change:hi 好", "submit:hi 好", "end:hi 好"], log);
        Assert.False(f.isFocused);
        Assert.Null(System.currentSelectedGameObject);
        // With the focus gone, typed text must leave the field as it was.
        Input.Type("x");
        Step();
        Assert.Equal("hi 好", f.text);
    }

    [Fact]
    public void Shift_arrows_select_and_the_clipboard_copies_cuts_and_pastes()
    {
        (InputField f, _) = MakeField();
        Input.Type("abcdef");
        Step();
        // Shift stays down over both presses, so the selection grows from the end: the caret goes
        // from 6 to 4 and covers "ef".
        Input.KeyDown(KeyCode.LeftShift);
        Input.KeyPress(KeyCode.LeftArrow);
        Step(2);
        Input.KeyPress(KeyCode.LeftArrow);
        Step(2);
        Input.KeyUp(KeyCode.LeftShift);
        Step();
        Assert.Equal("ef", f.selectedText);
        // Control is held through X, Home and V, so Home has to reach the start with the modifier
        // down. The paste at 0 leaves the caret behind the two inserted characters.
        Input.KeyDown(KeyCode.LeftControl);
        Input.KeyPress(KeyCode.X);
        Step(2);
        Assert.Equal("abcd", f.text);
        Assert.Equal("ef", SystemClipboard.text);
        Input.KeyPress(KeyCode.Home);
        Step(2);
        Input.KeyPress(KeyCode.V);
        Step(2);
        Input.KeyUp(KeyCode.LeftControl);
        Step();
        Assert.Equal("efabcd", f.text);
        Assert.Equal(2, f.caretPosition);
    }

    [Fact]
    public void A_held_backspace_repeats_after_the_delay()
    {
        (InputField f, _) = MakeField();
        f.keyRepeatDelay = 0.45f;               // off the frame boundaries of the 0.1 s steps
        Input.Type("abcdefgh");
        Step();
        Input.KeyDown(KeyCode.Backspace);
        Step();                                  // pressed: one gone
        Assert.Equal("abcdefg", f.text);
        Step(4);                                 // up to 0.4 s held: still waiting
        Assert.Equal("abcdefg", f.text);
        Step(3);                                 // 0.5, 0.6, 0.7 s: one a frame
        Assert.Equal("abcd", f.text);
        // If the repeat went on after the release, each of these three frames would delete one
        // more character.
        Input.KeyUp(KeyCode.Backspace);
        Step(3);
        Assert.Equal("abcd", f.text);
    }

    /// <summary>
    /// An integer keeps a minus only at the start, so "-12a.3-4" loses the letter, the point and
    /// the second minus. A decimal keeps its first point only. The limit counts characters, not
    /// bytes: 3 keeps three Chinese characters.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, 0, "-12a.3-4", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, 0, "1.2.3x", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, 0, "a b_c9你", "abc9")]
    [InlineData(InputField.ContentType.Standard, 4, "abcdef", "abcd")]
    [InlineData(InputField.ContentType.Standard, 3, "你好世界", "你好世")]
    public void The_content_type_and_the_limit_drop_characters(InputField.ContentType type, int limit, string typed, string kept)
    {
        (InputField f, _) = MakeField(type, limit);
        Input.Type(typed);
        Step();
        Assert.Equal(kept, f.text);
    }

    [Fact]
    public void A_password_shows_stars_and_Escape_restores_the_text_the_edit_began_with()
    {
        (InputField f, List<string> log) = MakeField(InputField.ContentType.Password);
        Input.Type("pw好");
        Step();
        Assert.Equal("***", f.textComponent!.text);
        // The edit began with an empty text, so Escape reports a change back to "" and then the
        // end of the edit, with no submit between them.
        Input.KeyPress(KeyCode.Escape);
        Step(2);
        Assert.Equal("", f.text);
        Assert.Equal(["change:pw好", "change:", "end:"], log);
        Assert.Empty(Recorder.Errors);
    }
}
