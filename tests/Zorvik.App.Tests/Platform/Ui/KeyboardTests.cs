/*
 * Plays keyboard input against a dialog that lies over a screen, to check which widget gets each
 * key. Escape goes to the topmost open thing and is used up there, so the screen's own rule counts
 * it only when nothing above took it. Tab moves between input fields by their position, Enter in a
 * field presses the form's button, and letters typed into an open dropdown move its highlight. The
 * fixture builds the whole scene and counts submits, closes and leftover Escapes for the tests to
 * compare.
 */
using Zorvik.App.Platform;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Tests.Platform.Ui;

/// <summary>Escape, Enter and Tab as a desktop player expects them, over the engine's widgets.</summary>
public sealed class KeyboardTests
{
    /// <summary>Sees whatever Escape is left for the screen's own rule (the match screen's exit popup, say).</summary>
    private sealed class ScreenBackRule : Component
    {
        /// <summary>
        /// Goes up once per frame in which this component still sees the key as pressed.
        /// </summary>
        public int Seen;
        public override void Update() { if (Input.IsKeyPressed(Key.Escape)) Seen++; }
    }

    /// <summary>A screen with a dialog over it; the dialog holds a form of three fields, a country list and a button.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly EngineHarness H = new();
        public readonly ScreenBackRule Screen;
        public readonly Node Dialog;
        public readonly Dropdown Country;
        public readonly InputField Name, Password, Mobile;
        public int Submitted, Closed;

        public Fixture()
        {
            var screen = H.Canvas("Screen");
            Screen = screen.AddComponent<ScreenBackRule>();
            // The higher sort order puts the dialog's canvas above the screen's, so the dialog is
            // offered Escape first.
            var top = H.Canvas("Popups", sortOrder: 10);
            Dialog = top.CreateChild("Dialog").Stretch();
            var close = Dialog.CreateChild("Close").Place(AnchorPreset.TopRight, -10, 10, 80, 80).AddComponent<Button>();
            close.OnClick.AddListener(() => { Closed++; Dialog.SetActive(false); });
            // Escape acts through the Close button, so the button's own listener both counts the
            // close and hides the dialog.
            Dialog.AddComponent<EscapeButton>(e => e.Target = close);
            var form = Dialog.CreateChild("Form").Stretch();
            InputField Field(string name, float x, float y) =>
                form.CreateChild(name).Place(AnchorPreset.TopLeft, x, y, 300, 80).AddComponent<InputField>();
            // Made out of reading order: Tab follows the screen, not the order of making.
            Mobile = Field("Mobile", 100, 400);
            Password = Field("Password", 450, 100);
            // On screen the order is Name and Password side by side at y 100, then Mobile at y
            // 400, the reverse of the order they were made in. The country list lies between them
            // but is no stop for Tab.
            Name = Field("Name", 100, 100);
            var countryNode = form.CreateChild("Country").Place(AnchorPreset.TopLeft, 100, 250, 300, 80);
            countryNode.AddComponent<Image>();
            Country = countryNode.AddComponent<Dropdown>(d =>
                d.Options.AddRange(["Bahrain", "Bangladesh", "Belgium", "Bhutan", "India", "Indonesia", "Nepal", "Sri Lanka"]));
            var submit = form.CreateChild("Submit").Place(AnchorPreset.TopLeft, 100, 550, 300, 80).AddComponent<Button>();
            submit.OnClick.AddListener(() => Submitted++);
            // Links Enter in the form's fields to the Submit button; without it Enter would only
            // end the editing.
            form.AddComponent<FormSubmit>(f => f.Target = submit);
            H.Step();
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void Escape_closes_the_topmost_list_then_the_dialog_then_reaches_the_screen()
    {
        using var f = new Fixture();
        f.H.Tap(f.Country.Node);
        Assert.True(f.Country.IsExpanded);

        f.H.PressKey(Key.Escape);
        Assert.False(f.Country.IsExpanded);
        Assert.True(f.Dialog.ActiveSelf);
        Assert.Equal(0, f.Screen.Seen);

        f.H.PressKey(Key.Escape);
        Assert.False(f.Dialog.ActiveSelf);
        Assert.Equal(1, f.Closed);
        Assert.Equal(0, f.Screen.Seen);

        // The dialog is hidden now, so its Escape handler stays quiet: Closed remains 1 and the
        // key gets through to the screen.
        f.H.PressKey(Key.Escape);
        Assert.Equal(1, f.Closed);
        Assert.Equal(1, f.Screen.Seen);
        Assert.Empty(f.H.Errors);
    }

    [Fact]
    public void Tab_and_shift_tab_walk_the_fields_in_reading_order_and_wrap()
    {
        using var f = new Fixture();
        f.H.Tap(f.Name.Node);
        var order = new List<InputField>();
        for (var i = 0; i < 3; i++)
        {
            f.H.PressKey(Key.Tab);
            order.Add(f.H.Engine.Input.FocusedField!);
        }
        // Starting from Name, the third Tab leaves the last field and wraps round to Name.
        Assert.Equal([f.Password, f.Mobile, f.Name], order);

        // Going backwards from Name, the first field, wraps to Mobile, the last.
        f.H.Host.Pending.ShiftHeld = true;
        f.H.PressKey(Key.Tab);
        Assert.Same(f.Mobile, f.H.Engine.Input.FocusedField);

        // A hidden field is skipped.
        f.H.Host.Pending.ShiftHeld = false;
        f.Password.Node.SetActive(false);
        f.H.Tap(f.Name.Node);
        f.H.PressKey(Key.Tab);
        Assert.Same(f.Mobile, f.H.Engine.Input.FocusedField);
    }

    [Fact]
    public void Enter_in_a_field_presses_the_forms_button_once_and_not_when_it_cannot_be_pressed()
    {
        using var f = new Fixture();
        f.H.Tap(f.Mobile.Node);
        f.H.Type("98765");
        f.H.PressKey(Key.Enter);
        Assert.Equal(1, f.Submitted);
        Assert.Null(f.H.Engine.Input.FocusedField);

        // Enter with no field in focus is not the form's.
        f.H.PressKey(Key.Enter);
        Assert.Equal(1, f.Submitted);

        // Enter must respect the button's state: a button that could not be tapped is not pressed
        // by key either.
        f.Dialog.Find("Form/Submit")!.GetComponent<Button>()!.Interactable = false;
        f.H.Tap(f.Name.Node);
        f.H.PressKey(Key.Enter);
        Assert.Equal(1, f.Submitted);
    }

    /// <summary>
    /// Each row gives the letters typed and the option Enter should then pick. The list opens on
    /// Bahrain, and a first "b" stays there because it already matches. In "bh" the second letter
    /// extends the prefix to reach Bhutan, while in "bb" no option has that prefix, so the
    /// highlight steps on.
    /// </summary>
    public static TheoryData<string, string> Jumps => new()
    {
        { "in", "India" },
        { "ind", "India" },
        { "indo", "Indonesia" },
        { "s", "Sri Lanka" },
        { "b", "Bahrain" },
        { "bb", "Bangladesh" },   // the same first letter again steps to the next option with it
        { "bbb", "Belgium" },
        { "bh", "Bhutan" },
        { "x", "Bahrain" },        // nothing starts so: the highlight does not move, Enter keeps the value
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void Typing_in_the_open_list_jumps_to_the_option_and_enter_picks_it(string typed, string picked)
    {
        using var f = new Fixture();
        f.H.Tap(f.Country.Node);
        // Letters go in one call each, like separate key strokes, so the prefix grows step by
        // step.
        foreach (var ch in typed) f.H.Type(ch.ToString());
        f.H.PressKey(Key.Enter);
        Assert.Equal(picked, f.Country.Options[f.Country.Value]);
    }

    [Fact]
    public void Typing_after_a_pause_starts_a_new_prefix()
    {
        using var f = new Fixture();
        f.H.Tap(f.Country.Node);
        f.H.Type("i");
        // The long frame is the pause. Without a reset the prefix would be "in" and pick India;
        // with it, "n" stands alone and finds Nepal.
        f.H.Clock.SetNextFrame(1.5);
        f.H.Type("n");
        f.H.PressKey(Key.Enter);
        Assert.Equal("Nepal", f.Country.Options[f.Country.Value]);
    }
}
