/*
 * Runs the avatar dialog through the profile screen: choosing, submitting, closing, and how it
 * takes the server's answer. Uploads go to the fixture's fake, which records each form in Requests
 * and answers with Reply. Reply is therefore set before Submit is pressed, and SettleWeb is called
 * before the outcome is checked.
 */
using Zorvik.App.Services;
using Zorvik.App.Tests.Lobby;
using Zorvik.Models.Rpc;
using static Zorvik.App.Tests.Profile.ProfileFixture;

namespace Zorvik.App.Tests.Profile;

[Collection(MatchSettingsCollection.Name)]
public sealed class AvtarImagesDialogControllerTests
{
    [Fact]
    public void The_players_avatar_is_the_one_switched_on_and_keeping_it_closes_without_an_upload()
    {
        using var f = new ProfileFixture();
        f.Screen.InitDialog();
        Press(f.Screen.BtnEditPicture);
        var d = f.Screen.AvatarDialog!;
        // The filter returns all toggles that are on, so this also proves that no second one is.
        Assert.Equal(["avatar_3"], d.Avatars.Where(a => a.Toggle.IsOn).Select(a => a.AvtarId));
        Assert.Equal(12, d.Avatars.Length);
        Press(d.BtnSubmit);
        Assert.False(d.IsShown);
        Assert.Empty(f.Uploads.Requests);

        // The × closes as cancel does, and a closed dialog keeps no handlers.
        d.InitDialog("avatar_3");
        d.Avatars[1].Toggle.IsOn = true;
        Press(d.BtnClose);
        Assert.False(d.IsShown);
        // Listener counts cannot be negative, so a sum of zero means both are zero.
        Assert.Equal(0, d.BtnSubmit.OnClick.ListenerCount + d.Avatars[1].Toggle.OnValueChanged.ListenerCount);
        Assert.Empty(f.Uploads.Requests);
    }

    [Fact]
    public void A_new_avatar_is_uploaded_by_name_without_picture_data_and_saved_while_a_failure_keeps_the_dialog()
    {
        using var f = new ProfileFixture();
        f.Screen.InitDialog();
        var d = f.Screen.AvatarDialog!;
        d.InitDialog("avatar_3");
        f.Uploads.Reply = form => new UploadMediaModel { Msg = "Unknown avatar.", status = false, userId = "u1", picUrl = "avatar_3" };
        d.Avatars[5].Toggle.IsOn = true;
        // Switching one avatar on switches the previous one off.
        Assert.False(d.Avatars[3].Toggle.IsOn);
        Press(d.BtnSubmit);
        f.SettleWeb();
        var sent = Assert.Single(f.Uploads.Requests);
        Assert.Equal(("", "avatar_5", "u1"), (sent["Image"], sent["AvtarName"], sent["UserId"]));
        Assert.True(d.IsShown);
        Assert.Equal("avatar_3", Preferences.GetProfile()!.photo);

        f.Uploads.Reply = form => new UploadMediaModel { Msg = "Profile picture updated", status = true, userId = "u1", picUrl = form["AvtarName"] };
        // Nothing is chosen again here: the dialog still holds avatar_5 from the refused attempt.
        Press(d.BtnSubmit);
        f.SettleWeb();
        Assert.False(d.IsShown);
        Assert.Equal("avatar_5", Preferences.GetProfile()!.photo);
        f.Lobby.AssertNoErrors();
    }
}
