/*
 * Runs the nickname dialog from the profile screen through refusal, closing, sending and the
 * server's answer. Requests collect in the fixture's RPC list and are answered by hand, so a test
 * can look at the dialog while it waits. The stored profile changes only on a successful answer.
 */
using Zorvik.App.Profile;
using Zorvik.App.Services;
using Zorvik.App.Tests.Lobby;
using Zorvik.Models.Rpc;
using static Zorvik.App.Tests.Profile.ProfileFixture;

namespace Zorvik.App.Tests.Profile;

[Collection(MatchSettingsCollection.Name)]
public sealed class NameChangeDialogTests
{
    [Fact]
    public void An_empty_name_is_refused_and_a_name_changed_only_by_spaces_closes_without_a_call()
    {
        using var f = new ProfileFixture();
        f.Screen.InitDialog();
        Press(f.Screen.BtnEditName);
        var d = f.Screen.NameChange!;
        Assert.Equal("Meera", d.NameField.Text);

        d.NameField.Text = "";
        Press(d.BtnSubmit);
        Assert.Equal(NameChangeDialog.MsgRequired, f.Lobby.Toast);
        Assert.True(d.IsShown);

        // The name is trimmed before it is compared, so this equals the stored "Meera" and there
        // is nothing to send.
        d.NameField.Text = "  Meera ";
        Press(d.BtnSubmit);
        Assert.False(d.IsShown);
        Assert.Null(f.Sent("updatenickname"));
    }

    [Fact]
    public void Reopening_sends_one_call_and_the_answer_saves_the_trimmed_name_shows_it_and_closes()
    {
        using var f = new ProfileFixture();
        var s = f.Screen;
        s.InitDialog();
        var d = s.NameChange!;
        // Opened, closed and opened again: a submit handler left over from the first showing would
        // send the request twice.
        Press(s.BtnEditName);
        Press(d.BtnClose);
        Press(s.BtnEditName);
        d.NameField.Text = " Kabir  ";
        Press(d.BtnSubmit);
        Assert.Single(f.Rpc.RpcRequestsList, r => r.Method == "updatenickname");
        Assert.Equal("Kabir", f.Sent("updatenickname")!["Nickname"]);
        // The button stays off while the answer is awaited, which keeps a second press from
        // sending again.
        Assert.False(d.BtnSubmit.Interactable);

        f.Answer("updatenickname", true, new NicknameDataModel { UserId = "u1", Nickname = "Kabir" });
        Assert.False(d.IsShown);
        Assert.Equal("Kabir", Preferences.GetProfile()!.Nickname);
        Assert.Equal("Kabir", s.TxtNickName!.Content);
        f.Lobby.AssertNoErrors();
    }

    [Fact]
    public void A_refused_name_leaves_the_dialog_open_to_try_again()
    {
        using var f = new ProfileFixture();
        f.Screen.InitDialog();
        var d = f.Screen.NameChange!;
        d.InitDialog("Meera");
        d.NameField.Text = "Bad word";
        Press(d.BtnSubmit);
        Assert.False(d.BtnSubmit.Interactable);
        f.Lobby.H.Step();
        // Queued until the connection is up: still waiting, so still not pressed twice.
        Assert.False(d.BtnSubmit.Interactable);
        // The request is taken off the list and its refusal is handed in directly, as a raw
        // response with the message the server would give.
        f.Rpc.RpcRequestsList.Clear();
        f.Rpc.WebRpcResponse(Models.Json.WireJson.Serialize(new RpcResponseModel { Method = "updatenickname", Status = false, Message = "This name is not allowed.", Data = System.Text.Json.JsonSerializer.SerializeToElement(new { }) }));
        f.Lobby.H.Step();
        Assert.True(d.IsShown);
        // A refusal has to switch the button back on, or the open dialog could not be used to try
        // another name.
        Assert.True(d.BtnSubmit.Interactable);
        Assert.Equal("Meera", Preferences.GetProfile()!.Nickname);
    }
}
