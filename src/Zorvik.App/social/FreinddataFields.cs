using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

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

    public string UserId => User_ID?.Content ?? "";

    public override void Awake() => FbFreindChallengeActive = false;
}
