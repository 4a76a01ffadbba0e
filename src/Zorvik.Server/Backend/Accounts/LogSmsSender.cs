using Microsoft.Extensions.Logging;

namespace Zorvik.Server.Backend.Accounts;

/// <summary>
/// The development sender: writes the message to the server log. The code is masked except for its last two
/// characters unless the developer switch asks for the whole code.
/// </summary>
public sealed class LogSmsSender(ILogger<LogSmsSender> log, bool showWholeCode) : ISmsSender
{
    public Task SendAsync(string mobileNo, string purpose, string code, CancellationToken cancel)
    {
        var shown = showWholeCode ? code : Mask(code);
        var number = mobileNo.Length > 4 ? new string('*', mobileNo.Length - 4) + mobileNo[^4..] : "****";
        log.LogInformation("SMS to {Mobile}: {Purpose} {Code}", number, purpose, shown);
        return Task.CompletedTask;
    }

    public static string Mask(string code) => code.Length <= 2 ? new string('*', code.Length) : new string('*', code.Length - 2) + code[^2..];
}
