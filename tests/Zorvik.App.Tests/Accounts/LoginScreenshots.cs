/*
 * Drives the real login and lobby screens and saves PNG pictures of them in the folder that
 * ZORVIK_SCREENSHOTS names. The first test runs the engine on a window backend and takes its
 * pictures in sequence, each starting from the state the one before it left. The second signs up
 * in a headless app, closes it, and opens another on the same settings store, so that the stored
 * login alone leads to the lobby. Both talk to the loopback server that the test collection
 * shares.
 */
using Zorvik.App.Accounts;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Store;
using Zorvik.App.Platform.Window;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Tests.Online;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Tests.Accounts;

/// <summary>
/// Pictures of the login screen and its dialogs for a person to look at. Runs only when ZORVIK_SCREENSHOTS names
/// a folder and a display exists (xvfb-run); otherwise it does nothing.
/// </summary>
[Collection(OnlineCollection.Name)]
public sealed class LoginScreenshots(LoopbackServer server)
{
    [ScreenshotFact]
    public void Login_panels_and_the_otp_dialog()
    {
        var folder = Environment.GetEnvironmentVariable("ZORVIK_SCREENSHOTS");
        // An empty variable counts as unset. Returning here ends the test as a pass, before a null
        // path could reach CreateDirectory or a window is opened without a display.
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        Directory.CreateDirectory(folder);
        Preferences.Store = new MemorySettingsStore();
        Constants.BASE_URL = server.BaseUrl;
        // ZORVIK_SCREENSHOT_SIZE=1920x1080 looks at the landscape screen.
        var (w, h) = Zorvik.Testing.ScreenshotScreen.Size();
        // The layout uses the full logical size while the window is half of it each way: 1920x1080
        // is laid out in full but opens a 960x540 window.
        var window = new RaylibBackend(new WindowSettings { LogicalWidth = w, LogicalHeight = h, WindowWidth = w / 2, WindowHeight = h / 2 });
        using var host = new FixedStepHost(window, 1.0 / 60);
        using var engine = new Engine(host) { ScreenWidth = w, ScreenHeight = h };
        try
        {
            AppServices.EnsureCreated(engine);
            AppScreens.Register(engine);
            engine.Screens.LoadScreenAsync(Constants.Scene_Login);
            // Applies the change, then runs 30 frames, half a second at the host's 1/60 step, so
            // that loading and animation can move on before the picture is saved.
            void Shot(string name, Action? before = null)
            {
                before?.Invoke();
                for (var i = 0; i < 30; i++) engine.RunFrame();
                window.SaveScreenshot(Path.Combine(folder, name + ".png"));
            }
            Shot("login_panel", () => { });
            // Read only after the first picture, because the screen loads asynchronously and those
            // 30 frames give it time to create the instance.
            var login = Login.Instance!;
            Shot("login_toast", () => { login.UserName.Text = "abc"; login.Password.Text = "pass"; login.ValidateLogin(); });
            Shot("signup_toast", () =>
            {
                // The sign-up panel has to be chosen before its fields are filled. The mobile
                // number has eight digits, where the sign-up that reaches the lobby in the other
                // test uses ten.
                login.setLoginOption(true);
                login.SignUpUserName.Text = "meera_k";
                login.SignUpPassword.Text = "pass1234";
                login.ConfirmPassword.Text = "pass1234";
                login.Email.Text = "meera@example.com";
                login.MobileNo.Text = "98765432";
                login.ValidateSignUp();
            });
            // Hands the handler a ready-made reply, so the dialog opens without a sign-up having
            // gone through.
            Shot("otp_dialog", () => login.OnSignUpVerifcation(new SignUpVerificationDataModel { UserId = "p1", MobileNo = "9876543210" }));
        }
        finally
        {
            // Preferences.Store is static, so a fresh store keeps what these screens saved away
            // from later tests.
            Preferences.Store = new MemorySettingsStore();
        }
    }

    [ScreenshotFact]
    public void The_lobby_after_an_automatic_login()
    {
        var folder = Environment.GetEnvironmentVariable("ZORVIK_SCREENSHOTS");
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        Directory.CreateDirectory(folder);
        Zorvik.App.Shell.Art.GamePictures.RegisterAll();
        // Passed to both apps: it carries the login saved by the first one over to the second.
        var store = new MemorySettingsStore();
        var name = LoopbackServer.NewUserName("shot");
        using (var first = new OnlineApp(server, store))
        {
            first.H.Engine.Screens.LoadScreenAsync(Constants.Scene_Login);
            first.Until(() => Login.Instance is not null && first.ActiveScreen == Constants.Scene_Login, "the login screen");
            first.H.Step();
            var login = Login.Instance!;
            login.setLoginOption(true);
            login.SignUpUserName.Text = name;
            login.SignUpPassword.Text = "pass1234";
            login.ConfirmPassword.Text = "pass1234";
            login.Email.Text = name + "@example.com";
            login.MobileNo.Text = "9876543210";
            first.H.Tap(login.MainButton.Node);
            first.Until(() => first.ActiveScreen == Constants.Scene_Lobby, "the lobby after sign-up");
        }
        using var app = new OnlineApp(server, store);
        app.H.Engine.Screens.LoadScreenAsync(Constants.Scene_Login);
        // No field is filled and no button tapped in this app, so reaching the lobby shows that
        // the stored login was used.
        app.Until(() => app.ActiveScreen == Constants.Scene_Lobby, "the lobby after the automatic login");
        app.H.Step(30);
        // The headless frame, drawn once by the window renderer.
        using var window = new RaylibBackend(new WindowSettings { LogicalWidth = 1080, LogicalHeight = 1920, WindowWidth = 540, WindowHeight = 960 });
        window.Present(app.H.Frame);
        window.SaveScreenshot(Path.Combine(folder, "lobby_after_automatic_login.png"));
    }
}
