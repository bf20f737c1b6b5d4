/*
 * Runs SignInService against a real TestService and checks the returned tasks, the current user
 * and token, and the text in the session store. Clients built by the Client helper share one
 * HttpClient and, unless told otherwise, one MemorySessionStore, so building a second client over
 * the same store plays the part of a relaunch. A relaunched client has its user at once from the
 * store, and its Refreshed task then brings in what the service says. Expected failures go through
 * Settled, so that a test can read the state of the task instead of catching an exception. The
 * last tests read the deployment settings, including the match fee, through ServiceSettings.
 */
using System.Net;
using System.Net.Sockets;
using Threemill.Platform;

namespace Threemill.Tests.Platform.Services;

/// <summary>The game's sign-in client against a real service: results, failures as the game's continuations see them, the saved session.</summary>
public sealed class SignInServiceTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test, so the service, store and error
    /// list start fresh. InitializeAsync sets this field before the test body runs, hence the null!
    /// here.
    /// </summary>
    TestService service = null!;
    readonly HttpClient http = new();
    readonly MemorySessionStore store = new();
    readonly List<string> errors = [];

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync()
    {
        http.Dispose();
        await service.DisposeAsync();
    }

    /// <summary>
    /// The error callback may run on a background thread, so it locks the list; a test that reads
    /// the list must take the same lock.
    /// </summary>
    SignInService Client(ISessionStore? sessions = null, Uri? url = null) =>
        new(http, url ?? service.BaseUrl, sessions ?? store, e => { lock (errors) errors.Add(e); });

    /// <summary>
    /// Awaiting a failed task directly would throw. The continuation hands back the finished task
    /// itself, so one await here yields a task whose IsFaulted, IsCanceled and Exception can be
    /// read.
    /// </summary>
    static async Task<Task> Settled(Task task)
    {
        // The game attaches continuations and looks at the task's state; do the same.
        return await task.ContinueWith(t => t, TaskScheduler.Default);
    }

    [Fact]
    public async Task A_new_account_is_signed_in_and_kept_in_the_store_without_its_password()
    {
        var signIn = Client();
        var user = await signIn.CreateUserWithEmailAndPasswordAsync("ann@example.com", "secret1");
        Assert.Matches("^[A-Za-z0-9]{28}$", user.UserId);
        Assert.Equal("ann@example.com", user.Email);
        Assert.False(user.IsEmailVerified);
        Assert.Same(user, signIn.CurrentUser);
        Assert.NotNull(signIn.Token);
        var saved = store.Load()!;
        Assert.Contains(user.UserId, saved);
        Assert.Contains(signIn.Token!, saved);
        Assert.DoesNotContain("secret1", saved);
    }

    [Fact]
    public async Task A_relaunch_is_signed_in_at_once_and_then_learns_the_address_was_confirmed()
    {
        var first = Client();
        var user = await first.CreateUserWithEmailAndPasswordAsync("bob@example.com", "secret1");
        await first.SendEmailVerificationAsync(user);
        await service.ConfirmEmailAsync("bob@example.com");

        // Nothing is awaited between building this client and the next two checks, so the user and
        // token must come from the saved text rather than from a reply. The verified flag is
        // checked only after Refreshed, which must also write it back to the store.
        var relaunched = Client();
        Assert.Equal(user.UserId, relaunched.CurrentUser?.UserId);
        Assert.Equal(first.Token, relaunched.Token);
        await relaunched.Refreshed;
        Assert.True(relaunched.CurrentUser!.IsEmailVerified);
        Assert.Contains("\"emailVerified\":true", store.Load());
    }

    [Fact]
    public async Task Sign_in_gives_a_fresh_verified_flag()
    {
        var signIn = Client();
        var user = await signIn.CreateUserWithEmailAndPasswordAsync("cat@example.com", "secret1");
        await signIn.SendEmailVerificationAsync(user);
        // Signing in before the confirmation must still give false; otherwise the true below would
        // not show that the flag is read anew at sign-in.
        Assert.False((await signIn.SignInWithEmailAndPasswordAsync("cat@example.com", "secret1")).IsEmailVerified);
        await service.ConfirmEmailAsync("cat@example.com");
        // The capitals show that the address is matched without regard to case: the same user id
        // must come back.
        var again = await signIn.SignInWithEmailAndPasswordAsync("CAT@example.com", "secret1");
        Assert.True(again.IsEmailVerified);
        Assert.Equal(user.UserId, again.UserId);
    }

    [Theory]
    [InlineData("not-an-address", "secret1", "the e-mail address is not valid")]
    [InlineData("dan@example.com", "123", "the password must be at least 6 characters long")]
    public async Task A_refused_sign_up_faults_with_the_services_message(string email, string password, string message)
    {
        var signIn = Client();
        var task = await Settled(signIn.CreateUserWithEmailAndPasswordAsync(email, password));
        Assert.True(task.IsFaulted);
        // Task.Exception is an AggregateException, so the service's own text sits one level down
        // in InnerException.
        Assert.Equal(message, task.Exception!.InnerException!.Message);
        Assert.Null(signIn.CurrentUser);
        Assert.Null(store.Load());
    }

    [Fact]
    public async Task A_wrong_password_faults_and_leaves_the_signed_in_user_as_it_was()
    {
        var signIn = Client();
        var user = await signIn.CreateUserWithEmailAndPasswordAsync("eve@example.com", "secret1");
        var task = await Settled(signIn.SignInWithEmailAndPasswordAsync("eve@example.com", "wrong-one"));
        Assert.True(task.IsFaulted);
        Assert.Equal("wrong e-mail address or password", task.Exception!.InnerException!.Message);
        // Same, not Equal: the failed attempt must not even replace the user object with a fresh
        // copy.
        Assert.Same(user, signIn.CurrentUser);
    }

    [Fact]
    public async Task A_service_that_does_not_answer_in_time_cancels_the_task()
    {
        // The system completes connections to a listening socket even though nothing here accepts
        // them. The request is therefore sent but never answered and runs into the 300 ms timeout,
        // which HttpClient reports as a cancellation and not as a fault.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        var signIn = new SignInService(impatient, new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/"), store);
        var task = await Settled(signIn.SignInWithEmailAndPasswordAsync("fay@example.com", "secret1"));
        Assert.True(task.IsCanceled);
    }

    [Fact]
    public async Task Verification_and_reset_mails_are_sent()
    {
        var signIn = Client();
        var user = await signIn.CreateUserWithEmailAndPasswordAsync("gus@example.com", "secret1");
        await signIn.SendEmailVerificationAsync(user);
        Assert.Contains("/accounts/verify?token=", service.LinkFor("gus@example.com"));
        await signIn.SendPasswordResetEmailAsync("gus@example.com");
        Assert.Contains("/accounts/reset?token=", service.LinkFor("gus@example.com"));

        // An address without an account hears the same as one with: the answer tells nobody who has an account.
        var mails = service.Mails().Count;
        var unknown = await Settled(signIn.SendPasswordResetEmailAsync("nobody@example.com"));
        Assert.True(unknown.IsCompletedSuccessfully);
        Assert.Equal(mails, service.Mails().Count);
    }

    [Fact]
    public async Task Sign_out_forgets_at_once_and_ends_the_session_on_the_service()
    {
        var signIn = Client();
        await signIn.CreateUserWithEmailAndPasswordAsync("hal@example.com", "secret1");
        // SignOut clears Token, so a copy is kept to try the old session against the service
        // below.
        var token = signIn.Token!;
        signIn.SignOut();
        Assert.Null(signIn.CurrentUser);
        Assert.Null(signIn.Token);
        Assert.Null(store.Load());

        var db = new CloudDatabase(http, service.BaseUrl, () => token);
        // SignOut gives the test nothing to await here, so the end of the session is polled for:
        // up to 50 tries with 50 ms between them, at least 2.5 s. Only a 401 ends the loop with
        // success; a read that works, or fails in another way, is tried again.
        for (var i = 0; i < 50; i++)
        {
            var read = await Settled(db.GetReference("users/x").GetValueAsync());
            if (read.IsFaulted && read.Exception!.InnerException is ServiceException { StatusCode: 401 }) return;
            await Task.Delay(50);
        }
        Assert.Fail("the service still accepts the signed-out session");
    }

    [Fact]
    public async Task A_saved_session_the_service_no_longer_knows_is_dropped_in_the_background()
    {
        var first = Client();
        await first.CreateUserWithEmailAndPasswordAsync("ida@example.com", "secret1");
        // The saved text must be taken before SignOut, which empties the store. Putting it back
        // afterwards gives a session that the client still has but the service has ended.
        var saved = store.Load();
        first.SignOut();
        // Leaves the service time to end the session; if it were still known, the refresh below
        // would keep the user signed in.
        await Task.Delay(300);
        store.Save(saved);

        var relaunched = Client();
        Assert.NotNull(relaunched.CurrentUser);
        await relaunched.Refreshed;
        Assert.Null(relaunched.CurrentUser);
        Assert.Null(store.Load());
    }

    [Fact]
    public async Task Offline_a_saved_session_stays_signed_in()
    {
        var first = Client();
        var user = await first.CreateUserWithEmailAndPasswordAsync("jon@example.com", "secret1");
        // Port 0 lets the system choose a free port. It is read while the listener is bound, and
        // once the listener stops, connections to it are refused, which stands for being offline.
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var deadUrl = new Uri($"http://127.0.0.1:{((IPEndPoint)closed.LocalEndpoint).Port}/");
        closed.Stop();

        var offline = Client(url: deadUrl);
        // Refreshed must complete without throwing even though the check failed; the failure shows
        // up only through the error callback. Compare the test above, where an answer from the
        // service that rejects the session does drop it.
        await offline.Refreshed;
        Assert.Equal(user.UserId, offline.CurrentUser?.UserId);
        Assert.NotNull(store.Load());
        lock (errors) Assert.Contains(errors, e => e.Contains("could not check the saved session"));
    }

    [Fact]
    public async Task The_session_file_is_private_and_replaced_whole()
    {
        var dir = Path.Combine(Path.GetTempPath(), "threemill-session-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // Neither dir nor its profile folder exists yet, so Load must give null for a missing
            // path and the first save must create the folders.
            var path = Path.Combine(dir, "profile", "session.json");
            var file = new FileSessionStore(path);
            Assert.Null(file.Load());
            var signIn = Client(file);
            await signIn.CreateUserWithEmailAndPasswordAsync("kim@example.com", "secret1");
            Assert.Contains(signIn.Token!, File.ReadAllText(path));
            // File.GetUnixFileMode is not supported on Windows. Elsewhere the mode must be exactly
            // read and write for the owner, with nothing for group or others.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            file.Save("{\"second\":true}");
            Assert.Equal("{\"second\":true}", new FileSessionStore(path).Load());
            // A single file in the folder shows that replacing the session leaves no temporary
            // file beside it.
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
            signIn.SignOut();
            Assert.False(File.Exists(path));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task The_deployment_settings_come_from_the_service()
    {
        var settings = await ServiceSettings.FetchAsync(http, service.BaseUrl);
        Assert.Equal(service.AdminUserId, settings.AdminUserId);
        Assert.Equal(service.BaseUrl, settings.BaseUrl);
        Assert.Equal("1", settings.GameVersion);
        Assert.NotEmpty(settings.DeepLinkPrefix);
        Assert.NotEmpty(settings.RewardedAdUnit);
    }

    [Fact]
    public async Task The_match_fee_comes_from_the_service()
    {
        Assert.Equal(CoinAmounts.Fee, (await ServiceSettings.FetchAsync(http, service.BaseUrl)).Fee);
        // A second service with a fee of 35 shows that the value is fetched; a client that fell
        // back on CoinAmounts.Fee would pass the line above but not this one.
        await using var dearer = await TestService.StartAsync("--Coins:Fee=35");
        using var client = new HttpClient();
        Assert.Equal(35, (await ServiceSettings.FetchAsync(client, dearer.BaseUrl)).Fee);
    }
}
