/*
 * Opens a backend for one test and gives the test short ways to call it, look into its database
 * and see what it sent or logged. StartAsync is the way in: it creates the database, applies the
 * options, opens the backend and then attaches the recorders. CallAsync builds the request text
 * and wraps the reply in an Answer, which fails the test at once if the reply is malformed;
 * SignUpAsync and LogInAsync build on it and return a Player. ScalarAsync and ExecAsync go to the
 * database directly. The test must dispose the object, which closes the backend before its
 * database goes.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Zorvik.Models.Json;
using Zorvik.Models.Rpc;
using Zorvik.Server.Backend;
using Zorvik.Server.Backend.Accounts;
using Zorvik.Server.Contracts;

namespace Zorvik.Server.Tests.Backend;

/// <summary>
/// The backend over a test database with a manual clock, a messenger and an SMS sender that record what they
/// were given, and a log that keeps every line. Remote calls go through <see cref="IWebRpcBackend"/> as JSON text,
/// the way the room service hands them over.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    /// <summary>
    /// Raised with Interlocked, so calls made in parallel still get different ids: c1, c2 and so
    /// on.
    /// </summary>
    private int _connections;

    /// <summary>
    /// Private because opening is asynchronous, which a constructor cannot await; StartAsync does
    /// that work and passes in the finished parts.
    /// </summary>
    private TestBackend(TestDatabase db, ZorvikBackend backend, ManualTimeProvider clock, RecordingMessenger messenger, MemoryLog log)
    {
        Db = db;
        Backend = backend;
        Clock = clock;
        Messenger = messenger;
        Log = log;
    }

    public TestDatabase Db { get; }
    public ZorvikBackend Backend { get; }
    /// <summary>Where the backend tests' clock starts: a Wednesday, 10:30 in the morning.</summary>
    public static readonly DateTimeOffset Start = new(2026, 3, 11, 10, 30, 0, TimeSpan.Zero);

    public ManualTimeProvider Clock { get; }
    public RecordingMessenger Messenger { get; }
    public MemoryLog Log { get; }
    /// <summary>
    /// Null unless StartAsync was called with withSms.
    /// </summary>
    public CapturingSms? Sms { get; private set; }
    public IWebRpcBackend Rpc => Backend.Rpc;
    public IMatchBank Bank => Backend.Bank;

    /// <summary>Test settings: a fast password hash (the work factor is a setting) and fixed keys.</summary>
    public static BackendOptions Options(Action<BackendOptions>? configure = null)
    {
        // The keys are the bytes 1 to 32 and 101 to 132, so each is 32 bytes long and the two
        // differ.
        var o = new BackendOptions
        {
            PasswordIterations = 1000,
            PayoutKey = Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray()),
            ReceiptSigningKey = Convert.ToBase64String(Enumerable.Range(101, 32).Select(i => (byte)i).ToArray()),
        };
        // Runs last, so a test can override the values above.
        configure?.Invoke(o);
        return o;
    }

    /// <summary>
    /// The kind is "sqlite" or "postgres", compared exactly as written.
    /// </summary>
    public static async Task<TestBackend> StartAsync(string kind, Action<BackendOptions>? configure = null, bool withSms = false)
    {
        // Comes first because the backend needs the folder and, for PostgreSQL, the connection
        // string.
        var db = await TestDatabase.CreateAsync(kind);
        var options = Options(configure);
        // Set after the test's own configuration, so the requested kind wins over a database
        // chosen there.
        if (kind == "postgres")
        {
            options.Database = "postgres";
            options.PostgresConnectionString = db.ConnectionString;
        }
        var clock = new ManualTimeProvider(TestBackend.Start);
        var log = new MemoryLog();
        var backend = await ZorvikBackend.OpenAsync(options, db.Folder, clock, log);
        var messenger = new RecordingMessenger();
        // Attached once the backend is open, so it records only what is sent from here on.
        backend.Core.Messenger = messenger;
        var t = new TestBackend(db, backend, clock, messenger, log);
        if (withSms)
        {
            t.Sms = new CapturingSms();
            backend.Core.Sms = t.Sms;
        }
        return t;
    }

    /// <summary>
    /// Without a user id the caller is a connection that has not signed in. Nothing is registered
    /// with the backend; the object merely travels with each call.
    /// </summary>
    public RpcCaller NewConnection(string? userId = null) =>
        new() { ConnectionId = "c" + Interlocked.Increment(ref _connections), UserId = userId };

    /// <summary>
    /// The property names of the anonymous type supply the field names of the request, so renaming
    /// one changes what the backend receives.
    /// </summary>
    public static string Request(string method, object? data) =>
        JsonSerializer.Serialize(new { Method = method, ActionCode = 0, Data = data }, WireJson.Options);

    public async Task<Answer> CallAsync(RpcCaller caller, string method, object? data)
    {
        var result = await Rpc.CallAsync(caller, Request(method, data), CancellationToken.None);
        return new Answer(result);
    }

    /// <summary>
    /// Takes the request text as it is, for input that Request would not produce, such as broken
    /// JSON. If the call throws, t.Result wraps the exception in an AggregateException, whereas
    /// CallAsync passes on the exception itself.
    /// </summary>
    public Task<Answer> RawAsync(RpcCaller caller, string requestJson) =>
        Rpc.CallAsync(caller, requestJson, CancellationToken.None).ContinueWith(t => new Answer(t.Result), TaskScheduler.Default);

    /// <summary>A signed-in player: its id, the connection bound to it, and its session token.</summary>
    public sealed record Player(string UserId, RpcCaller Caller, string Token, string UserName, string Password, string DeviceId);

    public static Dictionary<string, string?> SignupData(string userName, string password = "secret1", string mobile = "9876543210",
        string deviceId = "device-1", string? referral = null) => new()
    {
        ["registerType"] = "Signup", ["userName"] = userName, ["Nickname"] = userName, ["password"] = password,
        ["emailid"] = userName.Trim() + "@example.com", ["MobileNo"] = mobile, ["FacebookId"] = null, ["GoogleId"] = null, ["photo"] = null,
        ["ReferralCode"] = referral, ["country_code"] = "+91", ["country"] = "India", ["deviceId"] = deviceId, ["deviceType"] = "Desktop",
        ["latitude"] = "", ["longitude"] = "", ["devicetoken"] = "",
    };

    /// <summary>
    /// The default device is the same as in SignupData, so a login counts as coming from another
    /// device only if the test names one.
    /// </summary>
    public static Dictionary<string, string?> LoginData(string userName, string password, string deviceId = "device-1") => new()
    {
        ["registerType"] = "Login", ["userName"] = userName, ["Nickname"] = userName, ["password"] = password, ["emailid"] = "",
        ["FacebookId"] = null, ["GoogleId"] = null, ["photo"] = null, ["deviceId"] = deviceId, ["deviceType"] = "Desktop",
        ["latitude"] = "", ["longitude"] = "", ["devicetoken"] = "",
    };

    /// <summary>
    /// Numbers the generated names player1, player2 and so on, apart from the connection count.
    /// </summary>
    private int _players;

    /// <summary>
    /// Players made with the defaults share password, device and mobile number; only the user name
    /// differs.
    /// </summary>
    public async Task<Player> SignUpAsync(string? userName = null, string password = "secret1", string deviceId = "device-1", string? referral = null)
    {
        userName ??= "player" + Interlocked.Increment(ref _players);
        var conn = NewConnection();
        var a = await CallAsync(conn, "createuserprofile", SignupData(userName, password, deviceId: deviceId, referral: referral));
        Assert.True(a.Status, a.Message);
        var id = a.Data.GetProperty("userId").GetString()!;
        // Same connection id as the sign-up, now with the user id, so later calls come from the
        // connection that signed in.
        return new Player(id, new RpcCaller { ConnectionId = conn.ConnectionId, UserId = id }, a.Result.SessionToken!, userName, password, deviceId);
    }

    /// <summary>
    /// Returns a changed copy. The old Player keeps its caller and token, so a test can check what
    /// becomes of the earlier session.
    /// </summary>
    public async Task<Player> LogInAsync(Player p, string deviceId)
    {
        var conn = NewConnection();
        var a = await CallAsync(conn, "createuserprofile", LoginData(p.UserName, p.Password, deviceId));
        Assert.True(a.Status, a.Message);
        return p with { Caller = new RpcCaller { ConnectionId = conn.ConnectionId, UserId = p.UserId }, Token = a.Result.SessionToken!, DeviceId = deviceId };
    }

    public async Task<(long Winning, long Bonus, long Deposit)> BalanceAsync(string userId)
    {
        // Reads the ledger directly, so it works for any user id without a signed-in caller. An id
        // with no balance record fails on the next line.
        var b = await Backend.Core.Db.ReadAsync(s => Backend.Core.Ledger.GetAsync(s, userId), CancellationToken.None);
        return (b!.Winning, b.Bonus, b.Deposit);
    }

    public Task<long> ScalarAsync(string sql, params (string, object?)[] args) =>
        Backend.Core.Db.ReadAsync(s => s.LongAsync(sql, args), CancellationToken.None);

    /// <summary>
    /// Changes rows behind the backend's back: none of the checks or messages of a remote call take
    /// place.
    /// </summary>
    public Task<int> ExecAsync(string sql, params (string, object?)[] args) =>
        Backend.Core.Db.WriteAsync(s => s.ExecAsync(sql, args), CancellationToken.None);

    public async ValueTask DisposeAsync()
    {
        // The backend goes first because it uses the database and the folder that the next line
        // deletes.
        await Backend.DisposeAsync();
        await Db.DisposeAsync();
    }

    /// <summary>One decoded answer.</summary>
    public sealed class Answer
    {
        /// <summary>
        /// Both checks apply to refusals as well: a failed call must still answer with a readable
        /// model that has Data. That is what lets the Data property read the value without testing
        /// it.
        /// </summary>
        public Answer(WebRpcResult result)
        {
            Result = result;
            Json = result.ResponseJson;
            Assert.True(WireJson.TryDeserialize<RpcResponseModel>(Json, out var r), "answer is not an RpcResponseModel: " + Json);
            Response = r!;
            Assert.True(Response.Data.HasValue, "answer without Data: " + Json);
        }

        public WebRpcResult Result { get; }
        public string Json { get; }
        public RpcResponseModel Response { get; }
        public bool Status => Response.Status;
        public string Message => Response.Message;
        public string Method => Response.Method;
        public JsonElement Data => Response.Data!.Value;

        /// <summary>
        /// Decodes Data again from its raw text by the wire rules, and fails the test with that
        /// text when it does not fit T.
        /// </summary>
        public T As<T>()
        {
            Assert.True(WireJson.TryDeserialize<T>(Data.GetRawText(), out var v), $"Data is not a {typeof(T).Name}: {Data.GetRawText()}");
            return v!;
        }
    }
}

/// <summary>
/// Queues each request in order of arrival; the concurrent queues allow the backend to send from
/// several threads at once.
/// </summary>
public sealed class RecordingMessenger : IClientMessenger
{
    public ConcurrentQueue<(string UserId, string Json, string? Except)> Messages { get; } = new();
    public ConcurrentQueue<(string UserId, string? Except)> SignOuts { get; } = new();

    public Task SendDataMessageAsync(string userId, string json, string? exceptConnectionId = null)
    {
        Messages.Enqueue((userId, json, exceptConnectionId));
        return Task.CompletedTask;
    }

    public Task SignOutOtherConnectionsAsync(string userId, string? exceptConnectionId)
    {
        SignOuts.Enqueue((userId, exceptConnectionId));
        return Task.CompletedTask;
    }
}

public sealed class CapturingSms : ISmsSender
{
    public ConcurrentQueue<(string Mobile, string Purpose, string Code)> Sent { get; } = new();

    /// <summary>
    /// The newest code for any number or purpose. Throws if nothing has been sent.
    /// </summary>
    public string LastCode => Sent.Last().Code;

    public Task SendAsync(string mobileNo, string purpose, string code, CancellationToken cancel)
    {
        Sent.Enqueue((mobileNo, purpose, code));
        return Task.CompletedTask;
    }
}

/// <summary>Keeps every formatted log line, so tests can look for secrets in them.</summary>
public sealed class MemoryLog : ILoggerFactory, ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>
    /// Joins a snapshot of the queue, so reading it while the backend is still logging does no
    /// harm.
    /// </summary>
    public string All => string.Join("\n", Lines);

    /// <summary>
    /// Loggers of all categories write to the one queue; the category is kept in the line.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void AddProvider(ILoggerProvider provider) { }

    /// <summary>
    /// Leaves the lines in place, so they can still be read after the log is disposed.
    /// </summary>
    public void Dispose() { }

    private sealed class Logger(MemoryLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// True for all levels, so trace and debug lines are kept too.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Of an exception only the message is added, without stack trace or inner exceptions.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)}{(exception is null ? "" : " " + exception.Message)}");
    }
}
