/*
 * Runs as a coroutine on a node of its own: Open creates the node and stores the chosen name,
 * Start launches Show, and Show waits for loading to end before it switches on that name. Open
 * belongs after the first screen load is requested and the shared services are created, because
 * Show relies on both. Some cases go through the shared dialog manager, while others build on a
 * new canvas or use the splash already there.
 */
using System.Collections;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.Shell;

/// <summary>
/// Opens one of the shared dialogs, with the texts the app really shows, over the first screen once it is up:
/// a way to look at a dialog in the window (with --screenshot) without playing up to it.
/// </summary>
public sealed class DialogPreview : Component
{
    /// <summary>
    /// Must match the cases in Show: a name without one, like the empty default of Dialog, opens
    /// nothing.
    /// </summary>
    public static readonly string[] Names = ["settings", "toast", "logout", "update", "loader", "unreachable", "contact"];

    public string Dialog = "";

    public static void Open(Engine engine, string dialog)
    {
        var node = engine.CreateNode("DialogPreview");
        // The first screen may still be loading, and the node has to outlive that change for Show
        // to finish.
        engine.DontDestroyOnLoad(node);
        node.AddComponent<DialogPreview>(p => p.Dialog = dialog);
    }

    public override void Start() => StartCoroutine(Show());

    private IEnumerator Show()
    {
        yield return new WaitUntil(() => !Engine.Screens.IsLoading);
        yield return null;
        var dialogs = ApplicationDialogManager.Instance!;
        switch (Dialog)
        {
            case "settings":
                var panel = SettingsPanelLayout.Build(UiKit.Canvas(Engine, "PreviewCanvas", UiTheme.SortScreenPopup));
                panel.ImagePopupBg.SetActive(true);
                panel.ImageSettingsPopup.SetActive(true);
                break;
            case "toast":
                dialogs.ShowToast(AppServices.StoreResetMessage, false);
                break;
            case "logout":
                dialogs.ShowConfirmationDialog(SettingPopupHandeller.LogoutTitle, SettingPopupHandeller.LogoutMessage, null, null);
                break;
            case "update":
                dialogs.ShowAppUpdatePopup(ServiceMonitor.UpdateTitle, ServiceMonitor.UpdateText);
                break;
            case "loader":
                dialogs.ShowLoader("Loading data");
                break;
            case "unreachable":
                var splash = Engine.Find("SplashCanvas")?.GetComponent<SplashController>();
                // Stops the splash's own sequence first, so it cannot move on underneath the
                // panel; without a splash on screen, nothing happens.
                splash?.StopAllCoroutines();
                splash?.ShowUnreachablePanel();
                break;
            case "contact":
                ContactInfoDialogController.Create(UiKit.Canvas(Engine, "PreviewCanvas", UiTheme.SortScreenPopup)).InitDialog();
                break;
        }
    }
}
