using System.Globalization;
using Zorvik.Rules.Dice;
using Zorvik.Server.Contracts;

namespace Zorvik.Server.Match;

/// <summary>The profiles of the computer players that fill empty seats of a random match.</summary>
internal static class BotCards
{
    private static readonly string[] Names =
    [
        "Aarav", "Meera", "Kabir", "Ishita", "Rohan", "Tara", "Vikram", "Anaya", "Dev", "Kiara",
        "Arjun", "Sana", "Neil", "Riya", "Yash", "Zoya",
    ];

    private static readonly (string Flag, string Country)[] Countries =
    [
        ("in", "India"), ("bd", "Bangladesh"), ("np", "Nepal"), ("lk", "Sri Lanka"), ("ae", "United Arab Emirates"),
    ];

    /// <summary>A bot's card; its id starts with "bot-" and is unique within the match.</summary>
    public static PlayerCard Card(IDiceSource random, int number)
    {
        var name = Names[random.Next(Names.Length)];
        var (flag, country) = Countries[random.Next(Countries.Length)];
        var chips = 500L + random.Next(200) * 50L;
        return new PlayerCard("bot-" + number.ToString(CultureInfo.InvariantCulture), name, "", flag, country, chips, IsBot: true);
    }
}
