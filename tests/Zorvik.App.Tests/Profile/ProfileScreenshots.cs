/*
 * Walks one LobbyWindow through the profile screen, its password, logout, name, avatar and gallery
 * dialogs, a picture upload and a friend's profile, taking a named shot at each stop. The stops
 * share one screen, so a dialog is closed before the next one opens and their order matters. The
 * chooser, web runner and base URL are static and are put back in the finally block, also when a
 * stop throws.
 */
using Zorvik.App.Platform;
using Zorvik.App.Platform.Store;
using Zorvik.App.Platform.Window;
using Zorvik.App.Profile;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Lobby;
using Zorvik.App.Tests.Lobby;
using Zorvik.Models.Profile;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Tests.Profile;

/// <summary>
/// Pictures of the profile screen (own and a friend's) and its dialogs. Runs only when ZORVIK_SCREENSHOTS names a
/// folder and a display exists (xvfb-run); otherwise it is skipped.
/// </summary>
[Collection(MatchSettingsCollection.Name)]
public sealed class ProfileScreenshots
{
    [ScreenshotFact]
    public void Profile_screen_and_its_dialogs()
    {
        using var screen = new LobbyWindow(ProfileFixture.Own(), new LoginInfo { UserName = "meera", loginType = LoginType.Login, Password = "secret1" });
        // The optional action brings the screen into the state that the shot is meant to show.
        void Shot(string name, Action? before = null) => screen.Shot(name, before);
        var chooser = DesktopImagePickerBridge.Chooser;
        var photo = Path.Combine(screen.Folder, "picked.png");
        var baseUrl = Constants.BASE_URL;

        try
        {
            var lobby = LobbyController.Instance!;
            Shot("profile_lobby");
            lobby.OpenFeature(LobbyFeature.PlayerProfile);
            var s = lobby.MyPlayerProfile!;
            Shot("profile_own");
            Shot("profile_change_password", () =>
            {
                s.ChangePasswordPopupEnable();
                s.CurrentPassword!.Text = "secret1";
                s.NewPassword!.Text = "abcd";
            });
            s.ChangePasswordPopupDisable();
            Shot("profile_logout", s.Logout);
            s.ExitNoButton();
            Shot("profile_name", () => s.NameChange!.InitDialog("Meera"));
            s.NameChange!.Close();
            Shot("profile_avatars", () => s.AvatarDialog!.InitDialog("avatar_3"));
            s.AvatarDialog!.Close();
            Shot("profile_gallery", () => s.Gallery!.InitDialog(s.ImgProfile));

            // A picture of the player's own: a wide gradient, so the scaling shows.
            var w = 900;
            var h = 450;
            var px = new byte[w * h * 4];
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Red grows with x and green with y. Integer division keeps both inside a byte:
                // the last column gives 899 * 255 / 900 = 254.
                var o = (y * w + x) * 4;
                (px[o], px[o + 1], px[o + 2], px[o + 3]) = ((byte)(x * 255 / w), (byte)(y * 255 / h), 160, 255);
            }
            File.WriteAllBytes(photo, PngWriter.Encode(w, h, px));
            DesktopImagePickerBridge.Chooser = new GivenChooser(new FileChoice(photo));
            // The upload goes to a stand-in for the backend that accepts it.
            AppWeb.Runner = new Zorvik.App.Platform.Web.WebRequestRunner(new Zorvik.App.Platform.Web.WebRequestOptions { Handler = new ProfileFixture.UploadHandler() });
            // A loopback address keeps requests built from this base on the local machine.
            Constants.BASE_URL = "http://127.0.0.1:9/";
            s.Gallery!.BtnGallery.OnClick.Invoke();
            // These frames let the picker take the chosen file and start the upload before the
            // wait below looks at the runner.
            for (var i = 0; i < 5; i++) screen.Engine.RunFrame();
            // InFlight is also 0 before a request starts, so the wait asks for queued main-thread
            // work as well. It lasts at most ten seconds.
            SpinWait.SpinUntil(() => AppWeb.Runner.InFlight == 0 && MainThreadQueue.Count > 0, 10_000);
            Shot("profile_after_upload");

            // Numbers and flags travel as strings in this model, and the friend's avatar is passed
            // separately as a picture name.
            Shot("profile_friend", () => s.ShowFriend(new PlayerDetailsGamePlay
            {
                userName = "Kabir", playerId = "77120", countryName = "Nepal", level = "5", league = "Silver", gamesWon = "64", winRate = "48%",
                player2Win = "40", player4Win = "24", totalEarning = "11800", gold = "2450", isCanBuddy = "False", isDirectBuddy = "True",
            }, "AvtarImages/avatar_6"));
        }
        finally
        {
            DesktopImagePickerBridge.Chooser = chooser;
            Constants.BASE_URL = baseUrl;
            AppWeb.Reset();
        }
    }
}
