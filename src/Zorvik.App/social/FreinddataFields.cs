using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Social;

/// <summary>One friend row: picture, name, the friend's ids, and the challenge and profile buttons.</summary>
public sealed class FreinddataFields : Component
{
    /// <summary>Set by a row's challenge button: the private table made next challenges this friend.</summary>
    public static bool FbFreindChallengeActive;
    public static string IdOfFreindToWhomChallenged = "";

    public Image? Sprite_UserPhoto;
    public Text? Text_UserName;
    public Text? User_ID;
    public Text? FACEBOOK_ID;
    public Button? Btn_Challenge;
    public Button? Btn_PlayerProfile;
    /// <summary>What the friend is doing now: a coloured dot and its word.</summary>
    public Image? StateDot;
    public Text? TxtState;

    public string UserId => User_ID?.Content ?? "";

    public override void Awake() => FbFreindChallengeActive = false;

    public void ShowState(string state)
    {
        var (text, color) = state switch
        {
            FriendState.InMatch => ("In a match", UiTheme.Primary),
            FriendState.Online => ("Online", UiTheme.Success),
            _ => ("Offline", UiTheme.SwitchOff),
        };
        if (TxtState is not null) TxtState.Content = text;
        if (StateDot is not null) StateDot.Color = color;
    }
}
