/*
 * Sends the calls of CloudDatabase over HTTP to a service started for each test, and checks stored
 * values, refusals and what outlives a restart. xUnit builds a new instance of the class per test
 * and awaits InitializeAsync first, so each test begins with its own service, one signed-up
 * account in uid and a client that acts for it. Tests address a node by path or by a chain of
 * Child calls, write to it, and compare what comes back as raw JSON text. Refusals surface as
 * failed tasks carrying the service's message.
 */
using Threemill.Economy;
using Threemill.Platform;

namespace Threemill.Tests.Platform.Services;

/// <summary>The game's cloud-database client against a real service, through the calls the game makes.</summary>
public sealed class CloudDatabaseTests : IAsyncLifetime
{
    /// <summary>
    /// The null! fields are filled by InitializeAsync before a test body runs.
    /// </summary>
    TestService service = null!;
    readonly HttpClient http = new();
    SignInService signIn = null!;
    CloudDatabase db = null!;
    string uid = null!;

    public async Task InitializeAsync()
    {
        // The order matters: the service's address is needed by both clients, and the account must
        // exist before uid can be used in paths. The database client gets a function for the
        // token, not the token's present value. The CoinValue of 50 is what the administrator test
        // reads back.
        service = await TestService.StartAsync("--CoinValue=50");
        signIn = new SignInService(http, service.BaseUrl, new MemorySessionStore());
        uid = (await signIn.CreateUserWithEmailAndPasswordAsync("ann@example.com", "secret1")).UserId;
        db = new CloudDatabase(http, service.BaseUrl, () => signIn.Token);
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await service.DisposeAsync();
    }

    /// <summary>
    /// Writes through a chain of Child calls and reads through a single path, which must lead to
    /// the same node. The quotes in the name test the escaping on the way in and out.
    /// </summary>
    [Fact]
    public async Task A_new_record_reads_back_as_written_and_by_child()
    {
        var record = new userdetails("Ann \"A\"", "ann@example.com", 0, 0);
        Assert.True(await db.RootReference.Child("users").Child(uid).CreateRawJsonValueAsync(record.ToJson()));

        var snapshot = await db.GetReference("users/" + uid).GetValueAsync();
        Assert.True(snapshot.Exists);
        Assert.Equal(uid, snapshot.Key);
        Assert.Equal(record.ToJson(), snapshot.GetRawJsonValue());
        // Raw values keep their JSON form: a number is bare, while a string keeps its quotes and
        // escapes.
        Assert.Equal("0", snapshot.Child("coin").GetRawJsonValue());
        Assert.Equal("\"Ann \\\"A\\\"\"", snapshot.Child("name1").GetRawJsonValue());
        Assert.Equal("coin", snapshot.Child("coin").Key);
        // A child that is not there gives a snapshot with Exists false, not null.
        Assert.False(snapshot.Child("nothing").Exists);
        Assert.Equal("Ann \"A\"", userdetails.FromJson(snapshot.GetRawJsonValue()!).name1);
    }

    /// <summary>
    /// Uses coinvalue because the player may write it, unlike coin. The line break comes back as an
    /// escape, while é comes back as itself.
    /// </summary>
    [Fact]
    public async Task Integers_and_strings_are_set_and_read_as_raw_json()
    {
        var me = db.GetReference($"users/{uid}");
        await me.Child("coinvalue").SetValueAsync(-20);
        await me.Child("name1").SetValueAsync("line\nbreak \"quoted\" é");
        Assert.Equal("-20", (await me.Child("coinvalue").GetValueAsync()).GetRawJsonValue());
        Assert.Equal("\"line\\nbreak \\\"quoted\\\" é\"", (await me.Child("name1").GetValueAsync()).GetRawJsonValue());
        Assert.Equal($"users/{uid}/coin", me.Child("coin").Path);
        Assert.Equal(me.Child("a").Child("b").Path, db.GetReference($"users/{uid}/a/b").Path);
    }

    [Fact]
    public async Task A_missing_node_gives_a_snapshot_without_json()
    {
        var snapshot = await db.GetReference($"users/{uid}/missing").GetValueAsync();
        Assert.False(snapshot.Exists);
        Assert.Null(snapshot.GetRawJsonValue());
        // Going deeper from a missing node works too, so callers can chain Child and test Exists
        // at the end.
        Assert.False(snapshot.Child("deeper").Exists);
    }

    [Fact]
    public async Task The_update_flag_is_readable_and_another_record_is_not()
    {
        // A separate client, because a default header goes out with each request of its client and
        // would otherwise give the player's calls the operator's key.
        using var operatorHttp = service.NewHttpClient();
        operatorHttp.DefaultRequestHeaders.Add("X-Admin-Key", ServiceKit.OperatorKey);
        (await operatorHttp.PutAsync("db/admin098.json", new StringContent("1"))).EnsureSuccessStatusCode();
        Assert.Equal("1", (await db.GetReference("admin098").GetValueAsync()).GetRawJsonValue());
        // A client without a token reads the flag too, so it is open to devices that are not
        // signed in.
        Assert.Equal("1", (await new CloudDatabase(http, service.BaseUrl, () => null).GetReference("admin098").GetValueAsync()).GetRawJsonValue());

        // ContinueWith(t => t) wraps the finished task, so the await returns it without throwing
        // and its failure can be examined. The task's exception is an AggregateException, hence
        // the step to InnerException.
        var other = await Task.WhenAny(db.GetReference("users/someoneelse").GetValueAsync()).Unwrap().ContinueWith(t => t);
        Assert.True(other.IsFaulted);
        Assert.Equal("permission denied", other.Exception!.InnerException!.Message);
        // The record is the player's own, so it is the dot in the key "a.b" that gets this write
        // refused.
        var badKey = await db.GetReference($"users/{uid}/a.b").SetValueAsync(1).ContinueWith(t => t);
        Assert.True(badKey.IsFaulted);
        Assert.Contains("keys may not contain", badKey.Exception!.InnerException!.Message);
    }

    [Fact]
    public async Task The_administrator_record_parses_to_its_coin_value()
    {
        var admin = await db.GetReference("users/" + service.AdminUserId).GetValueAsync();
        Assert.Equal(50, userdetails.FromJson(admin.GetRawJsonValue()!).coinvalue);
    }

    /// <summary>
    /// 100 - 20 gives 80. The same key again returns 80 and not 60, so a repeated request does not
    /// count twice; a new key adds 5 and gives 85.
    /// </summary>
    [Fact]
    public async Task An_increment_with_a_key_is_applied_once()
    {
        var count = db.GetReference($"users/{uid}/coinvalue");
        await count.SetValueAsync(100);
        Assert.Equal(80, await count.IncrementAsync(-20, "step-1"));
        Assert.Equal(80, await count.IncrementAsync(-20, "step-1"));
        Assert.Equal(85, await count.IncrementAsync(5, "step-2"));
        Assert.Equal("85", (await count.GetValueAsync()).GetRawJsonValue());
    }

    [Fact]
    public async Task The_balance_is_not_the_device_s_to_write_and_a_refused_write_changes_nothing()
    {
        Assert.True(await db.GetReference($"users/{uid}").CreateRawJsonValueAsync(new userdetails("ann", "ann@example.com", 0, 0).ToJson()));
        var coin = db.GetReference($"users/{uid}/coin");
        // Five routes to the balance: setting it, incrementing it, replacing the whole record,
        // creating the record again, and writing below coin. They are kept as functions so that
        // each request starts only when the loop reaches it.
        var writes = new Func<Task>[]
        {
            () => coin.SetValueAsync(1000),
            () => coin.IncrementAsync(1000, "more"),
            () => db.GetReference($"users/{uid}").SetRawJsonValueAsync(new userdetails("ann", "ann@example.com", 1000, 0).ToJson()),
            () => db.GetReference($"users/{uid}").CreateRawJsonValueAsync(new userdetails("ann", "ann@example.com", 1000, 0).ToJson()),
            () => db.GetReference($"users/{uid}/coin/x").SetValueAsync(1),
        };
        foreach (var write in writes)
        {
            var refused = await Assert.ThrowsAsync<ServiceException>(write);
            Assert.Equal(403, refused.StatusCode);
            Assert.Contains("coin operations", refused.Message);
        }
        // Read after all five attempts: the balance is still the 0 it was created with.
        Assert.Equal("0", (await coin.GetValueAsync()).GetRawJsonValue());
        // Its other members stay the player's, the address checked against the account's.
        await db.GetReference($"users/{uid}/name1").SetValueAsync("Ann");
        var other = await Assert.ThrowsAsync<ServiceException>(() => db.GetReference($"users/{uid}/email").SetValueAsync("mallory@example.com"));
        Assert.Equal(403, other.StatusCode);
        // The address may differ from the account's in case only, and it is stored as typed.
        await db.GetReference($"users/{uid}/email").SetValueAsync("ANN@example.com");
        // The changed members keep their place in the record, and coinvalue and paytmid are
        // untouched.
        Assert.Equal("{\"name1\":\"Ann\",\"coin\":0,\"email\":\"ANN@example.com\",\"coinvalue\":0,\"paytmid\":0}",
            (await db.GetReference($"users/{uid}").GetValueAsync()).GetRawJsonValue());
    }

    [Fact]
    public async Task Writes_survive_a_restart_of_the_service()
    {
        Assert.True(await db.GetReference($"users/{uid}").CreateRawJsonValueAsync(new userdetails("ann", "ann@example.com", 0, 0).ToJson()));
        await service.RestartAsync();
        // Reads the address again after the restart and uses a fresh client, so the record can
        // only come from the service. The sign-in is not repeated: the session from before the
        // restart must still be accepted.
        var again = new CloudDatabase(http, service.BaseUrl, () => signIn.Token);
        Assert.Equal("{\"name1\":\"ann\",\"coin\":0,\"email\":\"ann@example.com\",\"coinvalue\":0,\"paytmid\":0}",
            (await again.GetReference($"users/{uid}").GetValueAsync()).GetRawJsonValue());
    }
}
