using System.Security.Cryptography;
using Zorvik.Server;

namespace Zorvik.App.Tests.Online;

/// <summary>Tests that drive the app's persistent online components (static instances, the store) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OnlineCollection : ICollectionFixture<LoopbackServer>
{
    public const string Name = "online";
}

/// <summary>The real game server (room service and backend) on a loopback port, with its data in a temporary folder.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zorvik-online-" + Guid.NewGuid().ToString("N"));

    public EmbeddedServer Server { get; private set; } = null!;

    /// <summary>The backend's web address, ending in "/".</summary>
    public string BaseUrl => Server.BaseAddress.AbsoluteUri;

    public Uri RoomsAddress => new UriBuilder("ws", Server.BaseAddress.Host, Server.BaseAddress.Port, Constants.RoomServicePath).Uri;

    public async Task InitializeAsync() => Server = await EmbeddedServer.StartAsync(_folder);

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A user name no other test uses (at most 15 characters, the nickname limit).</summary>
    public static string NewUserName(string prefix = "u") => prefix + RandomNumberGenerator.GetInt32(10_000_000, 99_999_999);
}
