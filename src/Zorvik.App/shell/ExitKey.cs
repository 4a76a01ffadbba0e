using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Shell;

/// <summary>
/// The escape key on the "Lobby" and "Login" screens: it closes the login screen's own dialog when one is open,
/// reloads the lobby (which closes it) when one of its match dialogs is open, and otherwise opens the quit
/// confirmation, whose yes quits the app.
/// </summary>
public sealed class ExitKey : Component
{
    public const float PopupScale = 0.7f;

    public ExitGameHandeller? Popup;

    /// <summary>True while a dialog is open that the key closes by reloading the screen.</summary>
    public Func<bool> DialogOpen = () => false;

    /// <summary>Closes an open dialog of the screen itself; true when it closed one (the key does nothing more).</summary>
    public Func<bool> CloseDialog = () => false;

    /// <summary>Puts the key and its popup on a screen's canvas.</summary>
    public static ExitKey Attach(Node canvas, Func<bool>? dialogOpen = null, Func<bool>? closeDialog = null)
    {
        var popup = ExitGameHandeller.Build(canvas, PopupScale);
        return canvas.AddComponent<ExitKey>(k =>
        {
            k.Popup = popup;
            if (dialogOpen is not null) k.DialogOpen = dialogOpen;
            if (closeDialog is not null) k.CloseDialog = closeDialog;
        });
    }

    public override void Update()
    {
        var asked = ExitGameHandeller.ExitPopupEnabled;
        if (!asked && !Input.IsKeyPressed(Key.Escape)) return;
        ExitGameHandeller.ExitPopupEnabled = false;
        if (Popup is not { IsShown: false } popup) return;
        if (!asked && CloseDialog()) return;
        if (!asked && DialogOpen())
        {
            Engine.Screens.LoadScreenAsync(Engine.Screens.ActiveScreen);
            return;
        }
        popup.ExitGame();
    }
}
