using Zorvik.Server;

var options = new ServerOptions();
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--urls" when i + 1 < args.Length: options.Url = args[++i]; break;
        case "--data" when i + 1 < args.Length: options.DataFolder = args[++i]; break;
        case "--help" or "-h":
            Console.WriteLine("Zorvik.Server [--urls http://127.0.0.1:5080] [--data FOLDER]");
            return 0;
    }
}

var app = ServerHost.Build(options, args);
await app.RunAsync();
return 0;
