namespace Zorvik.Server.Backend;

/// <summary>Settings of the game backend (configuration section "Backend").</summary>
public sealed class BackendOptions
{
    /// <summary>"sqlite" (a file in the data folder) or "postgres" (<see cref="PostgresConnectionString"/>).</summary>
    public string Database { get; set; } = "sqlite";

    public string? PostgresConnectionString { get; set; }

    /// <summary>Most connections to PostgreSQL at once, unless the connection string names its own "Maximum Pool Size".</summary>
    public int PostgresPoolSize { get; set; } = Data.Database.DefaultPostgresPoolSize;

    /// <summary>SQLite file; relative paths are under the server's data folder.</summary>
    public string SqliteFile { get; set; } = "zorvik.db";

    /// <summary>PBKDF2-SHA256 work factor for new password hashes; older hashes keep their own count.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    public long WelcomeBonus { get; set; } = 1000;

    /// <summary>Paid to the one who redeems a referral code and to the code's owner.</summary>
    public long ReferralBonus { get; set; } = 100;

    /// <summary>Token for the admin HTTP API; the API answers 404 while it is empty.</summary>
    public string? AdminToken { get; set; }

    /// <summary>Base64 of 32 bytes encrypting payout details; without it a key file in the data folder is used.</summary>
    public string? PayoutKey { get; set; }

    /// <summary>Base64 key the sandbox store signs purchase receipts with; without it a key file is used.</summary>
    public string? ReceiptSigningKey { get; set; }

    /// <summary>"" sends no one-time passwords (sign-up needs none); "log" writes them to the server log, masked.</summary>
    public string SmsSender { get; set; } = "";

    /// <summary>Developer switch: the log sender writes the whole code. Never on a shared server.</summary>
    public bool ShowOtpInLog { get; set; }

    public TimeSpan OtpLifetime { get; set; } = TimeSpan.FromMinutes(5);
    public int OtpMaxTries { get; set; } = 5;
    public TimeSpan OtpResendInterval { get; set; } = TimeSpan.FromSeconds(30);
    public TimeSpan PasswordResetLifetime { get; set; } = TimeSpan.FromMinutes(30);
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Google sign-in: ID tokens are checked against this provider; off while its client id is empty.</summary>
    public GoogleSignInOptions Google { get; set; } = new();

    /// <summary>Facebook sign-in: access tokens are inspected through this Graph service; off while its app id is empty.</summary>
    public FacebookSignInOptions Facebook { get; set; } = new();

    public long MinimumWithdrawal { get; set; } = 100;

    /// <summary>A second withdrawal request of the same amount and method within this time is the same request.</summary>
    public TimeSpan WithdrawalRepeatWindow { get; set; } = TimeSpan.FromMinutes(2);

    public int ChatCost { get; set; } = 5;
    public int EmojiCost { get; set; } = 10;

    public long VideoBonus { get; set; } = 50;
    public TimeSpan VideoBonusInterval { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Rows of one leaderboard page.</summary>
    public int LeaderboardPageSize { get; set; } = 50;

    /// <summary>How long the bonus video plays; its bonus is granted only once this much server time has passed.</summary>
    public TimeSpan VideoLength { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How long after it started a watched video can still be redeemed.</summary>
    public TimeSpan VideoTokenLifetime { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Base64 of 32 bytes signing video-view tokens; without it a key file in the data folder is used.</summary>
    public string? VideoTokenKey { get; set; }

    public long OfferCoins { get; set; } = 100;
    public TimeSpan OfferInterval { get; set; } = TimeSpan.FromHours(4);

    public int MaxUploadBytes { get; set; } = 1_000_000;
    public int MaxPictureSide { get; set; } = 4096;

    /// <summary>Longest remote-call request text accepted.</summary>
    public int MaxRequestChars { get; set; } = 32 * 1024;

    /// <summary>Address the packaged avatars are served from (the "Path" of "getavatarimage").</summary>
    public string AvatarPath { get; set; } = "";
}

public sealed class GoogleSignInOptions
{
    /// <summary>The OpenID provider; its discovery document names the issuer and the signing keys.</summary>
    public string Authority { get; set; } = "";

    /// <summary>The app's OAuth client id, the audience an ID token must carry.</summary>
    public string ClientId { get; set; } = "";

    public bool Enabled => ClientId.Length > 0 && Authority.Length > 0;
}

public sealed class FacebookSignInOptions
{
    public string GraphBase { get; set; } = "";
    public string AppId { get; set; } = "";

    /// <summary>The app secret, for the app token that inspects a player's token. Never logged.</summary>
    public string AppSecret { get; set; } = "";

    public bool Enabled => AppId.Length > 0 && AppSecret.Length > 0 && GraphBase.Length > 0;
}
