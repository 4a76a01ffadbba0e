using System.Text;
using Zorvik.Server.Tests.Rooms;

namespace Zorvik.Server.Tests.Gateway;

/// <summary>
/// A connection reads into a small buffer that grows for a large message, up to the limit and never past it:
/// a message of exactly the limit is taken, one byte more is refused with code 3, and the connection goes on.
/// </summary>
public sealed class MessageSizeTests
{
    /// <summary>A "ping" of exactly <paramref name="size"/> bytes (padded in a member the server ignores).</summary>
    private static byte[] Ping(long id, int size)
    {
        var head = $"{{\"op\":\"ping\",\"id\":{id},\"pad\":\"";
        return Encoding.UTF8.GetBytes(head + new string('x', size - head.Length - 2) + "\"}");
    }

    [Theory]
    [InlineData(null, 65536)] // the default: the largest buffer is the limit itself, and a probe looks past it
    [InlineData("10000", 10000)] // a limit that is no power of two
    public async Task Messages_up_to_the_limit_are_taken_whole_and_larger_ones_refused_without_harm(string? setting, int limit)
    {
        await using var server = await RoomTestServer.StartAsync(setting is null ? null : new Dictionary<string, string?> { ["Rooms:MaxMessageBytes"] = setting });
        await using var c = await server.ConnectAsync("sizes");

        foreach (var (id, size, pieces) in new[] { (1L, limit, 1), (2L, limit, 7), (3L, 4096, 1), (4L, 4097, 3), (5L, 100, 1) })
        {
            await c.SendFragmentsAsync(Ping(id, size), pieces);
            Assert.Equal("pong", (await c.ReplyAsync(id)).Op);
        }
        foreach (var (size, pieces) in new[] { (limit + 1, 1), (limit + 1, 5), (3 * limit, 2) })
        {
            await c.SendFragmentsAsync(Ping(9, size), pieces);
            var refused = await c.ExpectAsync("error");
            Assert.Equal(3, refused.Body.GetProperty("code").GetInt32());
            await c.SendFragmentsAsync(Ping(10, 50), 1);
            Assert.Equal("pong", (await c.ReplyAsync(10)).Op);
        }
        Assert.False(c.Closed);
    }
}
