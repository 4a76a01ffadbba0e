using Zorvik.App.Platform;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.Shell;

/// <summary>
/// The in-app web view. The desktop has none, so the page opens in the system browser while a panel in front of
/// everything says so; closing the panel asks the lobby to refresh the player's data, since a page may have
/// changed the balance.
/// </summary>
public sealed class BrowserController : Component
{
    public Text Title = null!;
    public Text Address = null!;
    public Button CloseButton = null!;
    public Button ReopenButton = null!;

    public static BrowserController? Instance { get; private set; }

    /// <summary>Raised when the view is closed; the lobby refreshes the player's data ("getuserdata").</summary>
    public static event Action? Closed;

    private string _url = "";

    public static BrowserController Create(Engine engine)
    {
        var canvas = UiKit.Canvas(engine, "BrowserCanvas", UiTheme.SortBrowser);
        var root = canvas.CreateChild("WebView").Stretch();
        root.AddComponent<Image>(i => i.Color = UiTheme.BackgroundDeep);
        var (_, title, back) = UiKit.HeaderBar(root, "", withBack: true);
        UiKit.Label(root, "Note", "The page is open in your web browser.", AnchorPreset.Center, 0, -180, 1150, 100,
            UiTheme.FontHeading, UiTheme.TextOnDark, bold: true);
        var address = UiKit.Label(root, "Address", "", AnchorPreset.Center, 0, -40, 1150, 140, UiTheme.FontSmall, UiTheme.TextOnDarkMuted, wrap: true);
        var reopen = UiKit.SecondaryButton(root, "ReopenButton", "Open again", AnchorPreset.Center, 0, 160, 520, 150);
        var close = UiKit.PrimaryButton(root, "DoneButton", "Done", AnchorPreset.Center, 0, 360, 520, 150);
        var c = canvas.AddComponent<BrowserController>(b =>
        {
            b.Title = title; b.Address = address; b.CloseButton = close.Button; b.ReopenButton = reopen.Button;
        });
        back!.OnClick.AddListener(c.Close);
        Instance = c;
        canvas.SetActive(false);
        return c;
    }

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void LoadPage(string url, string title)
    {
        _url = url ?? "";
        Title.Content = title ?? "";
        Address.Content = _url;
        Node.SetActive(true);
        Node.GetComponent<Canvas>()!.SortOrder = UiTheme.SortBrowser;
        if (SystemBrowser.Open(_url)) Log.Debug("OnPageOpened:::" + _url);
    }

    public override void OnEnable()
    {
        CloseButton.OnClick.AddListener(Close);
        ReopenButton.OnClick.AddListener(Reopen);
    }

    public override void OnDisable()
    {
        CloseButton.OnClick.RemoveListener(Close);
        ReopenButton.OnClick.RemoveListener(Reopen);
    }

    private void Reopen()
    {
        GameSoundManger.Click();
        SystemBrowser.Open(_url);
    }

    public void Close()
    {
        if (!Node.ActiveSelf) return;
        GameSoundManger.Click();
        Node.SetActive(false);
        Log.Debug("Browser Closed");
        Closed?.Invoke();
    }
}
