/*
 * Checks a text input field at two levels. A table drives the static character filter directly,
 * with no scene, while the remaining tests build a field under a canvas and push simulated clicks,
 * text and keys through frames of a test world. Input is queued first and takes effect only when a
 * frame runs, so the typing and tapping helpers each advance one frame before the caller asserts.
 * An event system is created wherever focus matters, because a click has to select the field
 * before it accepts typing.
 */
using System.Numerics;
using Merivane.Engine.Tests.Core;
using Merivane.Engine.UI;

namespace Merivane.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Each row gives the rule, the text so far, the insert position, the typed character and the
    /// expected result, where '\0' means refused. The answer depends on position as well as
    /// character: '-' passes as an integer's first character but not at position 2 of "12". Some
    /// characters are replaced rather than refused, such as ',' becoming '.' for decimals, or 'j'
    /// becoming 'J' at the start of a name.
    /// </summary>
    [Theory]
    [InlineData(CharacterValidation.Integer, "", 0, '-', '-')]
    [InlineData(CharacterValidation.Integer, "-1", 0, '-', '\0')]
    [InlineData(CharacterValidation.Integer, "12", 2, '-', '\0')]
    [InlineData(CharacterValidation.Integer, "-1", 0, '5', '\0')] // nothing before the sign
    [InlineData(CharacterValidation.Integer, "1", 1, 'x', '\0')]
    [InlineData(CharacterValidation.Decimal, "1", 1, '.', '.')]
    [InlineData(CharacterValidation.Decimal, "1", 1, ',', '.')]
    [InlineData(CharacterValidation.Decimal, "1.5", 3, '.', '\0')]
    [InlineData(CharacterValidation.Digits, "", 0, '-', '\0')]
    [InlineData(CharacterValidation.Digits, "12", 2, '7', '7')]
    [InlineData(CharacterValidation.Alphanumeric, "", 0, 'Z', 'Z')]
    [InlineData(CharacterValidation.Alphanumeric, "", 0, '_', '\0')]
    [InlineData(CharacterValidation.Name, "", 0, 'j', 'J')]
    [InlineData(CharacterValidation.Name, "J", 1, 'O', 'o')]
    [InlineData(CharacterValidation.Name, "Jo", 2, ' ', ' ')]
    [InlineData(CharacterValidation.Name, "Jo ", 3, ' ', '\0')]
    [InlineData(CharacterValidation.Name, "Jo ", 3, 'b', 'B')]
    [InlineData(CharacterValidation.Name, "", 0, ' ', '\0')]
    [InlineData(CharacterValidation.Name, "O", 1, '\'', '\'')]
    [InlineData(CharacterValidation.Name, "O'N", 3, '\'', '\0')]
    [InlineData(CharacterValidation.Name, "Jo", 2, '1', '\0')]
    [InlineData(CharacterValidation.EmailAddress, "a", 1, '@', '@')]
    [InlineData(CharacterValidation.EmailAddress, "a@b", 3, '@', '\0')]
    [InlineData(CharacterValidation.EmailAddress, "", 0, '@', '\0')]
    [InlineData(CharacterValidation.EmailAddress, "a.", 2, '.', '\0')]
    [InlineData(CharacterValidation.EmailAddress, "a", 1, '+', '+')]
    [InlineData(CharacterValidation.EmailAddress, "a", 1, ' ', '\0')]
    [InlineData(CharacterValidation.None, "", 0, 'é', 'é')]
    public void Validation_accepts_corrects_or_refuses_a_typed_character(CharacterValidation validation, string text, int pos, char typed, char expected)
    {
        Assert.Equal(expected, InputField.Validate(text, pos, typed, validation));
    }

    /// <summary>
    /// The InputField sits on the same object as the background image, with the text and
    /// placeholder as children of equal size. Both children opt out of raycasts, so a click on the
    /// area lands on the field's own image.
    /// </summary>
    static (InputField field, Text text, Image placeholder) Field(Transform parent)
    {
        var field = UiKit.Add<Image>("Name", parent, Vector2.Zero, new Vector2(300, 60)).GameObject.AddComponent<InputField>();
        var text = UiKit.Add<Text>("Text", field.Transform, Vector2.Zero, new Vector2(300, 60));
        text.RaycastTarget = false;
        var placeholder = UiKit.Add<Image>("Placeholder", field.Transform, Vector2.Zero, new Vector2(300, 60));
        placeholder.RaycastTarget = false;
        field.TextComponent = text;
        field.Placeholder = placeholder;
        return (field, text, placeholder);
    }

    static void Type(TestWorld world, string s)
    {
        // Fed text waits in the input system until a frame lets the focused field read it, so an
        // assertion placed before the frame would see the old value.
        Input.FeedText(s);
        world.Frames(1);
    }

    static void Tap(TestWorld world, KeyCode key)
    {
        Input.TapKey(key);
        world.Frames(1);
    }

    [Fact]
    public void Typing_into_a_focused_field_filters_limits_and_reports_changes()
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas();
        UiKit.EventSystem();
        var (field, text, placeholder) = Field(canvas.Transform);
        field.ContentType = ContentType.IntegerNumber;
        field.CharacterLimit = 4;
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        Type(world, "12"); // not focused yet
        Assert.Equal("", field.Text);
        Assert.True(placeholder.Enabled);

        // The 300 by 60 field is centred on a 540 by 960 screen, covering x 120..420 and y
        // 450..510, so this point is its middle.
        UiKit.Click(world, new Vector2(270, 480));
        Assert.True(field.IsFocused);
        // 'a' is no digit, '-' is refused because the caret is already past position 0, and '5'
        // exceeds the limit of four. Refused characters raise no change event, which is why only
        // four values are logged.
        Type(world, "1a-2345");
        Assert.Equal("1234", field.Text);
        Assert.Equal(new[] { "1", "12", "123", "1234" }, changes);
        Assert.Equal("1234", text.Value);
        Assert.False(placeholder.Enabled);

        // Backspace leaves "123" with the caret at 3, and the two left arrows bring it to 1. The
        // '9' then goes in after the '1' and moves the caret to 2.
        Tap(world, KeyCode.Backspace);
        Tap(world, KeyCode.LeftArrow);
        world.Frames(1); // a key tapped on two frames running reads as held
        Tap(world, KeyCode.LeftArrow);
        Type(world, "9");
        Assert.Equal("1923", field.Text);
        Assert.Equal(2, field.CaretPosition);
    }

    [Fact]
    public void Return_submits_and_ends_editing_and_clicking_elsewhere_only_ends_it()
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas();
        var es = UiKit.EventSystem();
        var (field, _, _) = Field(canvas.Transform);
        var log = new List<string>();
        field.OnSubmit.AddListener(t => log.Add("submit " + t));
        field.OnEndEdit.AddListener(t => log.Add("end " + t));

        UiKit.Click(world, new Vector2(270, 480));
        Type(world, "Ada");
        Tap(world, KeyCode.Return);
        // Order matters here: submit is raised before end-edit, and both receive the finished
        // text.
        Assert.Equal(new[] { "submit Ada", "end Ada" }, log);
        Assert.False(field.IsFocused);
        Assert.Null(es.CurrentSelectedGameObject);

        log.Clear();
        UiKit.Click(world, new Vector2(270, 480));
        // Refocusing keeps the earlier text and types after it, giving "Ada!".
        Type(world, "!");
        UiKit.Click(world, new Vector2(20, 20));
        Assert.Equal(new[] { "end Ada!" }, log);
        Type(world, "ignored");
        Assert.Equal("Ada!", field.Text);
    }

    [Fact]
    public void A_password_is_shown_masked_and_the_caret_is_drawn_while_focused()
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas();
        UiKit.EventSystem();
        var (field, text, _) = Field(canvas.Transform);
        field.ContentType = ContentType.Password;
        // A zero rate keeps the caret from blinking, so the draw list below can be relied on to
        // contain its quad.
        field.CaretBlinkRate = 0f;

        UiKit.Click(world, new Vector2(270, 480));
        Type(world, "pie");
        Assert.Equal("pie", field.Text);
        Assert.Equal("***", text.Value);

        var items = UiKit.ItemsOf(UiDrawList.Build(), text);
        var caret = items.Single(i => i.Kind == UiDrawKind.Quad);
        var run = items.Single(i => i.Kind == UiDrawKind.Text);
        // The caret's left edge must meet the end of the drawn run, so it is placed by the width
        // of the masked text on screen, not of the stored "pie".
        Assert.Equal(run.Position.X + run.Width, caret.Bounds.XMin, 3);
    }

    [Fact]
    public void Setting_the_text_in_code_applies_the_same_rules()
    {
        using var world = new TestWorld();
        var canvas = UiKit.Canvas();
        var (field, _, _) = Field(canvas.Transform);
        field.ContentType = ContentType.Alphanumeric;
        field.CharacterLimit = 5;
        field.OnValidateInput = (_, _, c) => c == 'x' ? '\0' : char.ToUpperInvariant(c);
        field.Text = "a-b_c d!e";
        // The result stays lower case, which shows that assigned text passes the content type and
        // the limit but not the custom callback.
        Assert.Equal("abcde", field.Text);
        // The text already holds five characters, so this has no effect. After the limit rises to
        // 8, the second 'x' is dropped by the callback instead, and 'f' arrives as 'F'.
        field.Append('x');
        field.CharacterLimit = 8;
        field.CaretPosition = 5;
        field.Append('x');
        field.Append('f');
        Assert.Equal("abcdeF", field.Text);
    }
}
