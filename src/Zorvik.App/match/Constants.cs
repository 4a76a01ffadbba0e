namespace Zorvik.App;

/// <summary>
/// Process-wide match settings and the app's fixed vocabulary. The lobby and the set-up dialogs write the
/// settings before "Game" opens; nothing resets them between matches, so every way into a match writes all
/// it depends on. Other subsystems add their own parts of this class (addresses, call names, store keys).
/// </summary>
public static partial class Constants
{
    // Match settings: mutable on purpose, read by the match screen while it runs.
    public static string GameType = GAMETYPE_4_PLAYER;
    public static string GamePlay = GamePlay_Local;
    public static string GamePlay_Vs_Comp = "GamePlay_Vs_Comp";
    public static string GameMode = GameMode_Classic;
    public static bool IsTeamUpEnabled;
    public static int UserBetAmount = 50;
    public static int UserWinningAmount;
    public static int Player_Max;
    public static int Player_Mode_Number = 2;
    public static bool Offline;
    public static string? User_Type;

    public const string Scene_Splash = "Splash";
    public const string Scene_Login = "Login";
    public const string Scene_Lobby = "Lobby";
    public const string Scene_Game = "Game";

    public const string GAMETYPE_MULTIPLAYER = "multiplayer";
    public const string GAMETYPE_PRIVATE_TABLE = "private_table";
    public const string GAMETYPE_TEAM_UP = "team_up";
    public const string GAMETYPE_4_PLAYER = "four_player";
    public const string GAMETYPE_PLAY_WITH_COMPUTER = "play_with_computer";

    public const string GamePlay_Local = "GamePlay_Local";
    public const string GamePlay_MultiPlayer = "GamePlay_MultiPlayer";

    public const string GameMode_Classic = "Classic";
    public const string GameMode_Master = "Master";
    public const string GameMode_Quick = "Quick";

    public const string FbLogin = "Facebook";
    public const string GuestLogin = "Guest";
    public const string Login = "Login";

    public const int MinimumBetAmount = 50;
    public const int IncrementBetAmount = 100;
    public const string BRAND_NAME = "Zorvik";
    public const string MESSAGE_INSUFFICIENT_BALANCE = "Insufficient chips to play game!\n Please check your balance";

    /// <summary>The seat count of the coming match, written to both settings that carry it.</summary>
    public static void SetSeatCount(int players)
    {
        Player_Mode_Number = players;
        Utility.NumberOfPlayersPlaying = players;
    }

    /// <summary>Puts every match setting back to its start value (tests and a fresh launch use it).</summary>
    public static void ResetMatchSettings()
    {
        GameType = GAMETYPE_4_PLAYER;
        GamePlay = GamePlay_Local;
        GamePlay_Vs_Comp = "GamePlay_Vs_Comp";
        GameMode = GameMode_Classic;
        IsTeamUpEnabled = false;
        UserBetAmount = 50;
        UserWinningAmount = 0;
        Player_Max = 0;
        Player_Mode_Number = 2;
        Offline = false;
        User_Type = null;
    }

    /// <summary>The stake after a press of the plus button: raised by one step only when the balance covers it.</summary>
    public static int RaiseBet(int current, long balance) =>
        current + IncrementBetAmount <= balance ? current + IncrementBetAmount : current;

    /// <summary>The stake after a press of the minus button: never below the minimum.</summary>
    public static int LowerBet(int current) =>
        current - IncrementBetAmount >= MinimumBetAmount ? current - IncrementBetAmount : current;
}
