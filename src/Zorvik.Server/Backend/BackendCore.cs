using Microsoft.Extensions.Logging;
using Zorvik.Server.Backend.Accounts;
using Zorvik.Server.Backend.Data;
using Zorvik.Server.Backend.Ledger;
using Zorvik.Server.Backend.Lists;
using Zorvik.Server.Backend.Security;
using Zorvik.Server.Contracts;

namespace Zorvik.Server.Backend;

/// <summary>What every part of the backend shares: the database, the ledger, settings, clock and secrets.</summary>
public sealed class BackendCore
{
    public BackendCore(Database db, BackendOptions options, TimeProvider clock, string dataFolder, ILoggerFactory logs,
        IServiceProvider? services = null)
    {
        Db = db;
        Options = options;
        Clock = clock;
        DataFolder = dataFolder;
        Logs = logs;
        Services = services;
        Ledger = new LedgerBook(db, clock);
        Sessions = new SessionRegistry(db, clock, options);
        Passwords = new PasswordHasher(options.PasswordIterations);
        Vault = new PayoutVault(Secrets.LoadKey(options.PayoutKey, Path.Combine(dataFolder, "payout.key"), 32));
        Sandbox = new SandboxReceipts(Secrets.LoadKey(options.ReceiptSigningKey, Path.Combine(dataFolder, "receipt.key"), 32));
        Receipts = Sandbox;
        VideoViews = new VideoViewTokens(Secrets.LoadKey(options.VideoTokenKey, Path.Combine(dataFolder, "video.key"), 32));
        Social = new SocialSignIn(options, clock, logs);
        Sms = options.SmsSender switch
        {
            "" => null,
            "log" => new LogSmsSender(logs.CreateLogger<LogSmsSender>(), options.ShowOtpInLog),
            var other => throw new InvalidOperationException($"Unknown SMS sender '{other}' (use \"\" or \"log\")."),
        };
    }

    public Database Db { get; }
    public BackendOptions Options { get; }
    public TimeProvider Clock { get; }
    public string DataFolder { get; }
    public ILoggerFactory Logs { get; }
    public LedgerBook Ledger { get; }
    public SessionRegistry Sessions { get; }
    public PasswordHasher Passwords { get; }
    public PayoutVault Vault { get; }
    /// <summary>The sandbox store's signer; also the receipt check until a real store's is set.</summary>
    public SandboxReceipts Sandbox { get; }

    /// <summary>Checks the receipts the app reports ("planpurchasedetail").</summary>
    public IPurchaseReceipts Receipts { get; set; }
    public VideoViewTokens VideoViews { get; }
    public LivePlayerCounts Presence { get; } = new();

    /// <summary>Checks Google and Facebook tokens (tests point it at providers of their own).</summary>
    public SocialSignIn Social { get; set; }
    private IServiceProvider? Services { get; }

    /// <summary>Replaces the configured sender (tests, or a real SMS gateway).</summary>
    public ISmsSender? Sms { get; set; }

    /// <summary>The gateway's messenger, when the room service is present in this process.</summary>
    public IClientMessenger? Messenger
    {
        get => _messenger ?? Services?.GetService(typeof(IClientMessenger)) as IClientMessenger;
        set => _messenger = value;
    }

    private IClientMessenger? _messenger;

    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public string UploadFolder => Path.Combine(DataFolder, "uploads", "profile");
}
