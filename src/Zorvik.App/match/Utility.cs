namespace Zorvik.App;

/// <summary>Seat settings and the enumerations the match, the lobby and the wire records share.</summary>
public static class Utility
{
    public static int NumberOfPlayersPlaying = 2;
    public static List<(int Index, string Name)> _PlayerNameList = new();

    public enum ColorIndex { Red = 0, Green = 1, Yellow = 2, Blue = 3 }
    public enum PlayerAlignment { Left = 0, Right = 1 }
    public enum DiceAlignment { Bottom = 0, Top = 1 }
    public enum MaterialType { Cell = 0, Cell_Home = 1, Pin_Box = 2, Pin_Home_Bg = 3, WinBox = 4, PinTexture = 5, Lock = 6 }
    public enum GameMode { None = 0, Online = 1, Private = 2 }

    public static List<(int Index, string Name)> GetPlayerNameList()
    {
        if (_PlayerNameList.Count == 0)
            for (var i = 0; i < 4; i++) _PlayerNameList.Add((i, $"Player {i + 1}"));
        return _PlayerNameList;
    }

    public static void SetPlayerNameList(List<(int Index, string Name)> UserDefinedPlayerNameList) =>
        _PlayerNameList = UserDefinedPlayerNameList;

    /// <summary>Puts the seat settings back to their start values.</summary>
    public static void ResetSeatSettings()
    {
        NumberOfPlayersPlaying = 2;
        _PlayerNameList = new();
    }
}
