using Zorvik.App.Online;
using Zorvik.App.Services;
using Zorvik.App.Shell;

namespace Zorvik.App.Wallet;

/// <summary>What the wallet's screens reach outside themselves: toasts, the click sound, the loader and the balance refresh.</summary>
public static class WalletLinks
{
    /// <summary>
    /// Asks the backend for the player's data again ("getuserdata"); its answer is merged into the store and the
    /// lobby's header reloads itself. Tests and the lobby may point it elsewhere.
    /// </summary>
    public static Action RefreshPlayerData = () =>
        RPCController.Instance?.UpdateUserDataOnLobbyLoad(new Dictionary<string, string?>
        {
            // The device the account signed in from: a different one reads as "signed in elsewhere".
            ["UserId"] = Preferences.GetUserId(),
            ["DeviceId"] = Preferences.GetProfile()?.deviceId is { Length: > 0 } device ? device : DeviceInfo.DeviceId,
        }, _ => { });

    public static void Click() => GameSoundManger.Click();

    public static void Toast(string message) => ApplicationDialogManager.Instance?.ShowToast(message, true);

    public static void ShowLoader(string message = "") => ApplicationDialogManager.Instance?.ShowLoader(message);

    public static void HideLoader() => ApplicationDialogManager.Instance?.HideLoader();
}
