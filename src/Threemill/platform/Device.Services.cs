namespace Threemill.Platform;

public sealed partial class Device
{
    // A device without a configured service talks to a port nobody listens on: every request faults at once,
    // which the controllers treat as "not loaded", like a phone without a network.
    static readonly Uri Nowhere = new("http://127.0.0.1:9/");

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2213", Justification = "Dispose calls DisposeHttp, which disposes it")]
    HttpClient? http;
    SignInService? signIn;
    CloudDatabase? database;
    CoinClient? coinClient;
    ServiceSettings? deployment;
    DeepLinkService? deepLinks;

    /// <summary>Where shared texts go: the host sets the clipboard; without a window they are kept in memory.</summary>
    public IShareSheet Share = new MemoryShareSheet();

    /// <summary>The sign-in service client.</summary>
    public SignInService Auth => signIn!;

    /// <summary>The cloud database client.</summary>
    public CloudDatabase Db => database!;

    /// <summary>The coin operations of the game service (signed in like the cloud database).</summary>
    public CoinClient Coins => coinClient!;

    /// <summary>The deep-link service: long invite links, and links the app received.</summary>
    public DeepLinkService Links => deepLinks!;

    /// <summary>The deployment settings the service publishes (administrator id, links, ad units); defaults until fetched.</summary>
    public ServiceSettings Settings => deployment ??= new ServiceSettings { BaseUrl = ServiceUrl ?? Nowhere };

    /// <summary>Completes once the service's settings were read, or could not be.</summary>
    public Task SettingsRead { get; private set; } = Task.CompletedTask;

    /// <summary>This install's random id, made on first use and kept in the preferences; the service links accounts by it.</summary>
    string InstallId()
    {
        var id = Prefs.GetString(Economy.Keys.installid);
        if (id.Length == 0)
        {
            id = Guid.NewGuid().ToString("N");
            Prefs.SetString(Economy.Keys.installid, id);
        }
        return id;
    }

    partial void InitServices()
    {
        var url = ServiceUrl ?? Nowhere;
        http = new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
        ISessionStore sessions = ProfileDir is null
            ? new MemorySessionStore()
            : new FileSessionStore(Path.Combine(ProfileDir, "session.json"));
        signIn = new SignInService(http, url, sessions, e => Log.Error(e), InstallId);
        database = new CloudDatabase(http, url, () => signIn.Token);
        coinClient = new CoinClient(http, url, () => signIn.Token);
        deepLinks = new DeepLinkService(this, http, url);
        Token = () => signIn.Token;
        if (ServiceUrl is null) return;
        SettingsRead = ServiceSettings.FetchAsync(http, url).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) deployment = t.Result;
            else Log.Warning($"deployment settings not read: {t.Exception?.GetBaseException().Message}");
        }, TaskScheduler.Default);
    }

    partial void DisposeHttp() => http?.Dispose();
}
