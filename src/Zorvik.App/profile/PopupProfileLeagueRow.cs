/*
 * Fills one row's controls from a league entry through Show, which needs the text and image fields
 * assigned beforehand and can be called again for another player.
 */
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Profile;

/// <summary>One player of the league list: name, id, flag and picture.</summary>
public sealed class PopupProfileLeagueRow : Component
{
    public Text TxtName = null!, TxtUserId = null!;
    public Image Flag = null!, Photo = null!;
    /// <summary>
    /// Null until the first Show, then the entry last passed in.
    /// </summary>
    public LeaguePlayersListData? Data;

    public void Show(LeaguePlayersListData entry)
    {
        Data = entry;
        TxtName.Content = entry.userName;
        TxtUserId.Content = entry.userId;
        ListRows.ShowFlag(Flag, entry.countryFlag);
        PlayerPicture.Show(Photo, entry.photo);
    }
}
