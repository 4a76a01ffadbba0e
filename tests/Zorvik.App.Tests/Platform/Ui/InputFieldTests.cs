/*
 * Exercises text entry from the keyboard: focus, caret editing, submit and end events, character
 * filtering, password masking and the character limit. A fixture puts two fields on one canvas and
 * writes the events of both into a single log, so tests can check the order of events within a
 * field and across a change of focus. Typed text reaches only the focused field, which is why a
 * test taps a field before typing. Rendering checks read the items of the last drawn frame.
 */
using System.Numerics;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Tests.Platform.Ui;

public class InputFieldTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly EngineHarness H = new();
        public readonly InputField Name;
        public readonly InputField Phone;
        public readonly List<string> Log = new();

        public Fixture()
        {
            var canvas = H.Canvas();
            Name = Field(canvas, "Name", 100);
            Phone = Field(canvas, "Phone", 400);
            H.Step();
        }

        /// <summary>
        /// Name and label text come from the same string, which also prefixes the log lines. Each
        /// field gets an Image and three listeners that record the event with the text it carried.
        /// </summary>
        private InputField Field(Node canvas, string label, float y)
        {
            var node = canvas.CreateChild(label).Place(AnchorPreset.TopLeft, 100, y, 600, 120);
            node.AddComponent<Image>();
            var field = node.AddComponent<InputField>(f => f.Placeholder = "Enter " + label);
            field.OnValueChanged.AddListener(v => Log.Add($"{label} changed '{v}'"));
            field.OnEndEdit.AddListener(v => Log.Add($"{label} end '{v}'"));
            field.OnSubmit.AddListener(v => Log.Add($"{label} submit '{v}'"));
            return field;
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void TypingNeedsFocusAndEditsAtTheCaret()
    {
        using var f = new Fixture();
        f.H.Type("ignored");
        Assert.Equal("", f.Name.Text);

        f.H.Tap(f.Name.Node);
        Assert.True(f.Name.IsFocused);
        Assert.Same(f.Name, f.H.Engine.Input.FocusedField);
        f.H.Type("Ravi");
        f.H.PressKey(Key.Backspace);
        // The caret follows the text, so "Rav" becomes "Ravi K".
        f.H.Type("i K");
        Assert.Equal("Ravi K", f.Name.Text);

        f.H.PressKey(Key.Home);
        f.H.PressKey(Key.Delete);
        f.H.Type("D");
        f.H.PressKey(Key.End);
        // The text is now "Davi K" with the caret at 6. Left moves it to 5, and Backspace then
        // removes the space at index 4, leaving the caret at 4.
        f.H.PressKey(Key.Left);
        f.H.PressKey(Key.Backspace);
        Assert.Equal("DaviK", f.Name.Text);
        Assert.Equal(4, f.Name.CaretPosition);

        f.H.PressKey(Key.Home);
        f.H.PressKey(Key.Backspace);   // nothing before the caret
        Assert.Equal("DaviK", f.Name.Text);
    }

    [Fact]
    public void EnterSubmitsAndEndsEditingAndATapElsewhereEndsItToo()
    {
        using var f = new Fixture();
        f.H.Tap(f.Name.Node);
        f.H.Type("ab");
        f.H.PressKey(Key.Enter);
        Assert.False(f.Name.IsFocused);
        // The two letters sent in one Type call raise a single change event, and submit comes
        // before end.
        Assert.Equal(["Name changed 'ab'", "Name submit 'ab'", "Name end 'ab'"], f.Log);

        f.Log.Clear();
        f.H.Tap(f.Name.Node);
        f.H.Tap(f.Phone.Node);             // focus moves: the first field ends
        Assert.True(f.Phone.IsFocused);
        f.H.TapAt(new Vector2(1000, 1800)); // empty space
        Assert.Null(f.H.Engine.Input.FocusedField);
        Assert.Equal(["Name end 'ab'", "Phone end ''"], f.Log);

        f.Log.Clear();
        f.H.Tap(f.Name.Node);
        // Escape ends editing but keeps the text and raises no submit.
        f.H.PressKey(Key.Escape);
        f.H.Tap(f.Name.Node);
        // Switching the node off gives up focus at once: the checks follow with no further frame.
        f.Name.Node.SetActive(false);
        Assert.Null(f.H.Engine.Input.FocusedField);
        Assert.Equal(["Name end 'ab'", "Name end 'ab'"], f.Log);
    }

    /// <summary>
    /// A limit of 0 means no limit. The limit counts characters that pass the filter, not those
    /// typed: "ab_c 12.3d" with limit 6 loses the underscore, space and dot, keeps "abc123" and
    /// then has no room for the "d". Control characters such as tab and newline are dropped even
    /// from standard text.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 0, "Hello, wörld!", "Hello, wörld!")]
    [InlineData(ContentType.DigitsOnly, 0, "98a76-5 43", "9876543")]
    [InlineData(ContentType.DigitsOnly, 10, "98765432101234", "9876543210")]
    [InlineData(ContentType.IntegerNumber, 0, "-12-3x4", "-1234")]
    [InlineData(ContentType.IntegerNumber, 0, "5-", "5")]
    [InlineData(ContentType.Alphanumeric, 6, "ab_c 12.3d", "abc123")]
    [InlineData(ContentType.Password, 4, "se cret", "se c")]
    [InlineData(ContentType.Standard, 3, "a\tb\nc\u0001d", "abc")]
    public void ContentTypesAndTheCharacterLimitFilterTypedText(ContentType type, int limit, string typed, string expected)
    {
        using var f = new Fixture();
        f.Name.ContentType = type;
        f.Name.CharacterLimit = limit;
        f.H.Tap(f.Name.Node);
        f.H.Type(typed);
        Assert.Equal(expected, f.Name.Text);

        // Set from code, the same rules apply.
        f.Phone.ContentType = type;
        f.Phone.CharacterLimit = limit;
        f.Phone.Text = typed;
        Assert.Equal(expected, f.Phone.Text);
    }

    [Fact]
    public void AMinusSignCannotEndUpAfterADigitOrInFrontOfAnother()
    {
        using var f = new Fixture();
        f.Name.ContentType = ContentType.IntegerNumber;
        f.H.Tap(f.Name.Node);
        f.H.Type("-12");
        f.H.PressKey(Key.Home);
        // With the caret at 0, in front of "-12", the 7 would push the minus behind a digit and
        // the second minus would double it, so both are refused.
        f.H.Type("7-");
        Assert.Equal("-12", f.Name.Text);
        // Delete takes the minus away and leaves "12" with the caret at 0, the one place where a
        // minus is accepted again.
        f.H.PressKey(Key.Delete);
        f.H.Type("-");
        Assert.Equal("-12", f.Name.Text);
    }

    [Fact]
    public void PasswordsAreDrawnMaskedAndThePlaceholderShowsWhenEmpty()
    {
        using var f = new Fixture();
        f.Name.ContentType = ContentType.Password;
        f.H.Step();
        Assert.Contains(f.H.Frame.Ui, i => i.Kind == UiKind.Text && i.Text == "Enter Name");

        f.H.Tap(f.Name.Node);
        f.H.Type("pw12");
        Assert.Equal("****", f.Name.DisplayText);
        var texts = f.H.Frame.Ui.Where(i => i.Kind == UiKind.Text).Select(i => i.Text).ToList();
        Assert.Contains("****", texts);
        Assert.DoesNotContain("pw12", texts);
        Assert.DoesNotContain("Enter Name", texts);

        // The caret stands after the masked text (headless text widths are estimated), then at the start.
        var padLeft = f.Name.Node.ScreenRect.X + f.Name.Padding;
        // The caret is measured against the four stars, not the real text, so its position agrees
        // with what is drawn.
        Assert.Equal(padLeft + TextMetrics.Estimate("****", 32, false), CaretX(f.H), 3);
        f.H.PressKey(Key.Home);
        Assert.Equal(padLeft, CaretX(f.H), 3);
    }

    /// <summary>
    /// Relies on the caret being the only line in the frame; none, or more than one, fails the
    /// assertion.
    /// </summary>
    private static float CaretX(EngineHarness h) => Assert.Single(h.Frame.Ui, i => i.Kind == UiKind.Line).Rect.X;

    [Fact]
    public void LoweringTheLimitCutsTheTextAndANonInteractableFieldTakesNoFocus()
    {
        using var f = new Fixture();
        f.Name.Text = "abcdef";
        // Lowering the limit trims the existing text immediately and reports the cut as a second
        // change.
        f.Name.CharacterLimit = 3;
        Assert.Equal("abc", f.Name.Text);
        Assert.Equal(["Name changed 'abcdef'", "Name changed 'abc'"], f.Log);

        f.Phone.Interactable = false;
        f.H.Tap(f.Phone.Node);
        Assert.False(f.Phone.IsFocused);
        f.H.Type("1");
        Assert.Equal("", f.Phone.Text);
    }
}
