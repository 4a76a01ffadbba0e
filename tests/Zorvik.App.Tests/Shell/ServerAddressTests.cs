/*
 * Checks how ServerAddress.TryWebBase turns a configured address into the http or https base that
 * web requests use, and which text it refuses.
 */
using Zorvik.App.Shell;

namespace Zorvik.App.Tests.Shell;

public sealed class ServerAddressTests
{
    /// <summary>
    /// Path and query are dropped, so ".../room?x=1" gives only the root. Port 80 disappears
    /// because it is the default for http, while 7443 stays.
    /// </summary>
    [Theory]
    [InlineData("ws://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("wss://play.zorvik.example", "https://play.zorvik.example/")]
    [InlineData("wss://play.zorvik.example:7443/room?x=1", "https://play.zorvik.example:7443/")]
    [InlineData("http://10.0.0.2:80/", "http://10.0.0.2/")]
    [InlineData(" https://h.example ", "https://h.example/")]
    public void Configured_addresses_give_the_web_address(string configured, string expected)
    {
        Assert.True(ServerAddress.TryWebBase(configured, out var web));
        Assert.Equal(expected, web);
    }

    /// <summary>
    /// Only ws, wss, http and https addresses pass. A bare "localhost:5080" has none of these
    /// schemes.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("localhost:5080")]
    [InlineData("ftp://h.example")]
    [InlineData("file:///tmp/x")]
    public void Other_text_is_refused(string configured) => Assert.False(ServerAddress.TryWebBase(configured, out _));
}
