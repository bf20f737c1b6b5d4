namespace Threemill.Server.Settings;

/// <summary>
/// Every setting of a deployment, read from appsettings, THREEMILL_ environment variables and the command line.
/// Defaults are chosen so that a local game on one machine needs no configuration at all.
/// </summary>
public sealed class ServiceOptions
{
    /// <summary>Folder holding the database, the outbox and the lock file. Empty: the user's data folder.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>Set by the embedded launcher: the outbox page is served to loopback callers and the service stops when idle.</summary>
    public bool Local { get; set; }

    public int IdleShutdownSeconds { get; set; } = 600;

    /// <summary>Where links in mails point. Empty: the address the service is bound to (never the caller's Host header).</summary>
    public string PublicBaseUrl { get; set; } = "";

    /// <summary>User id of the administrator record. Empty: generated on first start and kept in the database.</summary>
    public string AdminUserId { get; set; } = "";

    /// <summary>Lets an operator write the update flag and the administrator record. Empty: no operator access over HTTP.</summary>
    public string AdminKey { get; set; } = "";

    /// <summary>How long an operator console session lasts without use before the key is asked for again.</summary>
    public int OperatorSessionMinutes { get; set; } = 30;

    /// <summary>The coin value published in a freshly created administrator record.</summary>
    public int CoinValue { get; set; }

    /// <summary>The game's web site, where the house adverts lead.</summary>
    public string Site { get; set; } = "https://threemill.example/";

    /// <summary>Invite links are this prefix followed by a code (it ends in a slash). Empty: the public address + "/".</summary>
    public string DeepLinkPrefix { get; set; } = "";

    /// <summary>The link prefix of long invite links, where the service's invite page answers. Empty: the public address + "/invite".</summary>
    public string BaseLink { get; set; } = "";
    public string AndroidPackageId { get; set; } = "com.threemill.game";
    public string IosBundleId { get; set; } = "com.threemill.game";
    public string BannerAdUnit { get; set; } = "banner-test";
    public string InterstitialAdUnit { get; set; } = "interstitial-test";
    public string RewardedAdUnit { get; set; } = "rewarded-test";
    public string GameVersion { get; set; } = "1";

    /// <summary>Moves in all (placements too) after which a match ends drawn; 0 lets a match go on until a line.</summary>
    public int MoveLimit { get; set; } = 60;

    /// <summary>Address the admin command line talks to.</summary>
    public string ServiceUrl { get; set; } = "http://127.0.0.1:5280";

    public DataOptions Data { get; set; } = new();
    public ClusterOptions Cluster { get; set; } = new();
    public MetricsOptions Metrics { get; set; } = new();
    public AccountOptions Accounts { get; set; } = new();
    public SmtpOptions Smtp { get; set; } = new();
    public AdOptions Ads { get; set; } = new();
    public ProxyOptions Proxies { get; set; } = new();
}

/// <summary>The service's measurements at /metrics, in Prometheus' text format.</summary>
public sealed class MetricsOptions
{
    /// <summary>Off: /metrics is not served and nothing is measured for it.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// Addresses (or networks, "10.0.0.0/8"), comma-separated, from which /metrics may be read without the operator's
    /// key: where the monitoring server scrapes from. Empty: only a request with the operator's key.
    /// </summary>
    public string Address { get; set; } = "";
}

public sealed class DataOptions
{
    /// <summary>
    /// "Sqlite": one file in the data folder, for one service process (the default, and the game's local service).
    /// "Postgres": the database the connection string <see cref="Postgres"/> names, shared by every node of a cluster.
    /// </summary>
    public string Provider { get; set; } = "Sqlite";

    /// <summary>Npgsql connection string; holds a password, so it comes from the environment or a protected file and is never logged.</summary>
    public string Postgres { get; set; } = "";

    public bool UsesPostgres => string.Equals(Provider, "Postgres", StringComparison.OrdinalIgnoreCase);

    public int MaxBodyBytes { get; set; } = 256 * 1024;
    public int MaxDepth { get; set; } = 32;
    public int MaxKeyBytes { get; set; } = 768;

    /// <summary>"Full" syncs the log at every commit (survives power loss); "Normal" survives a killed process only.</summary>
    public string Synchronous { get; set; } = "Full";

    /// <summary>Largest body of a player's write (the operator's may reach MaxBodyBytes).</summary>
    public int MaxPlayerBodyBytes { get; set; } = 4096;

    /// <summary>Values and bytes one player record may hold.</summary>
    public int MaxNodesPerPlayer { get; set; } = 32;

    public int MaxBytesPerPlayer { get; set; } = 4096;

    /// <summary>A player's writes and increments: this many at once, then this many a second on average.</summary>
    public int WriteBurst { get; set; } = 60;

    public double WritesPerSecond { get; set; } = 5;

    /// <summary>How long a retried increment with the same key still returns the first result.</summary>
    public int IncrementKeyHours { get; set; } = 48;

    /// <summary>
    /// SQLite's write-ahead log is checkpointed and truncated to nothing once it passes this size (and never kept
    /// on disk past it), and at least every <see cref="WalTruncateSeconds"/> while it holds anything, and at shutdown.
    /// Every truncation holds up all writes for a moment (longer the more the log holds), so a small limit costs a
    /// write-heavy service its rate: at 4 MiB the coin operations ran a fifth slower than with no limit, at 64 MiB
    /// within a few per cent.
    /// </summary>
    public long WalLimitBytes { get; set; } = 64 * 1024 * 1024;

    public int WalTruncateSeconds { get; set; } = 30;

    /// <summary>How long a coin operation's key is kept (a retry under it within this time gets the first answer); older keys and expired sessions are deleted.</summary>
    public int CoinKeyDays { get; set; } = 30;

    /// <summary>With PostgreSQL: threads of this node that run changes, each in its own transaction on its own connection.</summary>
    public int PostgresWriters { get; set; } = 16;

    /// <summary>With PostgreSQL: longest a statement may run before the server cancels it.</summary>
    public int StatementTimeoutMilliseconds { get; set; } = 10_000;

    /// <summary>With PostgreSQL: longest a statement waits for a row another transaction holds; then the change fails with 503.</summary>
    public int LockTimeoutMilliseconds { get; set; } = 2_000;

    /// <summary>With PostgreSQL: a session idle this long inside a transaction (its node stalled) is ended by the server, releasing its locks.</summary>
    public int IdleInTransactionMilliseconds { get; set; } = 3_000;

    /// <summary>With PostgreSQL: TCP keepalives after this much silence on a connection, so a dead server or link is noticed.</summary>
    public int KeepAliveSeconds { get; set; } = 10;
}

public sealed class AccountOptions
{
    public int MinPasswordLength { get; set; } = AccountRules.MinPassword;
    public int MaxPasswordLength { get; set; } = 1024;
    public int SessionDays { get; set; } = 60;
    public int VerifyLinkHours { get; set; } = 24;
    public int ResetLinkMinutes { get; set; } = 60;

    /// <summary>Failed sign-ins of one caller on one account within the window before its attempts are slowed down.</summary>
    public int FreeFailures { get; set; } = 3;

    /// <summary>The first delay after the free failures; each further failure doubles it, up to the cap.</summary>
    public int FailureDelayMilliseconds { get; set; } = 1000;

    public int MaxFailureDelayMilliseconds { get; set; } = 30_000;

    /// <summary>
    /// Failed sign-ins and operator-key guesses of one caller address, on all accounts together, within the window
    /// before the address is refused: a flood, far beyond what the players behind one shared address get wrong.
    /// </summary>
    public int MaxFailuresPerClient { get; set; } = 1000;

    public int FailureWindowSeconds { get; set; } = 300;

    /// <summary>Verification and reset mails to one address, and asked for by one caller, within the mail window.</summary>
    public int MailsPerAddress { get; set; } = 5;

    public int MailsPerClient { get; set; } = 30;

    public int MailWindowSeconds { get; set; } = 3600;

    /// <summary>
    /// Caller networks that many unrelated players share (a campus, a carrier's address pool), written as the
    /// account links name them ("198.51.100.0/24", "2001:db8::/64"): accounts that only share one of these are not
    /// linked by it.
    /// </summary>
    public string[] SharedNetworks { get; set; } = [];

    /// <summary>New accounts from one caller network (an IPv4 /24, an IPv6 /64) within the sign-up window.</summary>
    public int SignUpsPerClient { get; set; } = 30;

    public int SignUpWindowSeconds { get; set; } = 3600;

    /// <summary>Password hashes computed at once. 0: half the cores, so hashing never takes the whole machine.</summary>
    public int HashingThreads { get; set; }

    /// <summary>PBKDF2 rounds of the password hash; the default is the hasher's own full strength.</summary>
    public int HashIterations { get; set; } = 100_000;

    /// <summary>Operator-key guesses queue and slow down per caller address and per network of this many leading bits.</summary>
    public int OperatorNetworkBitsV4 { get; set; } = 24;

    public int OperatorNetworkBitsV6 { get; set; } = 64;
}

public sealed class SmtpOptions
{
    /// <summary>Empty: mails are written to the outbox folder instead of being sent.</summary>
    public string Host { get; set; } = "";
    public int Port { get; set; } = 587;

    /// <summary>"Auto", "None", "StartTls" or "SslOnConnect".</summary>
    public string Security { get; set; } = "Auto";
    public string User { get; set; } = "";

    /// <summary>Comes from the environment (THREEMILL_Smtp__Password) or a protected settings file; never logged.</summary>
    public string Password { get; set; } = "";
    public string From { get; set; } = "Threemill <threemill@localhost>";

    public override string ToString() => $"{Host}:{Port}";
}

/// <summary>Several service nodes as one: membership and the room directory are shared through the cluster.</summary>
public sealed class ClusterOptions
{
    /// <summary>Off: this service is alone (the default). On: it joins the cluster <see cref="Id"/> (needs Data:Provider Postgres).</summary>
    public bool Enabled { get; set; }

    public string Id { get; set; } = "threemill";

    /// <summary>This node's own address as devices reach it (e.g. "http://10.0.0.5:5280/"), given to devices sent here.</summary>
    public string NodeAddress { get; set; } = "";

    /// <summary>The port the nodes talk to each other on; 0 picks a free one.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>
    /// The IP address the node listens on for the other nodes, and at which they reach it (it listens on no other).
    /// Empty: the address <see cref="NodeAddress"/>'s host resolves to.
    /// </summary>
    public string SiloAddress { get; set; } = "";

    /// <summary>
    /// Failure detection: each node probes the others this often, with this long for an answer; after
    /// <see cref="MissedProbes"/> unanswered probes it suspects the node, and <see cref="DeathVotes"/> suspicions
    /// declare it dead. The defaults are Orleans' own recommended ones: a node that stalls for 5 s (a long
    /// collection, a busy machine) is never declared dead; one killed or stopped is, after about 15 s. Until then
    /// its rooms stay listed and a join sent there is refused within the call time-out.
    /// </summary>
    public int ProbeMilliseconds { get; set; } = 5000;

    public int MissedProbes { get; set; } = 3;

    /// <summary>Suspicions needed to declare a node dead (with fewer other nodes, all of them).</summary>
    public int DeathVotes { get; set; } = 2;

    /// <summary>How often each node reads the membership table (and heartbeats into it), in seconds.</summary>
    public int TableRefreshSeconds { get; set; } = 2;

    /// <summary>How long a call between nodes waits for its answer before it counts as failed, in seconds.</summary>
    public int CallTimeoutSeconds { get; set; } = 5;

    /// <summary>How long a seat ticket for a room on another node stays valid, in seconds. It is good for one seat.</summary>
    public int SeatTicketSeconds { get; set; } = 15;

    /// <summary>How often the node tells the cluster's lobby of its rooms' changes and reads the other nodes' rooms, in milliseconds.</summary>
    public int LobbySyncMilliseconds { get; set; } = 250;
}
