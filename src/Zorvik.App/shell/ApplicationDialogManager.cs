/*
 * Keeps one set of dialogs on a canvas that outlives screen changes and lets any screen show or
 * hide them through the static Instance. Create builds the dialogs once and leaves them hidden; a
 * Show method then fills in the texts, replaces the button handlers, activates the dialog and
 * moves it to the end of its siblings. Toasts differ: each is built on demand on its own canvas
 * and tracked in ToastObjectList. The start-up panels also drive the start itself, because their
 * buttons call into ServiceMonitor. Create has to run before any other member is used, since it
 * fills the dialog fields.
 */
using System.Collections;
using System.Numerics;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Tweens;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.Shell;

/// <summary>
/// The shared dialogs every screen uses, kept across screen changes: the loader with its dots, the data loader,
/// the single toast, the info and confirmation dialogs and the three start-up panels. Buttons get their handlers
/// when a dialog is shown and lose them when it is hidden; every button plays the click first.
/// </summary>
public sealed class ApplicationDialogManager : Component
{
    /// <summary>
    /// Applied to the info, confirmation, update and message loader frames once while building; the
    /// data loader, notice, maintenance panel and toast choose between this and full size when they
    /// are shown.
    /// </summary>
    public const float DialogScale = 0.7f;
    public const float DotSeconds = 0.3f;
    public const float ToastGrowSeconds = 0.35f;
    /// <summary>
    /// Counted from the end of the growth, so an auto-hiding toast starts to fade 0.35 + 5 = 5.35
    /// seconds after it was shown.
    /// </summary>
    public const float ToastStaySeconds = 5f;
    public const float ToastFadeSeconds = 0.35f;
    /// <summary>
    /// A fraction of the toast's final scale, not an absolute scale.
    /// </summary>
    public const float ToastStartScale = 0.6f;

    public static ApplicationDialogManager? Instance { get; private set; }

    /// <summary>Switches the engine's log output when the manager is created.</summary>
    public bool is_to_show_logs = true;

    /// <summary>
    /// The dialog fields are null until Build assigns them, despite their non-nullable types.
    /// </summary>
    public Node LoaderDialog = null!;
    public Text LoaderMessage = null!;
    public Text LoaderDots = null!;
    public Node DataLoaderDialog = null!;
    public Node InfoDialog = null!;
    public Node confirmationDialog = null!;
    public Node NotoificationForSplash = null!;
    public Node MaintanaceMessage = null!;
    public Node UpdateApp = null!;
    /// <summary>The loaders of the maintenance and update panels, shown with their panel.</summary>
    public Node MaintenanceLoader = null!, UpdateLoader = null!;

    /// <summary>The toasts now on screen (at most one after each <see cref="ShowToast"/>).</summary>
    public readonly List<Node> ToastObjectList = new();

    /// <summary>Set by the login screen so the notice panel can hide its loader panel.</summary>
    public Action? HideLoginLoaderPanel;

    /// <summary>
    /// Handle of the running dots animation, kept so that ShowLoader can replace it and HideLoader
    /// can end it.
    /// </summary>
    private Routine? _dots;
    private Text _infoTitle = null!, _infoMessage = null!, _confirmTitle = null!, _confirmMessage = null!;
    private KitButton _infoButton = null!, _yesButton = null!, _noButton = null!;
    private Text _noticeTitle = null!, _noticeMessage = null!, _maintTitle = null!, _maintMessage = null!;
    private Text _updateTitle = null!, _updateMessage = null!;
    private KitButton _noticeOk = null!, _maintOk = null!, _updateButton = null!;

    /// <summary>Builds the manager on its own persistent canvas, unless one exists already.</summary>
    public static ApplicationDialogManager Create(Engine engine)
    {
        // The pattern rejects both null and a destroyed manager, so a new one is built in either
        // case and a live one is never doubled.
        if (Instance is { IsDestroyed: false } existing) return existing;
        var root = UiKit.Canvas(engine, "ApplicationDialogManager", UiTheme.SortDialogs);
        engine.DontDestroyOnLoad(root);
        var m = root.AddComponent<ApplicationDialogManager>();
        // Build runs only after AddComponent has returned, so code in Awake must not rely on the
        // dialog fields.
        m.Build(root);
        return m;
    }

    public override void Awake()
    {
        Instance = this;
        // This sets a switch on the shared Log, read from the field once; changing the field later
        // has no effect by itself.
        Log.Enabled = is_to_show_logs;
    }

    public override void OnDestroy()
    {
        // Only the manager that currently holds the slot clears it, so a late destroy of an older
        // one can't drop its successor.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Decided by which screen is active, not by measured size: login and lobby count as small, all
    /// others as full size. It is evaluated on each read because the manager outlives the screens.
    /// </summary>
    private bool OnSmallScreen => Engine.Screens.ActiveScreen is Constants.Scene_Login or Constants.Scene_Lobby;

    // ---- loader ----

    public void ShowLoader(string Message)
    {
        // A null or empty message shows the spinner alone: the dots are switched off first and
        // come back only when there is text for them to follow.
        LoaderDialog.SetActive(true);
        LoaderDialog.SetAsLastSibling();
        LoaderMessage.Content = Message ?? "";
        LoaderDots.Node.SetActive(false);
        if (string.IsNullOrEmpty(Message)) return;
        // The previous animation is stopped before a new one starts; otherwise two routines with
        // different counts would write to the same label in turn.
        StopCoroutine(_dots);
        LoaderDots.Node.SetActive(true);
        _dots = StartCoroutine(AnimateDots());
    }

    public void HideLoader()
    {
        // The animation loops forever, so hiding the dialog has to stop it explicitly.
        StopCoroutine(_dots);
        _dots = null;
        LoaderDialog.SetActive(false);
    }

    private IEnumerator AnimateDots()
    {
        var count = 1;
        while (true)
        {
            LoaderDots.Content = new string('.', count);
            yield return new WaitForSeconds(DotSeconds);
            // Cycles 1, 2, 3, 1: 1 % 3 + 1 = 2, 2 % 3 + 1 = 3, 3 % 3 + 1 = 1.
            count = count % 3 + 1;
        }
    }

    public bool IsLoaderShown => LoaderDialog.ActiveSelf;

    // ---- data loader ----

    public void ShowDataLoader()
    {
        // The child is looked up by the name BuildDataLoader gives it, so both strings must stay
        // equal. The scale is set again at each show because the screen may have changed since the
        // last one.
        DataLoaderDialog.Find("Frame")!.LocalScale = new Vector3(OnSmallScreen ? DialogScale : 1f);
        DataLoaderDialog.SetActive(true);
        DataLoaderDialog.SetAsLastSibling();
    }

    public void HideDataLoader()
    {
        if (DataLoaderDialog.ActiveSelf) DataLoaderDialog.SetActive(false);
    }

    public bool IsDataLoaderShown => DataLoaderDialog.ActiveSelf;

    // ---- toast ----

    /// <summary>Removes any toast on screen and shows this one; with auto-hide it fades after 5 seconds.</summary>
    public void ShowToast(string Message, bool IsAutoHide = true)
    {
        foreach (var old in ToastObjectList)
        {
            // Toasts live on the screen's canvas, so a screen change may already have destroyed
            // one that is still listed.
            if (old.IsDestroyed) continue;
            // Hidden now, gone at the end of the frame: the old toast is never drawn beside the new one.
            old.SetActive(false);
            old.Destroy();
        }
        ToastObjectList.Clear();

        var toast = MakeToast(Message ?? "");
        ToastObjectList.Add(toast);
        var scale = OnSmallScreen ? DialogScale : 1f;
        var card = toast.Find("Card")!;
        toast.GetComponent<CanvasGroup>()!.Alpha = 1f;
        // The growth starts at 0.6 of the target: from 0.42 to 0.7 on login and lobby, from 0.6 to
        // 1 elsewhere.
        card.LocalScale = new Vector3(ToastStartScale * scale);
        card.TweenScale(scale, ToastGrowSeconds).SetEase(Ease.OutBack);
        // Without auto-hide no routine is started, and the toast stays until the next ShowToast or
        // a screen change removes it.
        if (!IsAutoHide) return;
        StartCoroutine(FadeAway(toast));
    }

    private IEnumerator FadeAway(Node toast)
    {
        // The routine runs on the manager and isn't cancelled when its toast is replaced, which is
        // why it checks the node again after the wait.
        yield return new WaitForSeconds(ToastGrowSeconds + ToastStaySeconds);
        if (toast.IsDestroyed) yield break;
        toast.TweenFade(0f, ToastFadeSeconds).SetEase(Ease.Linear).OnComplete(() =>
        {
            // The toast may have been replaced during the fade. Removing a node that is no longer
            // listed does nothing, and the check below avoids a second destroy.
            ToastObjectList.Remove(toast);
            if (!toast.IsDestroyed) toast.Destroy();
        });
    }

    /// <summary>The toast template: its own canvas on the current screen, so a screen change takes it away.</summary>
    private Node MakeToast(string message)
    {
        var root = UiKit.Canvas(Engine, "Toast", UiTheme.SortToast);
        // The toast lets input through to whatever lies beneath it, so it never blocks a button.
        root.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        var card = root.CreateChild("Card").Place(AnchorPreset.Bottom, 0, -420, 1100, 230);
        // Estimates the wrapped lines at 44 characters each, kept within 1 to 4, and the card
        // grows by 64 per line. An empty message gives 1 line and height 174, 100 characters give
        // 100 / 44 + 1 = 3 lines and 302, and anything from 132 characters gives 4 lines and 366.
        var lines = Math.Clamp(message.Length / 44 + 1, 1, 4);
        card.SizeDelta = new Vector2(1100, 110 + lines * 64);
        var shadow = card.CreateChild("Shadow").Stretch(-6, 4, -6, -18);
        shadow.AddComponent<Image>(i => { i.Color = UiTheme.Shadow; i.Roundness = 0.4f; i.RaycastTarget = false; });
        var face = card.CreateChild("Face").Stretch();
        face.AddComponent<Image>(i => { i.Color = UiTheme.ToastBack; i.Roundness = 0.4f; i.RaycastTarget = false; });
        var accent = face.CreateChild("Accent").Place(AnchorPreset.Left, 46, 0, 26, 26);
        accent.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.Primary; i.RaycastTarget = false; });
        // CurrentToastMessage reads this text through the path Card/Face/Message, so renaming any
        // of these nodes makes it return null.
        var text = face.CreateChild("Message").Stretch(96, 20, 60, 20);
        text.AddComponent<Text>(t =>
        {
            t.Content = message; t.FontSize = UiTheme.FontBody; t.Color = UiTheme.TextOnDark; t.Wrap = true;
            t.Alignment = TextAlign.Left | TextAlign.Middle;
        });
        return root;
    }

    /// <summary>The message of the toast on screen, or null.</summary>
    public string? CurrentToastMessage =>
        ToastObjectList.LastOrDefault(t => !t.IsDestroyed)?.Find("Card/Face/Message")?.GetComponent<Text>()?.Content;

    // ---- info and confirmation ----

    public void ShowInfoDialog(string DialogTital, string Message, string ButtonAction, Action? OnClickActionButton)
    {
        _infoTitle.Content = DialogTital ?? "";
        _infoMessage.Content = Message ?? "";
        _infoButton.Label.Content = string.IsNullOrEmpty(ButtonAction) ? "Ok" : ButtonAction;
        // Listeners add up, so a dialog shown again without being hidden would otherwise run the
        // earlier caller's action too.
        _infoButton.Button.OnClick.RemoveAllListeners();
        _infoButton.Button.OnClick.AddListener(() =>
        {
            GameSoundManger.Click();
            // Hiding comes before the callback so that the callback may open this same dialog
            // again; in the reverse order the hide would close the new dialog and strip its
            // handler.
            HideInfoDialog();
            OnClickActionButton?.Invoke();
        });
        InfoDialog.SetActive(true);
        InfoDialog.SetAsLastSibling();
    }

    public void HideInfoDialog()
    {
        _infoButton.Button.OnClick.RemoveAllListeners();
        InfoDialog.SetActive(false);
    }

    public void ShowConfirmationDialog(string title, string message, Action? OnClickYes, Action? OnClickNo)
    {
        _confirmTitle.Content = title ?? "";
        _confirmMessage.Content = message ?? "";
        // Both buttons are cleared together, as either may still carry a handler from an earlier
        // question that was never answered.
        _yesButton.Button.OnClick.RemoveAllListeners();
        _noButton.Button.OnClick.RemoveAllListeners();
        // As in the info dialog, the question is closed before the answer runs, so an answer can
        // ask a follow-up question. A null callback makes the button simply close the dialog.
        _yesButton.Button.OnClick.AddListener(() => { GameSoundManger.Click(); HideConfirmationDialog(); OnClickYes?.Invoke(); });
        _noButton.Button.OnClick.AddListener(() => { GameSoundManger.Click(); HideConfirmationDialog(); OnClickNo?.Invoke(); });
        confirmationDialog.SetActive(true);
        confirmationDialog.SetAsLastSibling();
    }

    /// <summary>The confirmation dialog's message while it is shown, else null.</summary>
    public string? ConfirmationShown => confirmationDialog.ActiveSelf ? _confirmMessage.Content : null;

    /// <summary>
    /// The button has handlers only between ShowConfirmationDialog and HideConfirmationDialog.
    /// </summary>
    public Button ConfirmationYes => _yesButton.Button;

    public void HideConfirmationDialog()
    {
        _yesButton.Button.OnClick.RemoveAllListeners();
        _noButton.Button.OnClick.RemoveAllListeners();
        confirmationDialog.SetActive(false);
    }

    // ---- start-up panels ----

    public void ShowNotificationPopup(string title, string message)
    {
        _noticeTitle.Content = title ?? "";
        _noticeMessage.Content = message ?? "";
        NotoificationForSplash.Find("Frame")!.LocalScale = new Vector3(OnSmallScreen ? DialogScale : 1f);
        _noticeOk.Button.OnClick.RemoveAllListeners();
        _noticeOk.Button.OnClick.AddListener(OnNoticeOk);
        NotoificationForSplash.SetActive(true);
        NotoificationForSplash.SetAsLastSibling();
    }

    private void OnNoticeOk()
    {
        GameSoundManger.Click();
        var monitor = ServiceMonitor.Instance;
        // The version check follows from here only when the monitor counts exactly one popup and
        // maintenance is off; in other cases OK just closes the notice.
        if (monitor is not null && monitor.PopupCount == 1 && !monitor.IsMaintenanceEnable) monitor.Checkappversion();
        if (Engine.Screens.ActiveScreen == Constants.Scene_Login) HideLoginLoaderPanel?.Invoke();
        HideNotificationPopup();
    }

    public void HideNotificationPopup()
    {
        _noticeOk.Button.OnClick.RemoveAllListeners();
        NotoificationForSplash.SetActive(false);
    }

    public bool IsNotificationPopupShown => NotoificationForSplash.ActiveSelf;

    public void ShowMaintenanceMessage(string title, string message, bool isforcefully)
    {
        _maintTitle.Content = title ?? "";
        _maintMessage.Content = message ?? "";
        MaintanaceMessage.Find("Frame")!.LocalScale = new Vector3(OnSmallScreen ? DialogScale : 1f);
        _maintOk.Button.OnClick.RemoveAllListeners();
        _maintOk.Button.OnClick.AddListener(() =>
        {
            GameSoundManger.Click();
            // The flag is captured when the panel is shown. When false, OK asks the monitor to
            // check again and keeps both panel and handler, so it can be pressed repeatedly; when
            // true, OK closes the panel and goes on to the version check.
            if (!isforcefully)
            {
                // The panel stays until a check finds the window over.
                ServiceMonitor.Instance?.MaintanaceMessage();
                return;
            }
            HideMaintenanceMessage();
            ServiceMonitor.Instance?.Checkappversion();
        });
        MaintenanceLoader.SetActive(true);
        MaintanaceMessage.SetActive(true);
        MaintanaceMessage.SetAsLastSibling();
    }

    public void HideMaintenanceMessage()
    {
        _maintOk.Button.OnClick.RemoveAllListeners();
        // The loader has its own active flag, set by the show method, so it is switched off along
        // with the panel.
        MaintenanceLoader.SetActive(false);
        MaintanaceMessage.SetActive(false);
    }

    public bool IsMaintenanceMessageShown => MaintanaceMessage.ActiveSelf;

    public void ShowAppUpdatePopup(string title, string message)
    {
        _updateTitle.Content = title ?? "";
        _updateMessage.Content = message ?? "";
        _updateButton.Label.Content = "Update";
        _updateButton.Button.OnClick.RemoveAllListeners();
        _updateButton.Button.OnClick.AddListener(() =>
        {
            GameSoundManger.Click();
            // The desktop build follows the Android path of the version check, so it opens that link.
            SystemBrowser.Open(Preferences.GetAndroidUpdateLink());
        });
        UpdateLoader.SetActive(true);
        UpdateApp.SetActive(true);
        UpdateApp.SetAsLastSibling();
    }

    public bool IsAppUpdatePopupShown => UpdateApp.ActiveSelf;

    // ---- layout ----

    private void Build(Node root)
    {
        LoaderDialog = BuildLoader(root);
        DataLoaderDialog = BuildDataLoader(root);

        var info = UiKit.Dialog(root, "InfoDialog", "", 1500, 900);
        info.Frame.LocalScale = new Vector3(DialogScale);
        _infoTitle = info.Title;
        _infoMessage = BodyText(info.Body, 240);
        _infoButton = UiKit.PrimaryButton(info.Body, "ActionButton", "Ok", AnchorPreset.Bottom, 0, -90, 560, 170);
        InfoDialog = info.Root;

        var confirm = UiKit.Dialog(root, "confirmationDialog", "", 1500, 900);
        confirm.Frame.LocalScale = new Vector3(DialogScale);
        _confirmTitle = confirm.Title;
        _confirmMessage = BodyText(confirm.Body, 240);
        // With a width of 560 and centres at -330 and 330, the two buttons leave a gap of 100
        // between them.
        _noButton = UiKit.SecondaryButton(confirm.Body, "NoButton", "No", AnchorPreset.Bottom, -330, -90, 560, 170);
        _yesButton = UiKit.PrimaryButton(confirm.Body, "YesButton", "Yes", AnchorPreset.Bottom, 330, -90, 560, 170);
        confirmationDialog = confirm.Root;

        var notice = UiKit.Dialog(root, "NotoificationForSplash", "", 1200, 1100);
        _noticeTitle = notice.Title;
        _noticeMessage = BodyText(notice.Body, 240);
        _noticeOk = UiKit.PrimaryButton(notice.Body, "OkButton", "OK", AnchorPreset.Bottom, 0, -90, 480, 150);
        NotoificationForSplash = notice.Root;

        var maint = UiKit.Dialog(root, "MaintanaceMessage", "", 1200, 1100);
        _maintTitle = maint.Title;
        _maintMessage = BodyText(maint.Body, 240);
        _maintOk = UiKit.PrimaryButton(maint.Body, "OkButton", "OK", AnchorPreset.Bottom, 0, -90, 480, 150);
        MaintanaceMessage = maint.Root;
        MaintenanceLoader = PanelLoader(maint.Body);

        var update = UiKit.Dialog(root, "UpdateApp", "", 1500, 950);
        update.Frame.LocalScale = new Vector3(DialogScale);
        _updateTitle = update.Title;
        _updateMessage = BodyText(update.Body, 240);
        _updateButton = UiKit.PrimaryButton(update.Body, "UpdateButton", "Update", AnchorPreset.Bottom, 0, -90, 560, 170);
        UpdateApp = update.Root;
        UpdateLoader = PanelLoader(update.Body);

        // Runs last, once all seven fields are assigned, so that nothing is visible until a Show
        // method activates it.
        foreach (var n in (Node[])[LoaderDialog, DataLoaderDialog, InfoDialog, confirmationDialog, NotoificationForSplash, MaintanaceMessage, UpdateApp])
            n.SetActive(false);
    }

    /// <summary>
    /// The bottom space keeps the wrapped text clear of the button, and in the start-up panels of
    /// the loader above it.
    /// </summary>
    private static Text BodyText(Node body, float bottomSpace)
    {
        var node = body.CreateChild("Message").Stretch(10, 10, 10, bottomSpace);
        return node.AddComponent<Text>(t =>
        {
            t.FontSize = UiTheme.FontHeading; t.Color = UiTheme.Ink; t.Wrap = true; t.Alignment = TextAlign.Center | TextAlign.Middle;
        });
    }

    private Node BuildLoader(Node root)
    {
        var loader = root.CreateChild("LoaderDialog").Stretch();
        UiKit.Dim(loader, "Dim", new Rgba(8, 12, 24, 200));
        var frame = loader.CreateChild("Frame").Place(AnchorPreset.Center, 0, 0, 1200, 560);
        frame.LocalScale = new Vector3(DialogScale);
        UiKit.Panel(frame, "Panel", AnchorPreset.Center, 0, 0, 1200, 560, UiTheme.Header, 0.16f);
        Spinner(frame, 0, -90, 200);
        // The message ends just right of the centre and the dots follow it, so the pair reads centred.
        LoaderMessage = UiKit.Label(frame, "Message", "", AnchorPreset.Center, -470, 130, 1100, 140, UiTheme.FontTitle, UiTheme.TextOnDark, bold: true,
            align: TextAlign.Right | TextAlign.Middle);
        // The message box ends at -470 + 550 = 80 and the dots box starts at 150 - 60 = 90. Left
        // alignment keeps the first dot in place while the others come and go.
        LoaderDots = UiKit.Label(frame, "Dots", ".", AnchorPreset.Center, 150, 130, 120, 140, UiTheme.FontTitle, UiTheme.Primary, bold: true,
            align: TextAlign.Left | TextAlign.Middle);
        return loader;
    }

    private Node BuildDataLoader(Node root)
    {
        var loader = root.CreateChild("DataLoaderDialog").Stretch();
        UiKit.Dim(loader, "Dim", new Rgba(8, 12, 24, 110));
        var frame = loader.CreateChild("Frame").Place(AnchorPreset.Center, 0, 0, 300, 300);
        UiKit.Panel(frame, "Panel", AnchorPreset.Center, 0, 0, 300, 300, UiTheme.Header, 0.25f);
        Spinner(frame, 0, 0, 180);
        return loader;
    }

    /// <summary>The turning loader above a start-up panel's button: the start is waiting on the backend.</summary>
    private static Node PanelLoader(Node body)
    {
        var loader = body.CreateChild("Loader").Place(AnchorPreset.Bottom, 0, -290, 110, 110);
        loader.AddComponent<BusySpinner>();
        // Starts inactive; the maintenance and update show methods switch it on with their panel.
        loader.SetActive(false);
        return loader;
    }

    private static void Spinner(Node parent, float x, float y, float size) =>
        parent.CreateChild("Spinner").Place(AnchorPreset.Center, x, y, size, size).AddComponent<BusySpinner>();
}
