/*
 * Checks that sign-in delays, flood caps, counters and write buckets live in PostgreSQL and not in
 * a node's memory. The nested fixture creates one database and opens a separate connection pool
 * per node; limiters and write checks built on those nodes share one options object and one
 * hand-driven clock. A test sets the options, builds its limiters, records something through one
 * node and reads or is refused through the other. Time moves only when a test advances the clock,
 * so waits, windows and refills are checked to the exact second or millisecond. The last test
 * repeats the flood case over HTTP against two running services.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using Threemill.Server.Accounts;
using Threemill.Server.Hosting;
using Threemill.Server.Settings;
using Threemill.Server.Storage;
using Threemill.Server.Tree;

namespace Threemill.Server.Tests;

/// <summary>
/// The rate limits of two nodes on one PostgreSQL database: what a caller does through one node counts on the
/// other, and on a node started afresh.
/// </summary>
public sealed class SharedLimitsTests
{
    /// <summary>Two nodes' connections to one database, and the clock they share.</summary>
    sealed class Nodes : IAsyncDisposable
    {
        readonly PostgresKit db;
        /// <summary>
        /// Node() adds each pool it opens, so that DisposeAsync can close them, including one
        /// opened in the middle of a test. The first entry is node A's pool, which Rows also uses.
        /// </summary>
        readonly List<NpgsqlDataSource> sources = [];

        /// <summary>
        /// Private because creating the database is asynchronous: Start is the way in, and A and B
        /// are null until it has filled them.
        /// </summary>
        Nodes(PostgresKit db) => this.db = db;

        /// <summary>
        /// Stands still between calls to Advance, so however slowly a test runs, no failure ages
        /// and no bucket refills by itself.
        /// </summary>
        public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        /// <summary>
        /// The same object goes to every limiter and write check. Tests change it before building
        /// those, so nothing here shows whether a later change would still be seen.
        /// </summary>
        public ServiceOptions Options { get; } = new();
        public PostgresLimits A { get; private set; } = null!;
        public PostgresLimits B { get; private set; } = null!;

        public static async Task<Nodes> Start()
        {
            var nodes = new Nodes(await PostgresKit.Create());
            nodes.A = nodes.Node();
            nodes.B = nodes.Node();
            return nodes;
        }

        /// <summary>A node of its own: its own connection pool and nothing kept in memory from the others.</summary>
        public PostgresLimits Node()
        {
            var source = NpgsqlDataSource.Create(db.ConnectionString);
            sources.Add(source);
            return new PostgresLimits(source);
        }

        /// <summary>
        /// Builds a new limiter on each call, so whatever it knows of earlier failures has to come
        /// from the database behind the node.
        /// </summary>
        public SignInLimiter Limiter(PostgresLimits node) => new(Options, Clock, node);

        /// <summary>
        /// The second argument is null, so these tests can only call what does not touch it, which
        /// CheckIncrementAsync does not for the paths used here.
        /// </summary>
        public PlayerWrites Writes(PostgresLimits node) => new(Options, null!, Clock, node);

        public async Task<long> Rows(string table)
        {
            // A table name cannot be a query parameter, so it is put into the text; callers pass
            // constants. PostgreSQL's count(*) is a bigint and gives one row even for an empty
            // table, hence the direct cast to long.
            await using var command = sources[0].CreateCommand($"SELECT count(*) FROM {table}");
            return (long)(await command.ExecuteScalarAsync())!;
        }

        public async ValueTask DisposeAsync()
        {
            // The pools close before the database is disposed of, so none of their connections is
            // still open on it by then.
            foreach (var source in sources) await source.DisposeAsync();
            await db.DisposeAsync();
        }
    }

    const string Ann = "ann@example.com";
    const string Guesser = "203.0.113.7";

    /// <summary>
    /// Assert.Throws wants exactly ClientError, so a derived or different exception fails the test
    /// and is not read as a status.
    /// </summary>
    static int StatusOf(Action action) => Assert.Throws<ClientError>(action).Status;

    /// <summary>
    /// A lambda that returns a task binds to this overload rather than the Action one, so the
    /// exception is awaited and not left behind in an unobserved task.
    /// </summary>
    static async Task<int> StatusOf(Func<Task> action) => (await Assert.ThrowsAsync<ClientError>(action)).Status;

    [Fact]
    public async Task Failures_through_both_nodes_set_one_delay_that_the_callers_node_waits_out()
    {
        await using var nodes = await Nodes.Start();
        var a = nodes.Limiter(nodes.A);
        var b = nodes.Limiter(nodes.B);
        // Three free failures, then 1 s, 2 s, ... (the defaults): four through alternating nodes reach the first delay.
        for (var i = 0; i < 4; i++) (i % 2 == 0 ? a : b).Failed(Ann, Guesser);

        // Each limiter recorded two of the four failures, so neither could answer 4 from its own
        // calls.
        Assert.Equal(4, a.FailuresOf(Ann, Guesser));
        Assert.Equal(TimeSpan.FromSeconds(1), b.DelayOf(Ann, Guesser));
        // The delay belongs to the pair of account and address: the same account from another
        // address waits for nothing.
        Assert.Equal(TimeSpan.Zero, b.DelayOf(Ann, "198.51.100.1"));
        // Not awaited yet: the wait ends only when the clock is advanced below, so awaiting here
        // would hang the test.
        var entering = b.EnterAsync(Ann, Guesser);
        nodes.Clock.Advance(TimeSpan.FromMilliseconds(999));
        Assert.False(entering.IsCompleted);
        nodes.Clock.Advance(TimeSpan.FromMilliseconds(1));
        // The 30 s are real time, unlike the fake clock's, and turn a wait that never ends into a
        // failure. The next failure is recorded while the entry is still held.
        using (await entering.WaitAsync(TimeSpan.FromSeconds(30)))
        {
            b.Failed(Ann, Guesser);
        }
        // The fifth failure, made on b, doubles the delay a serves.
        Assert.Equal(TimeSpan.FromSeconds(2), a.DelayOf(Ann, Guesser));

        // The right password on one node clears the pair on both.
        a.Succeeded(Ann, Guesser);
        Assert.Equal(0, b.FailuresOf(Ann, Guesser));
        Assert.Equal(TimeSpan.Zero, b.DelayOf(Ann, Guesser));
    }

    [Fact]
    public async Task Failures_sent_in_one_round_trip_count_for_the_pair_the_callers_flood_and_the_operator_network()
    {
        await using var nodes = await Nodes.Start();
        nodes.Options.Accounts.MaxFailuresPerClient = 6;
        var a = nodes.Limiter(nodes.A);
        var b = nodes.Limiter(nodes.B);
        for (var i = 0; i < 4; i++) await a.FailedAsync(Ann, Guesser);
        Assert.Equal(4, b.FailuresOf(Ann, Guesser));
        Assert.Equal(TimeSpan.FromSeconds(1), b.DelayOf(Ann, Guesser));

        // A wrong operator key counts for the caller, for its network, and once towards the caller's flood cap.
        await a.OperatorFailedAsync(Guesser);
        Assert.Equal(1, b.FailuresOf(SignInLimiter.OperatorKey, Guesser));
        Assert.Equal(1, b.FailuresOf(SignInLimiter.OperatorKey, b.NetworkOf(Guesser)));
        // Four failures and one wrong operator key make 5 of 6, so the caller still passes. Had
        // the network's entry counted for the caller too, the total would be 6 and this would
        // throw.
        b.CheckFlood(Guesser);
        await a.OperatorFailedAsync(Guesser);
        Assert.Equal(429, StatusOf(() => b.CheckFlood(Guesser)));
        // The flood cap looks at the address itself; the network's two failures do not build up to
        // a refusal of the network.
        b.CheckFlood(b.NetworkOf(Guesser));

        await b.SucceededAsync(Ann, Guesser);
        await b.OperatorSucceededAsync(Guesser);
        Assert.Equal(0, a.FailuresOf(Ann, Guesser));
        Assert.Equal(0, a.FailuresOf(SignInLimiter.OperatorKey, Guesser));
        // Success with the operator key clears the caller's own count but leaves the network's, so
        // one good caller does not wipe out what its neighbours did.
        Assert.Equal(2, a.FailuresOf(SignInLimiter.OperatorKey, a.NetworkOf(Guesser)));
    }

    [Fact]
    public async Task The_flood_cap_counts_failures_on_every_node_and_the_window_frees_the_caller_again()
    {
        await using var nodes = await Nodes.Start();
        nodes.Options.Accounts.MaxFailuresPerClient = 6;
        nodes.Options.Accounts.FailureWindowSeconds = 300;
        var a = nodes.Limiter(nodes.A);
        var b = nodes.Limiter(nodes.B);
        // Spread over accounts, so no pair has a delay, and over nodes, so neither node alone has seen the cap.
        for (var i = 0; i < 5; i++) (i % 2 == 0 ? a : b).Failed($"p{i}@example.com", Guesser);
        // Five failures are one short of the cap of 6, so this must not throw; the wrong operator
        // key on the next line is the sixth.
        a.CheckFlood(Guesser);
        b.Failed(SignInLimiter.OperatorKey, Guesser);

        Assert.Equal(429, StatusOf(() => a.CheckFlood(Guesser)));
        // Entering applies the flood cap as well, even though this account has no failure of its
        // own.
        Assert.Equal(429, (await Assert.ThrowsAsync<ClientError>(() => b.EnterAsync(Ann, Guesser))).Status);
        b.CheckFlood("198.51.100.1");

        // The oldest failures leave the window together; one second before, the caller is still refused.
        nodes.Clock.Advance(TimeSpan.FromSeconds(299));
        Assert.Equal(429, StatusOf(() => b.CheckFlood(Guesser)));
        // The failures were made at one instant, so at exactly 300 s they no longer count: the
        // window's far end is exclusive.
        nodes.Clock.Advance(TimeSpan.FromSeconds(1));
        a.CheckFlood(Guesser);
        using (await b.EnterAsync(Ann, Guesser))
        {
        }
        Assert.Equal(0, a.FailuresOf("p0@example.com", Guesser));
    }

    [Fact]
    public async Task A_restarted_node_remembers_failures_counters_and_buckets()
    {
        await using var nodes = await Nodes.Start();
        nodes.Options.Data.WriteBurst = 2;
        // One write per 100 s; as the clock is never advanced here, the two writes below leave the
        // bucket empty for the restarted node.
        nodes.Options.Data.WritesPerSecond = 0.01;
        var limiter = nodes.Limiter(nodes.A);
        for (var i = 0; i < 5; i++) limiter.Failed(Ann, Guesser);
        var mails = limiter.Counter("mails-to", TimeSpan.FromHours(1));
        Assert.True(mails.TryAdd(Ann, 2));
        Assert.True(mails.TryAdd(Ann, 2));
        var writes = nodes.Writes(nodes.A);
        var bob = new Caller("bob", false);
        await writes.CheckIncrementAsync(bob, ["users", "bob", "coin"]);
        await writes.CheckIncrementAsync(bob, ["users", "bob", "coin"]);

        // A new pool and new limiters stand in for the restart. Five failures must still give 2 s,
        // and the third mail and third write must still be refused.
        var restarted = nodes.Node();
        var again = nodes.Limiter(restarted);
        Assert.Equal(5, again.FailuresOf(Ann, Guesser));
        Assert.Equal(TimeSpan.FromSeconds(2), again.DelayOf(Ann, Guesser));
        Assert.False(again.Counter("mails-to", TimeSpan.FromHours(1)).TryAdd(Ann, 2));
        Assert.Equal(429, await StatusOf(() => nodes.Writes(restarted).CheckIncrementAsync(bob, ["users", "bob", "coin"])));
    }

    [Fact]
    public async Task Mail_and_sign_up_counts_are_shared_and_a_taken_back_mail_frees_its_place_on_both()
    {
        await using var nodes = await Nodes.Start();
        var a = nodes.Limiter(nodes.A);
        var b = nodes.Limiter(nodes.B);
        var window = TimeSpan.FromHours(1);
        var (toA, toB) = (a.Counter("mails-to", window), b.Counter("mails-to", window));
        var (signUpsA, signUpsB) = (a.Counter("sign-ups", window), b.Counter("sign-ups", window));

        Assert.True(toA.TryAdd(Ann, 3));
        Assert.True(toB.TryAdd(Ann, 3));
        Assert.True(toA.TryAdd(Ann, 3));
        Assert.False(toB.TryAdd(Ann, 3));
        Assert.False(toA.TryAdd(Ann, 3));
        // The two refused tries left no trace: the count is the limit of 3, not 5.
        Assert.Equal(3, toB.Count(Ann));
        // Another counter and another key keep their own counts.
        Assert.True(signUpsB.TryAdd(Ann, 1));
        Assert.False(signUpsA.TryAdd(Ann, 1));
        Assert.True(toA.TryAdd("bob@example.com", 3));

        // A mail another limit refused after all is taken back, and the place is free on either node.
        toB.Remove(Ann);
        Assert.Equal(2, toA.Count(Ann));
        Assert.True(toA.TryAdd(Ann, 3));
        Assert.False(toB.TryAdd(Ann, 3));

        // An entry exactly one window old has stopped counting, so both counters start again from
        // zero.
        nodes.Clock.Advance(window);
        Assert.Equal(0, toB.Count(Ann));
        Assert.True(toB.TryAdd(Ann, 3));
        Assert.True(signUpsA.TryAdd(Ann, 1));
    }

    [Fact]
    public async Task A_players_burst_split_over_two_nodes_is_refused_at_the_same_total_and_refills_at_the_rate()
    {
        await using var nodes = await Nodes.Start();
        nodes.Options.Data.WriteBurst = 5;
        nodes.Options.Data.WritesPerSecond = 2;
        var writes = new[] { nodes.Writes(nodes.A), nodes.Writes(nodes.B) };
        var ann = new Caller("ann", false);
        Task Write(int node) => writes[node].CheckIncrementAsync(ann, ["users", "ann", "coin"]);

        for (var i = 0; i < 5; i++) await Write(i % 2);
        Assert.Equal(429, await StatusOf(() => Write(0)));
        Assert.Equal(429, await StatusOf(() => Write(1)));
        // Other players and the operator are not slowed.
        await writes[1].CheckIncrementAsync(new Caller("bob", false), ["users", "bob", "coin"]);
        await writes[0].CheckIncrementAsync(new Caller(null, true), ["users", "ann", "coin"]);

        // Half a second gives one write back, to whichever node takes it first.
        nodes.Clock.Advance(TimeSpan.FromMilliseconds(500));
        // 0.5 s at 2 writes per second is one write. It is admitted although two were refused
        // before it, so a refusal costs the bucket nothing.
        await Write(1);
        Assert.Equal(429, await StatusOf(() => Write(0)));
        // A long pause fills the bucket to its burst, never past it.
        nodes.Clock.Advance(TimeSpan.FromMinutes(10));
        // Ten minutes at 2 per second would be 1200 writes, but the sixth is refused because the
        // bucket holds 5.
        for (var i = 0; i < 5; i++) await Write(i % 2);
        Assert.Equal(429, await StatusOf(() => Write(1)));
    }

    [Fact]
    public async Task Nodes_counting_the_same_key_at_once_admit_exactly_the_limit()
    {
        await using var nodes = await Nodes.Start();
        nodes.Options.Data.WriteBurst = 10;
        // Without a refill, the number admitted below can only be the burst of 10.
        nodes.Options.Data.WritesPerSecond = 0;
        var counters = new[] { nodes.Limiter(nodes.A).Counter("sign-ups", TimeSpan.FromHours(1)), nodes.Limiter(nodes.B).Counter("sign-ups", TimeSpan.FromHours(1)) };
        var writes = new[] { nodes.Writes(nodes.A), nodes.Writes(nodes.B) };
        var ann = new Caller("ann", false);

        // TryAdd is synchronous, so without Task.Run the tries would run one after another.
        // Counting and adding must be one step in the database: if two nodes could both read 9 and
        // then both add, 11 would get in.
        var added = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(() => counters[i % 2].TryAdd(Guesser, 10))));
        var written = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(async () =>
        {
            try
            {
                await writes[i % 2].CheckIncrementAsync(ann, ["users", "ann", "coin"]);
                return true;
            }
            catch (ClientError e) when (e.Status == 429)
            {
                // Only a 429 counts as a refusal; any other error comes out of WhenAll and fails
                // the test.
                return false;
            }
        })));

        Assert.Equal(10, added.Count(a => a));
        Assert.Equal(10, counters[0].Count(Guesser));
        Assert.Equal(10, written.Count(w => w));
    }

    [Fact]
    public async Task Rows_whose_window_has_passed_are_deleted_by_the_next_count()
    {
        await using var nodes = await Nodes.Start();
        nodes.Options.Data.WriteBurst = 5;
        nodes.Options.Data.WritesPerSecond = 1;
        var counter = nodes.Limiter(nodes.A).Counter("mails-from", TimeSpan.FromMinutes(10));
        var writes = nodes.Writes(nodes.B);
        for (var i = 0; i < 20; i++)
        {
            counter.Add($"198.51.100.{i}");
            await writes.CheckIncrementAsync(new Caller($"p{i}", false), ["users", $"p{i}", "coin"]);
        }
        nodes.Clock.Advance(TimeSpan.FromMinutes(5));
        counter.Add("198.51.100.0");
        // The repeated address got no second row: 21 adds for 20 addresses leave 20 rows.
        Assert.Equal(20, await nodes.Rows("limit_events"));

        // Ten minutes on, every address but the one counted again is out of its window; the buckets are full again.
        nodes.Clock.Advance(TimeSpan.FromMinutes(6));
        counter.Add("192.0.2.1");
        await writes.CheckIncrementAsync(new Caller("p0", false), ["users", "p0", "coin"]);
        // After 11 minutes, 19 addresses were last counted 11 minutes ago and are deleted. The one
        // counted again 6 minutes ago stays, and the new one joins it.
        Assert.Equal(2, await nodes.Rows("limit_events"));
        // Each bucket had spent one write of 5 and was full again after a second. A full bucket
        // says no more than a missing one, so only the row just written for p0 remains.
        Assert.Equal(1, await nodes.Rows("limit_buckets"));
        // The row survived, but its first entry is out of the window; only the one made at five
        // minutes counts.
        Assert.Equal(1, counter.Count("198.51.100.0"));
    }

    [Fact]
    public async Task Two_services_on_one_database_refuse_a_guesser_whose_failures_are_split_between_them()
    {
        await using var db = await PostgresKit.Create();
        string[] settings = [.. db.Settings, "--Accounts:HashIterations=1", "--Accounts:MaxFailuresPerClient=4"];
        await using var one = await ServiceApp.Start(settings);
        await using var two = await ServiceApp.Start(settings);
        // Shows that these settings really register the shared limits, without which the refusals
        // below would prove nothing about them.
        Assert.NotNull(one.services.GetService<PostgresLimits>());
        async Task<HttpStatusCode> SignIn(ServiceApp node, string address)
        {
            using var http = OtherCaller.Client(node, address);
            // Asks for a new address of mail on every try, so the failures are meant to add up for
            // the caller and not for one account.
            using var reply = await http.PostAsJsonAsync("/accounts/signin", new { email = ServiceApp.NewEmail("sprayed"), password = "guess" });
            return reply.StatusCode;
        }
        // The cap of 4 refuses what comes after it: the fourth wrong password still gets 401, and
        // the next try gets 429 on either service.
        for (var i = 0; i < 4; i++) Assert.Equal(HttpStatusCode.Unauthorized, await SignIn(i % 2 == 0 ? one : two, "127.0.0.2"));

        Assert.Equal(HttpStatusCode.TooManyRequests, await SignIn(one, "127.0.0.2"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignIn(two, "127.0.0.2"));
        Assert.Equal(HttpStatusCode.Unauthorized, await SignIn(two, "127.0.0.3"));
        await two.Restart();
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignIn(two, "127.0.0.2"));
    }
}
