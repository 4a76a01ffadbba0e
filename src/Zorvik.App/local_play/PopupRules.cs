using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.LocalPlay;

/// <summary>The rules popup: one page per mode behind four tabs; it opens on the page the game mode asked for.</summary>
public sealed class PopupRules : Component
{
    public static readonly Rgba TabGrey = UiTheme.InkMuted;
    public static readonly Rgba TabBlack = Rgba.Black;

    public Node? PanelClassic;
    public Node? PanelMaster;
    public Node? PanelQuick;
    public Node? PanelTeamUp;
    public Button? ButtonClassic;
    public Button? ButtonMaster;
    public Button? ButtonQuick;
    public Button? ButtonTeamUp;
    public Button? ButtonClose;

    /// <summary>The page now shown: 0 Classic, 1 Master, 2 Quick, 3 Team Up.</summary>
    public int OpenPage { get; private set; } = -1;

    public override void Start()
    {
        Wire(ButtonClassic, () => OpenPanel(0));
        Wire(ButtonMaster, () => OpenPanel(1));
        Wire(ButtonQuick, () => OpenPanel(2));
        Wire(ButtonTeamUp, () => OpenPanel(3));
        Wire(ButtonClose, () => Destroy(Node));
        OpenPanel(ExitGameHandeller.GameModePanelToOpen);
    }

    public void OpenPanel(int page)
    {
        var panels = new[] { PanelClassic, PanelMaster, PanelQuick, PanelTeamUp };
        var tabs = new[] { ButtonClassic, ButtonMaster, ButtonQuick, ButtonTeamUp };
        if ((uint)page >= (uint)panels.Length) page = 0;
        foreach (var p in panels) p?.SetActive(false);
        foreach (var t in tabs) Mark(t, false);
        panels[page]?.SetActive(true);
        Mark(tabs[page], true);
        OpenPage = page;
    }

    /// <summary>The open page's tab has a black label on a lit face; the others grey on plain.</summary>
    private static void Mark(Button? tab, bool open)
    {
        if (tab is null) return;
        if (tab.Node.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Color = open ? TabBlack : TabGrey;
        if (tab.TargetGraphic is Image face) face.Color = open ? UiTheme.Primary : UiTheme.SurfaceAlt;
    }

    private static void Wire(Button? button, Action action) => button?.OnClick.AddListener(() =>
    {
        LocalPlayLinks.PlayButtonClick();
        action();
    });
}
