using System.Collections;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.LocalPlay;

/// <summary>The in-match information panel: the mode, whether teams play, and the way to the rules. It hides itself after 5 s.</summary>
public sealed class Info_PopupHandeller : Component
{
    public const float ShowSeconds = 5f;

    public Text? VariationType;
    public Text? TeamUpType;
    public Button? Button_Rules;

    /// <summary>Makes a rules popup on a canvas (the popup's template).</summary>
    public Func<Node, PopupRules>? Rules_Popup;

    /// <summary>Where the rules popup goes.</summary>
    public Node? Canvas;

    public override void OnEnable() => StartCoroutine(HideLater());

    public override void Start()
    {
        if (VariationType is not null) VariationType.Content = Constants.GameMode;
        if (TeamUpType is not null) TeamUpType.Content = Constants.IsTeamUpEnabled ? "Yes" : "No";
        Button_Rules?.OnClick.AddListener(() =>
        {
            LocalPlayLinks.PlayButtonClick();
            RulesPopupOpen();
        });
    }

    /// <summary>Opens the rules on the page of the game mode; an unknown mode keeps the page chosen before.</summary>
    public PopupRules? RulesPopupOpen()
    {
        switch (Constants.GameMode)
        {
            case Constants.GameMode_Classic: ExitGameHandeller.GameModePanelToOpen = 0; break;
            case Constants.GameMode_Master: ExitGameHandeller.GameModePanelToOpen = 1; break;
            case Constants.GameMode_Quick: ExitGameHandeller.GameModePanelToOpen = 2; break;
        }
        var canvas = Canvas ?? Node.Root;
        return (Rules_Popup ?? MatchPanelLayouts.BuildRulesPopup)(canvas);
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(ShowSeconds);
        Node.SetActive(false);
    }
}
