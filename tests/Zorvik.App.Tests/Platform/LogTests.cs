/*
 * Checks that secrets are masked before a log line is kept. The theory feeds texts straight to
 * Log.Redact, and the last test goes through the normal logging calls and reads back what
 * Log.Capture collected.
 */
using Zorvik.App.Platform;
using Zorvik.App.Tests.Platform.Web;

namespace Zorvik.App.Tests.Platform;

public sealed class LogTests
{
    /// <summary>
    /// Names match as a whole and in any letter case, and the text around the value stays as it
    /// was. In JSON a number becomes a quoted mask, so "Otp":123456 turns into "Otp":"***", and
    /// inside an escaped string the new quotes are escaped as well. In a form or query the value
    /// ends at the next ampersand and the mask has no quotes.
    /// </summary>
    [Theory]
    // Plain JSON, any letter case, strings and numbers.
    [InlineData("{\"UserName\":\"ravi\",\"Password\":\"hunter2\"}", "{\"UserName\":\"ravi\",\"Password\":\"***\"}")]
    [InlineData("{\"password\" : \"a\", \"NEWPASSWORD\":\"b\"}", "{\"password\" : \"***\", \"NEWPASSWORD\":\"***\"}")]
    [InlineData("{\"CurrentPassword\":\"x\",\"ConfirmPassword\":\"y\"}", "{\"CurrentPassword\":\"***\",\"ConfirmPassword\":\"***\"}")]
    [InlineData("{\"Otp\":123456,\"OTP\":\"654321\"}", "{\"Otp\":\"***\",\"OTP\":\"***\"}")]
    [InlineData("{\"AcNumber\":\"000123\",\"IFSC\":\"SBIN0001\",\"UPIId\":\"r@upi\",\"PaytmNumber\":\"98\"}",
        "{\"AcNumber\":\"***\",\"IFSC\":\"***\",\"UPIId\":\"***\",\"PaytmNumber\":\"***\"}")]
    [InlineData("{\"AccountNumber\":9988,\"SessionToken\":\"abc.def\",\"Token\":\"t\"}",
        "{\"AccountNumber\":\"***\",\"SessionToken\":\"***\",\"Token\":\"***\"}")]
    // A quote inside the secret does not end the mask early.
    [InlineData("{\"Password\":\"a\\\"b,\\\"c\",\"n\":1}", "{\"Password\":\"***\",\"n\":1}")]
    // JSON carried as a string inside JSON, as remote-call requests are.
    [InlineData("{\"data\":\"{\\\"UserId\\\":\\\"7\\\",\\\"Password\\\":\\\"pw\\\"}\"}",
        "{\"data\":\"{\\\"UserId\\\":\\\"7\\\",\\\"Password\\\":\\\"***\\\"}\"}")]
    [InlineData("req:::{\\\"Otp\\\":4321}", "req:::{\\\"Otp\\\":\\\"***\\\"}")]
    // Forms and query strings.
    [InlineData("UserId=7&Password=p%40ss&Image=abc", "UserId=7&Password=***&Image=abc")]
    [InlineData("https://h/api?otp=1111&UserId=3", "https://h/api?otp=***&UserId=3")]
    // Names that only look alike, and null values, stay.
    [InlineData("{\"tokenColor\":2,\"PasswordHint\":\"x\",\"Password\":null}", "{\"tokenColor\":2,\"PasswordHint\":\"x\",\"Password\":null}")]
    [InlineData("tokenColor=2&MyPassword=x", "tokenColor=2&MyPassword=x")]
    [InlineData("", "")]
    public void Redact_masks_secret_values_and_nothing_else(string text, string expected)
    {
        Assert.Equal(expected, Log.Redact(text));
    }

    /// <summary>
    /// A call without a tag is captured with a null tag, and the text is stored already masked. The
    /// lines are compared in order with newly built LogLine values, so LogLine must compare by
    /// value.
    /// </summary>
    [Fact]
    public void Written_lines_are_redacted_and_captured_with_level_and_tag()
    {
        using var log = Log.Capture();
        Log.Info("login {\"Password\":\"pw\"}");
        Log.Debug("Quintel", "hello");
        Log.Error("bad");
        Assert.Equal(
            [
                new LogLine(LogLevel.Info, null, "login {\"Password\":\"***\"}"),
                new LogLine(LogLevel.Debug, "Quintel", "hello"),
                new LogLine(LogLevel.Error, null, "bad"),
            ],
            log.Lines);
    }
}
