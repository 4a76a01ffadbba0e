using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Store;
using Zorvik.App.Shell;

namespace Zorvik.App.Online;

/// <summary>
/// The command-line bot (--bot): no window and no player input; signs in (or signs up) its account on the
/// server, joins a random match and plays it with the computer's rules; after the number of matches asked
/// for (one by default, or until stopped) it exits.
/// </summary>
public static class BotRunner
{
    /// <summary>The bot account's password comes from here; without it one is made and kept in the data folder.</summary>
    public const string PasswordVariable = "ZORVIK_BOT_PASSWORD";

    public static int Run(AppOptions options)
    {
        if (options.Server is not { } server)
        {
            Console.Error.WriteLine("Zorvik: --bot needs --server ws://host:port (the server the bot plays on)");
            return 2;
        }
        var name = options.Account ?? "bot" + RandomNumberGenerator.GetInt32(100_000, 1_000_000);
        var address = new UriBuilder(server) { Path = Constants.RoomServicePath }.Uri;
        var password = Password(name);
        var stop = false;
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stop = true; });
        for (var played = 0; !stop && (options.BotMatches == 0 || played < options.BotMatches); played++)
        {
            // One connection per match, as a player who goes back to the lobby and searches again.
            using var bot = new OnlineBot(address, name, password, options.Players ?? 2);
            bot.Said += line => Console.WriteLine(line);
            bot.Start();
            var clock = Stopwatch.StartNew();
            while (!bot.Done && !stop)
            {
                bot.Client.WaitForIncoming(TimeSpan.FromMilliseconds(20));
                bot.Tick(clock.Elapsed.TotalSeconds);
            }
            if (bot.State == OnlineBot.Phase.Failed)
            {
                Console.Error.WriteLine("Zorvik bot: " + bot.Error);
                return 1;
            }
            if (bot.Result?.Find(r => r.UserId == bot.UserId) is { } mine)
                Console.WriteLine($"{name}: rank {mine.Rank}, {(mine.IsWinner ? "won" : "lost")} {mine.Amount} chips after {bot.MovesMade} moves of its own");
        }
        return 0;
    }

    /// <summary>The password of a bot account: the environment's, else one kept (owner-only) beside the app's data.</summary>
    private static string Password(string name)
    {
        if (Environment.GetEnvironmentVariable(PasswordVariable) is { Length: >= 6 } given) return given;
        var safe = new string(name.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_').ToArray());
        var file = Path.Combine(AppPaths.DataFolder, "bots", safe + ".secret");
        try
        {
            if (File.Exists(file) && File.ReadAllText(file).Trim() is { Length: >= 6 } kept) return kept;
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var made = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            AtomicFile.Write(file, Encoding.UTF8.GetBytes(made), ownerOnly: true);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("bot password could not be kept: " + e.Message);
            return Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        }
    }
}
