using Zorvik.Server;
using Zorvik.Server.Hosting;

// Socket completions run on the socket engine's own threads instead of being posted to the thread pool; with
// Kestrel's inline scheduling (InlineSockets) a room event goes from its read to its members' sockets without a
// thread hop (docs/performance.md, "Hops per event"). Set before anything opens a socket.
SocketEngine.UseInlineCompletions();

var options = new ServerOptions { InlineSockets = true };
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--urls" when i + 1 < args.Length: options.Url = args[++i]; break;
        case "--data" when i + 1 < args.Length: options.DataFolder = Path.GetFullPath(args[++i]); break;
        case "--version":
            Console.WriteLine(ServerHost.Version);
            return 0;
        case "--help" or "-h":
            Console.WriteLine($"""
                Zorvik.Server {ServerHost.Version}
                  --urls URL     address to listen on (default {options.Url})
                  --data FOLDER  database, key files and uploads (default {ServerOptions.DefaultDataFolder()})
                  --version      print the version and exit
                Settings: appsettings.json, environment variables (Backend__AdminToken=...) or --Section:Key=value.
                """);
            return 0;
    }
}

var app = ServerHost.Build(options, args);
await app.RunAsync();
return 0;
