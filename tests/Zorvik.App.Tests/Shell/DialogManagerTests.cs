/*
 * Tests the toast, loader, info, confirmation and notification dialogs by driving DialogManager
 * through a harness whose clock advances only by Step, Wait and similar calls. Checks read both
 * the manager's own state and the texts in the last drawn frame, since a dialog can be flagged
 * hidden and still be drawn. Several sizes depend on the loaded screen, so those tests load one
 * before showing anything. Button tests tap the real buttons and verify the order of hiding and
 * acting.
 */
using System.Numerics;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell;
using Zorvik.App.Tests.Platform.Web;

namespace Zorvik.App.Tests.Shell;

[Collection(ProcessStateCollection.Name)]
public sealed class DialogManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so dialogs and click counts never carry over.
    /// </summary>
    private readonly ShellHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_second_toast_replaces_the_first_at_once_and_only_it_fades_and_goes()
    {
        // The second argument turns on auto-hide.
        _h.Dialogs.ShowToast("first", true);
        _h.Step();
        var first = _h.Dialogs.ToastObjectList.Single();
        _h.Dialogs.ShowToast("second", true);
        _h.Step();

        // The first toast is destroyed outright, not faded, so two are never listed together here.
        Assert.True(first.IsDestroyed);
        var second = Assert.Single(_h.Dialogs.ToastObjectList);
        Assert.Equal("second", _h.Dialogs.CurrentToastMessage);
        Assert.DoesNotContain(_h.Engine.Frame.Ui, i => i.Text == "first");

        // Grown and fully opaque, it stays its five seconds, then fades in 0.35 s and is removed.
        _h.Wait(5.3);
        Assert.Equal(1f, second.GetComponent<CanvasGroup>()!.Alpha);
        // The waits look at about 5.3, 5.55 and 5.8 seconds: before, during and after the fade.
        _h.Wait(0.25);
        Assert.InRange(second.GetComponent<CanvasGroup>()!.Alpha, 0.01f, 0.99f);
        _h.Wait(0.25);
        Assert.True(second.IsDestroyed);
        Assert.Empty(_h.Dialogs.ToastObjectList);
    }

    [Theory]
    [InlineData("Splash", 1f)]
    [InlineData("Game", 1f)]
    [InlineData("Lobby", 0.7f)]
    [InlineData("Login", 0.7f)]
    public void Toast_grows_from_six_tenths_to_its_screen_size_in_a_third_of_a_second(string screen, float size)
    {
        _h.Load(screen);
        _h.Dialogs.ShowToast("hello", false);
        var card = _h.Dialogs.ToastObjectList.Single().Find("Card")!;
        // Checked before any time passes. The start is relative to the screen's size, so Lobby
        // begins at 0.6 * 0.7 = 0.42 and Splash at 0.6.
        Assert.Equal(0.6f * size, card.LocalScale.X, 3);
        _h.Wait(0.4);
        Assert.Equal(size, card.LocalScale.X, 3);

        // Without auto-hide it stays until the next toast.
        _h.Wait(8);
        // Eight seconds is well beyond the auto-hide time tested above, so a toast hiding itself
        // regardless would be caught.
        Assert.False(card.IsDestroyed);
        Assert.Equal(1f, card.Parent!.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void Loader_dots_cycle_every_three_tenths_and_a_new_message_restarts_them()
    {
        _h.Dialogs.ShowLoader("Loading data");
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            // Read before waiting, so the samples fall at 0, 0.3, 0.6 and 0.9 seconds, and the
            // fourth shows the cycle starting over.
            seen.Add(_h.Dialogs.LoaderDots.Content);
            _h.Wait(0.3);
        }
        Assert.Equal([".", "..", "...", "."], seen);

        // The loop's last wait moved the dots on once more, so the new message has a visible state
        // to reset.
        Assert.Equal("..", _h.Dialogs.LoaderDots.Content);
        _h.Dialogs.ShowLoader("Connecting");
        Assert.Equal(".", _h.Dialogs.LoaderDots.Content);
        _h.Wait(0.3);
        Assert.Equal("..", _h.Dialogs.LoaderDots.Content);
    }

    [Fact]
    public void Loader_without_a_message_has_no_dots_and_hiding_stops_them()
    {
        _h.Dialogs.ShowLoader("Wait");
        // An empty message keeps the loader open but must switch off the dots left over from
        // "Wait".
        _h.Dialogs.ShowLoader("");
        _h.Step();
        Assert.True(_h.Dialogs.IsLoaderShown);
        Assert.False(_h.Dialogs.LoaderDots.Node.ActiveSelf);

        _h.Dialogs.ShowLoader("Wait");
        _h.Dialogs.HideLoader();
        // One second covers three dot changes, enough for a cycle still running to bring something
        // back.
        _h.Wait(1);
        Assert.False(_h.Dialogs.IsLoaderShown);
        Assert.DoesNotContain(_h.Engine.Frame.Ui, i => i.Text == "Wait");
    }

    [Fact]
    public void Loader_survives_a_screen_change_until_someone_hides_it()
    {
        _h.Dialogs.ShowLoader("Loading data");
        _h.Load("Lobby");
        _h.Step();
        Assert.True(_h.Dialogs.IsLoaderShown);
        Assert.Contains(_h.Engine.Frame.Ui, i => i.Text == "Loading data");
    }

    [Fact]
    public void Data_loader_hide_when_hidden_does_nothing()
    {
        _h.Dialogs.HideDataLoader();
        Assert.False(_h.Dialogs.IsDataLoaderShown);
        _h.Dialogs.ShowDataLoader();
        Assert.True(_h.Dialogs.IsDataLoaderShown);
        _h.Dialogs.HideDataLoader();
        // Hiding twice after one show must be harmless, since callers need not know whether the
        // loader is up.
        _h.Dialogs.HideDataLoader();
        Assert.False(_h.Dialogs.IsDataLoaderShown);
    }

    [Fact]
    public void Info_dialog_action_runs_after_hiding_so_it_can_show_the_dialog_again()
    {
        var presses = 0;
        // The text is built when Show runs, so the dialog opened from inside the action reads
        // "press 1". The second press does not call Show again, which ends the chain.
        void Show() => _h.Dialogs.ShowInfoDialog("Alert", $"press {presses}", "Ok", () =>
        {
            presses++;
            if (presses < 2) Show();
        });
        Show();
        _h.Step();

        var button = _h.Dialogs.InfoDialog.Find("Frame/Panel/Body/ActionButton")!.GetComponent<Button>()!;
        _h.Tap(button);
        _h.Step();
        Assert.Equal(1, presses);
        // If the dialog were hidden after the action instead of before, it would close the one
        // just opened and this would fail.
        Assert.True(_h.Dialogs.InfoDialog.ActiveSelf);
        Assert.Contains(_h.Engine.Frame.Ui, i => i.Text == "press 1");

        _h.Tap(button);
        _h.Step();
        Assert.Equal(2, presses);
        Assert.False(_h.Dialogs.InfoDialog.ActiveSelf);
        Assert.Equal(2, _h.Clicks);
        // The listener is gone once the dialog has closed, so actions do not pile up from one
        // showing to the next.
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Theory]
    [InlineData("YesButton", "yes")]
    [InlineData("NoButton", "no")]
    public void Confirmation_buttons_click_hide_then_act(string buttonName, string expected)
    {
        var ran = new List<string>();
        // Each action records whether the dialog was still active when it ran, so acting before
        // hiding yields a different text and fails the comparison.
        _h.Dialogs.ShowConfirmationDialog("Tips", "Sure?", () => ran.Add(_h.Dialogs.confirmationDialog.ActiveSelf ? "yes while shown" : "yes"),
            () => ran.Add(_h.Dialogs.confirmationDialog.ActiveSelf ? "no while shown" : "no"));
        _h.Step();
        _h.Tap(_h.Dialogs.confirmationDialog.Find("Frame/Panel/Body/" + buttonName)!);

        Assert.Equal([expected], ran);
        Assert.Equal(1, _h.Clicks);
        Assert.False(_h.Dialogs.confirmationDialog.ActiveSelf);
    }

    [Fact]
    public void Loader_info_confirmation_and_update_panels_are_drawn_at_seven_tenths()
    {
        // These four are checked without loading a screen; the notification and data loader below
        // are 0.7 in Lobby but full size in Game.
        foreach (var node in new[] { _h.Dialogs.LoaderDialog, _h.Dialogs.InfoDialog, _h.Dialogs.confirmationDialog, _h.Dialogs.UpdateApp })
            Assert.Equal(new Vector3(0.7f), node.Find("Frame")!.LocalScale);
        _h.Load("Lobby");
        _h.Dialogs.ShowNotificationPopup("Notice", "Hello");
        _h.Dialogs.ShowDataLoader();
        Assert.Equal(0.7f, _h.Dialogs.NotoificationForSplash.Find("Frame")!.LocalScale.X);
        Assert.Equal(0.7f, _h.Dialogs.DataLoaderDialog.Find("Frame")!.LocalScale.X);
        _h.Load("Game");
        // Shown again after the screen change, because the test expects the size that applies when
        // they are shown on the new screen.
        _h.Dialogs.ShowNotificationPopup("Notice", "Hello");
        _h.Dialogs.ShowDataLoader();
        Assert.Equal(1f, _h.Dialogs.NotoificationForSplash.Find("Frame")!.LocalScale.X);
        Assert.Equal(1f, _h.Dialogs.DataLoaderDialog.Find("Frame")!.LocalScale.X);
    }
}
