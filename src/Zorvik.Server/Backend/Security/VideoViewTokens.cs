using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zorvik.Server.Backend.Security;

/// <summary>
/// Tokens for watching the bonus video: issued to a player when the video starts, with the server's time in
/// them and an HMAC over both, so the backend can tell, without keeping any state, who started watching and
/// when. The bonus is granted only for a token whose video has had time to play to its end.
/// </summary>
public sealed class VideoViewTokens(byte[] key)
{
    public string Issue(string userId, DateTimeOffset at)
    {
        var body = Secrets.Base64Url(Encoding.UTF8.GetBytes(at.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + "." + Secrets.NewToken()));
        return body + "." + Sign(userId, body);
    }

    /// <summary>When the token was issued to <paramref name="userId"/>; null for a token that is not theirs or not genuine.</summary>
    public DateTimeOffset? IssuedAt(string token, string userId)
    {
        var dot = token.LastIndexOf('.');
        if (dot <= 0 || token.Length > 512) return null;
        var body = token[..dot];
        if (!Secrets.FixedTimeEquals(token[(dot + 1)..], Sign(userId, body))) return null;
        var text = Secrets.FromBase64Url(body) is { } bytes ? Encoding.UTF8.GetString(bytes) : "";
        var stamp = text.Split('.')[0];
        return long.TryParse(stamp, NumberStyles.None, CultureInfo.InvariantCulture, out var ms) ? DateTimeOffset.FromUnixTimeMilliseconds(ms) : null;
    }

    private string Sign(string userId, string body) =>
        Secrets.Base64Url(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes("video-view\n" + userId + "\n" + body)));
}
