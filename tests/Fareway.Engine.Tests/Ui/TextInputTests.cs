/*
 * Drives a text field with clicks, typed text and keys, and checks its text, caret, focus, events
 * and the two labels it controls. Each test makes a Field, whose constructor builds the scene and
 * hooks both event lists before any input arrives. ClickField has to come before typing, because
 * text typed without focus is ignored. Each TypeText or Tap runs one frame, so the recorded
 * changes can be matched to single steps.
 */
namespace Fareway.Engine.Tests.Ui;

public class TextInputTests
{
    // The field sits at (100,100)-(400,140); "Other" is a plain image at (100,300).
    sealed class Field
    {
        public readonly World World;
        public TextInput Input = null!;
        public TextLabel Display = null!, Placeholder = null!;
        public readonly List<string> Changes = new(), Ends = new();

        public Field()
        {
            World = UiKit.Build(s =>
            {
                var canvas = Canvas.Create(s, "Canvas").Object;
                var rect = UiKit.Box(canvas, "Name", 100, 100, 300, 40);
                rect.Object.AddComponent<Image>();
                Input = rect.Object.AddComponent<TextInput>();
                Display = UiRect.Create(rect, "Text").Stretch().Object.AddComponent<TextLabel>();
                Placeholder = UiRect.Create(rect, "Hint").Stretch().Object.AddComponent<TextLabel>();
                Placeholder.Text = "Your name";
                Input.TextDisplay = Display;
                Input.Placeholder = Placeholder;
                Input.OnValueChanged += Changes.Add;
                Input.OnEndEdit += Ends.Add;
                // Gives a click something other than the field to land on, so losing focus to an
                // element and to empty space can be tested apart.
                UiKit.Box(canvas, "Other", 100, 300, 100, 100).Object.AddComponent<Image>();
            });
        }

        public void ClickField() => World.ClickAt(150, 120);
    }

    [Fact]
    public void Typing_EditsAtTheCaret()
    {
        var f = new Field();
        var w = f.World;
        f.ClickField();
        Assert.True(f.Input.IsFocused);
        Assert.True(w.Ui.IsTyping);

        w.TypeText("helo");
        // Left moves the caret from 4 to 3 in "helo", so the next "l" lands before the "o" and
        // gives "hello".
        w.Tap(Key.Left);
        w.TypeText("l");
        Assert.Equal("hello", f.Input.Text);
        w.Tap(Key.Home);
        w.TypeText("¡");
        w.Tap(Key.End);
        w.Tap(Key.Backspace);
        Assert.Equal("¡hell", f.Input.Text);
        // Home then Delete removes the "¡", and Right steps past the "h", so "é" goes in at 1 and
        // leaves the caret at 2.
        w.Tap(Key.Home);
        w.Tap(Key.Delete);
        w.Tap(Key.Right);
        w.TypeText("é");

        Assert.Equal("héell", f.Input.Text);
        Assert.Equal(2, f.Input.CaretIndex);
        Assert.Equal("héell", f.Display.Text);
        Assert.Equal(new[] { "helo", "hello", "¡hello", "¡hell", "hell", "héell" }, f.Changes); // one per edited frame
    }

    [Fact]
    public void MaxLength_CountsWhatThePlayerSeesAsOneCharacter()
    {
        var f = new Field();
        var w = f.World;
        f.Input.MaxLength = 5;
        f.ClickField();

        // Tab and newline are dropped, leaving four characters of the five allowed.
        w.TypeText("a\tb\n😀c");   // control characters are not text
        w.TypeText("e\u0301fg");   // e + combining accent is one character; g does not fit
        Assert.Equal("ab😀ce\u0301", f.Input.Text);

        // Three taps remove the accented e as a whole, then "c", then the emoji.
        w.Tap(Key.Backspace);
        w.Tap(Key.Backspace);
        w.Tap(Key.Backspace);       // the emoji goes whole, not half a surrogate pair
        Assert.Equal("ab", f.Input.Text);

        f.Input.Text = "longer than five";   // code is not limited
        Assert.Equal("longer than five", f.Input.Text);
        // Over the limit already, the field takes no more typing, but it does not cut the existing
        // text down to five either.
        w.TypeText("x");
        Assert.Equal("longer than five", f.Input.Text);
    }

    [Fact]
    public void Focus_EndsOnPressElsewhereOrEnter_RaisingEndEditOnce()
    {
        var f = new Field();
        var w = f.World;
        f.ClickField();
        w.TypeText("Ann");
        // The press ends the edit, and the release that follows in the next frame must not raise a
        // second end event.
        w.ClickAt(150, 350);                 // on another element
        Assert.False(f.Input.IsFocused);
        Assert.Equal(new[] { "Ann" }, f.Ends);
        w.TypeText("zzz");
        Assert.Equal("Ann", f.Input.Text);

        f.ClickField();
        w.Tap(Key.Enter);
        Assert.False(f.Input.IsFocused);
        f.ClickField();
        w.ClickAt(900, 600);                 // on nothing at all
        // One entry for each of the three focus sessions, even though the last two changed no
        // text.
        Assert.Equal(new[] { "Ann", "Ann", "Ann" }, f.Ends);

        f.Input.Interactable = false;
        f.ClickField();
        Assert.False(f.Input.IsFocused);
    }

    [Fact]
    public void SettingTextByCode_RaisesTheChangeOnlyWhenItChanges_AndTheHintFollows()
    {
        var f = new Field();
        Assert.True(f.Placeholder.Enabled);

        f.Input.Text = "Bo";
        f.Input.Text = "Bo";
        // Updates the text and both labels but raises no event, so "Cy" is missing from the
        // recorded changes.
        f.Input.SetTextWithoutNotify("Cy");
        Assert.Equal(new[] { "Bo" }, f.Changes);
        Assert.False(f.Placeholder.Enabled);
        Assert.Equal("Cy", f.Display.Text);

        // Null is stored as an empty string; coming from "Cy" that is a real change, so it raises
        // an event and brings the hint back.
        f.Input.Text = null!;
        Assert.Equal("", f.Input.Text);
        Assert.True(f.Placeholder.Enabled);
        Assert.Equal(new[] { "Bo", "" }, f.Changes);
    }
}
