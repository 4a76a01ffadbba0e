/*
 * Shows a room's terms and runs one of two actions given by the caller. Init fills the text and
 * wires both buttons; either click goes through Answer, which closes the dialog and then runs its
 * action.
 */
using System.Globalization;
using Zorvik.App.LocalPlay;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.Models.Room;

namespace Zorvik.App.Online;

/// <summary>The terms of a private table found by its code, with Yes (join) and No.</summary>
public sealed class GameInfoDialog : Component
{
    public Text? TxtInfo;
    public Button? BtnYes;
    public Button? BtnNo;

    public static string InfoText(RoomProperties p) =>
        "Do you want to join game?\n\nRoom Name : " + p.GameRoom + "\nGame Mode : " + p.GameMode + "\n"
        + string.Format(CultureInfo.InvariantCulture, "Max Player : {0}\n", p.MaxPlayer) + "Bet Amount : " + p.BetAmount;

    public void Init(RoomProperties properties, Action yes, Action no)
    {
        if (TxtInfo is not null) TxtInfo.Content = InfoText(properties);
        Node.SetActive(true);
        Node.SetAsLastSibling();
        // Listeners of an earlier Init go first, or one click would also answer for the previous
        // table.
        BtnYes?.OnClick.RemoveAllListeners();
        BtnNo?.OnClick.RemoveAllListeners();
        BtnYes?.OnClick.AddListener(() => Answer(yes));
        BtnNo?.OnClick.AddListener(() => Answer(no));
    }

    private void Answer(Action action)
    {
        LocalPlayLinks.PlayButtonClick();
        // Unwiring and hiding come before the action, so that the action may call Init again
        // without its new listeners being removed.
        BtnYes?.OnClick.RemoveAllListeners();
        BtnNo?.OnClick.RemoveAllListeners();
        Node.SetActive(false);
        action();
    }
}
