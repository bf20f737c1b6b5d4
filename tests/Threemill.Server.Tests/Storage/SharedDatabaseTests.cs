using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Coins;

namespace Threemill.Server.Tests;

/// <summary>
/// Two services ("nodes") on one PostgreSQL database behave as one service: whatever one changes, the other sees at
/// once, and nothing either keeps in memory can contradict it.
/// </summary>
public sealed class SharedDatabaseTests : IAsyncLifetime
{
    PostgresKit db = null!;
    ServiceApp a = null!;
    ServiceApp b = null!;

    public async Task InitializeAsync()
    {
        db = await PostgresKit.Create();
        // Each on a thread of its own, so that both really start together (a start is mostly synchronous).
        var nodes = await Task.WhenAll(Task.Run(StartNode), Task.Run(StartNode));
        (a, b) = (nodes[0], nodes[1]);
    }

    // These tests pile many changes of a few players onto both nodes at once to show the books stay exact; on a busy
    // machine the queue on one balance's lock can pass the 2 s a change waits in service (it would answer 503 then,
    // for the device to try again), so here a change waits as long as it must.
    Task<ServiceApp> StartNode() => ServiceApp.Start(null, [.. db.Settings, "--Data:LockTimeoutMilliseconds", "30000"]);

    public async Task DisposeAsync()
    {
        a.AssertBooksBalance();
        await a.DisposeAsync();
        await b.DisposeAsync();
        await db.DisposeAsync();
    }

    static async Task<HttpStatusCode> Me(ServiceApp node, string token) => (await node.Send(HttpMethod.Get, "/accounts/me", token)).status;

    [Fact]
    public async Task A_sign_out_on_one_node_is_refused_at_once_on_the_other()
    {
        var account = await a.SignUp();
        var other = await a.SignUp();
        // Used on both first, so that any per-node memory of the session would be warm.
        Assert.Equal(HttpStatusCode.OK, await Me(a, account.token));
        Assert.Equal(HttpStatusCode.OK, await Me(b, account.token));

        Assert.Equal(HttpStatusCode.OK, (await b.Send(HttpMethod.Post, "/accounts/signout", account.token)).status);

        Assert.Equal(HttpStatusCode.Unauthorized, await Me(a, account.token));
        Assert.Equal(HttpStatusCode.Unauthorized, await Me(b, account.token));
        Assert.Equal(HttpStatusCode.OK, await Me(a, other.token));
    }

    [Fact]
    public async Task A_password_reset_on_one_node_ends_the_old_sessions_on_the_other()
    {
        var account = await a.SignUp("reset-me@example.com", "old-password");
        Assert.Equal(HttpStatusCode.OK, await Me(b, account.token));
        Assert.Equal(HttpStatusCode.OK, (await a.Post("/accounts/reset-mail", new { email = account.email })).status);
        var token = Uri.UnescapeDataString(Regex.Match(a.LinkFor(account.email), "token=([^&]+)").Groups[1].Value);

        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token, ["password"] = "new-password", ["confirm"] = "new-password" });
        using var reply = await a.http.PostAsync("/accounts/reset", form);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);

        Assert.Equal(HttpStatusCode.Unauthorized, await Me(b, account.token));
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Post("/accounts/signin", new { email = account.email, password = "old-password" })).status);
        Assert.Equal(HttpStatusCode.OK, (await b.Post("/accounts/signin", new { email = account.email, password = "new-password" })).status);
    }

    [Fact]
    public async Task An_address_signed_up_on_one_node_cannot_sign_up_again_on_the_other()
    {
        var account = await a.SignUp();
        var (status, _) = await b.Post("/accounts/signup", new { email = account.email.ToUpperInvariant(), password = "secret1" });
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal(HttpStatusCode.OK, (await b.Post("/accounts/signin", new { email = account.email, password = "secret1" })).status);
    }

    [Fact]
    public async Task A_write_on_one_node_is_read_at_once_on_the_other()
    {
        var ann = await a.Player("ann");
        Assert.Equal("\"ann\"", (await b.Get(ann.token, $"users/{ann.uid}/name1")).body);
        Assert.Equal(HttpStatusCode.OK, (await b.Put(ann.token, $"users/{ann.uid}/name1", "\"Ann\"")).status);
        Assert.Equal("\"Ann\"", (await a.Get(ann.token, $"users/{ann.uid}/name1")).body);
        // The record exists for both: creating it again on the other node is refused and resets nothing.
        var again = await b.Send(HttpMethod.Put, $"/db/users/{ann.uid}.json?ifAbsent=true", ann.token, "{\"name1\":\"x\",\"coin\":0}");
        Assert.Equal(HttpStatusCode.Conflict, again.status);
        Assert.Equal($"{{\"name1\":\"Ann\",\"coin\":0,\"email\":\"{ann.email}\",\"coinvalue\":0,\"paytmid\":0}}", (await a.Get(ann.token, $"users/{ann.uid}")).body);
        // Removing on one removes for both, the emptied parent with it.
        await a.Operator(HttpMethod.Put, "extra/deep/leaf", "1");
        Assert.Equal("{\"deep\":{\"leaf\":1}}", (await b.Operator(HttpMethod.Get, "extra")).body);
        await b.Operator(HttpMethod.Put, "extra/deep/leaf", "null");
        Assert.Equal("null", (await a.Operator(HttpMethod.Get, "extra")).body);
    }

    [Fact]
    public async Task An_increment_retried_on_the_other_node_is_applied_once()
    {
        Task<(HttpStatusCode, string)> Increment(ServiceApp node, string key) =>
            node.Send(HttpMethod.Post, "/db/counts/total.json?op=increment", null, $"{{\"by\":5,\"key\":\"{key}\"}}", ServiceKit.OperatorKey);

        Assert.Equal((HttpStatusCode.OK, "5"), await Increment(a, "first"));
        Assert.Equal((HttpStatusCode.OK, "5"), await Increment(b, "first"));
        // Sent to both at once, many times: still once.
        var racing = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Increment(i % 2 == 0 ? a : b, "second")));
        Assert.All(racing, r => Assert.Equal((HttpStatusCode.OK, "10"), r));
        Assert.Equal("10", (await b.Operator(HttpMethod.Get, "counts/total")).body);
        var (reused, _) = await b.Send(HttpMethod.Post, "/db/counts/total.json?op=increment", null, "{\"by\":6,\"key\":\"first\"}", ServiceKit.OperatorKey);
        Assert.Equal(HttpStatusCode.Conflict, reused);
    }

    [Fact]
    public async Task Refused_changes_in_the_same_commit_as_good_ones_take_nothing_with_them()
    {
        await a.Operator(HttpMethod.Put, "counts", "{\"text\":\"x\",\"total\":0}");
        // Refusals (not an integer, a key reused for another change) race good increments on both nodes.
        var all = Enumerable.Range(0, 40).Select(i => (i % 2 == 0 ? a : b).Send(HttpMethod.Post,
            i % 4 < 2 ? "/db/counts/total.json?op=increment" : "/db/counts/text.json?op=increment", null,
            $"{{\"by\":1,\"key\":\"k{i % 4}-{i / 4}\"}}", ServiceKit.OperatorKey)).ToList();
        var results = await Task.WhenAll(all);
        for (var i = 0; i < results.Length; i++)
        {
            Assert.Equal(i % 4 < 2 ? HttpStatusCode.OK : HttpStatusCode.Conflict, results[i].status);
        }
        Assert.Equal("{\"text\":\"x\",\"total\":20}", (await b.Operator(HttpMethod.Get, "counts")).body);
    }

    [Fact]
    public async Task A_coin_operation_retried_on_the_other_node_is_applied_once()
    {
        var ann = await a.Player("ann");
        var first = await a.Coin(ann, "welcome", "welcome-key");
        Assert.Equal(HttpStatusCode.OK, first.status);
        Assert.Equal(first, await b.Coin(ann, "welcome", "welcome-key"));
        Assert.Equal(100, b.Balance(ann.uid));
        // A new key for the same once-per-account reward is refused on either node.
        Assert.Equal(HttpStatusCode.Conflict, (await b.Coin(ann, "welcome", "another-key")).status);
        Assert.Single(b.services.GetRequiredService<CoinService>().Ledger(ann.uid, 10, null).Lines);
    }

    [Fact]
    public async Task Concurrent_matches_settled_through_both_nodes_leave_every_balance_exact()
    {
        const int players = 8, matches = 40, start = 1000;
        var fee = a.services.GetRequiredService<CoinSettings>().Fee;
        var accounts = new List<Account>();
        for (var i = 0; i < players; i++) accounts.Add(await (i % 2 == 0 ? a : b).Player("p" + i, start));
        var expected = accounts.ToDictionary(p => p.uid, _ => (long)start);
        var random = new Random(7);
        var plan = Enumerable.Range(0, matches).Select(_ =>
        {
            var winner = random.Next(players);
            var loser = (winner + 1 + random.Next(players - 1)) % players;
            return (winner: accounts[winner], loser: accounts[loser], node: random.Next(2));
        }).ToList();
        foreach (var (winner, loser, _) in plan)
        {
            expected[winner.uid] += fee;
            expected[loser.uid] -= fee;
        }

        async Task Play((Account winner, Account loser, int node) m)
        {
            var (here, there) = m.node == 0 ? (a, b) : (b, a);
            var started = await here.services.GetRequiredService<CoinMatches>().StartAsync("room", m.winner.uid, m.loser.uid);
            Assert.NotNull(started.MatchId);
            var match = new { match = started.MatchId };
            // The referee's settlement, made on one node and (as a retry would) on the other; then the devices' reports,
            // each to one node and retried on the other, the two in either order.
            var outcome = new Matches.MatchOutcome(started.MatchId!, m.winner.uid, MatchEnds.Line, "", 1000);
            await Task.WhenAll(here.services.GetRequiredService<CoinMatches>().SettleAsync(outcome), there.services.GetRequiredService<CoinMatches>().SettleAsync(outcome));
            var reports = new[]
            {
                here.Coin(m.loser, "loss", "l-" + started.MatchId, match), there.Coin(m.loser, "loss", "l-" + started.MatchId, match),
                there.Coin(m.winner, "win", "w-" + started.MatchId, match), here.Coin(m.winner, "win", "w-" + started.MatchId, match),
            };
            foreach (var (status, body) in await Task.WhenAll(reports))
            {
                Assert.True(status is HttpStatusCode.OK or HttpStatusCode.Accepted, body);
            }
        }
        await Task.WhenAll(plan.Select(m => Task.Run(() => Play(m))));

        foreach (var (uid, balance) in expected)
        {
            Assert.Equal(balance, a.Balance(uid));
            Assert.Equal(balance, b.Balance(uid));
        }
        // Per match: the two fees and the one payout; per player the adjustment that gave the starting balance.
        var coins = b.services.GetRequiredService<CoinService>();
        Assert.Equal(players + 3 * matches, accounts.Sum(p => coins.Ledger(p.uid, 500, null).Lines.Count));
        Assert.Empty(coins.Audit());
    }

    [Fact]
    public async Task Nodes_starting_together_make_one_administrator_record()
    {
        Assert.Equal(a.adminId, b.adminId);
        Assert.Equal(HttpStatusCode.OK, (await a.Operator(HttpMethod.Put, $"users/{a.adminId}/coinvalue", "77")).status);
        // Two more nodes, together again: the record that exists is kept as it is.
        var more = await Task.WhenAll(Task.Run(StartNode), Task.Run(StartNode));
        try
        {
            Assert.All(more, node => Assert.Equal(a.adminId, node.adminId));
            Assert.Equal("77", (await more[1].Operator(HttpMethod.Get, $"users/{a.adminId}/coinvalue")).body);
        }
        finally
        {
            foreach (var node in more) await node.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_node_started_afresh_on_the_database_finds_everything_without_its_old_data_folder()
    {
        var ann = await a.Player("ann", 30);
        await a.Operator(HttpMethod.Put, "later", "{\"z\":1,\"a\":2}");
        await a.Send(HttpMethod.Post, "/db/later/n.json?op=increment", null, "{\"by\":3,\"key\":\"k\"}", ServiceKit.OperatorKey);
        var admin = a.adminId;
        await a.DisposeAsync();
        await b.DisposeAsync();

        a = await StartNode();
        b = await StartNode();
        Assert.Equal(admin, a.adminId);
        Assert.Equal(HttpStatusCode.OK, (await a.Send(HttpMethod.Get, "/accounts/me", ann.token)).status);
        Assert.Equal(30, a.Balance(ann.uid));
        Assert.Equal((HttpStatusCode.OK, "3"), await a.Send(HttpMethod.Post, "/db/later/n.json?op=increment", null, "{\"by\":3,\"key\":\"k\"}", ServiceKit.OperatorKey));
        // Members keep their order, and a new one still goes last.
        await b.Operator(HttpMethod.Put, "later/m", "4");
        Assert.Equal("{\"z\":1,\"a\":2,\"n\":3,\"m\":4}", (await a.Operator(HttpMethod.Get, "later")).body);
    }

    // Tree writes from both nodes at once that meet: on one parent's free positions, on one counter, and on a parent
    // that another write removes while members are added below it. Whatever the order, nothing written and answered
    // is lost, no row is left without its parent, and no two members of one parent share a position.
    [Fact]
    public async Task Tree_writes_that_meet_on_both_nodes_leave_what_some_order_of_them_gives()
    {
        const int writes = 40;
        var node = new[] { a, b };
        // As many at once as the operator's key may have waiting on one node (the rest are refused unjudged).
        using var open = new SemaphoreSlim(48);
        var work = new List<Task<(HttpStatusCode status, string body)>>();
        void Add(Func<Task<(HttpStatusCode status, string body)>> write) => work.Add(Task.Run(async () =>
        {
            await open.WaitAsync();
            try { return await write(); }
            finally { open.Release(); }
        }));
        for (var i = 0; i < writes; i++)
        {
            var here = node[i % 2];
            var n = i;
            Add(() => here.Operator(HttpMethod.Put, $"race/k{n}", n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            Add(() => here.Send(HttpMethod.Post, "/db/race/count.json?op=increment", null, $"{{\"by\":1,\"key\":\"c{n}\"}}", ServiceKit.OperatorKey));
            Add(() => here.Operator(HttpMethod.Put, $"churn/m{n}", "1"));
            if (i % 4 == 3) Add(() => node[(n + 1) % 2].Operator(HttpMethod.Put, "churn", "null"));
        }
        foreach (var (status, body) in await Task.WhenAll(work)) Assert.True(status == HttpStatusCode.OK, body);

        using var race = System.Text.Json.JsonDocument.Parse((await b.Operator(HttpMethod.Get, "race")).body);
        Assert.Equal(writes, race.RootElement.GetProperty("count").GetInt64());
        for (var i = 0; i < writes; i++) Assert.Equal(i, race.RootElement.GetProperty($"k{i}").GetInt32());
        // A retried increment still answers its first result and adds nothing.
        var again = await a.Send(HttpMethod.Post, "/db/race/count.json?op=increment", null, "{\"by\":1,\"key\":\"c0\"}", ServiceKit.OperatorKey);
        Assert.Equal(HttpStatusCode.OK, again.status);
        Assert.Equal("40", (await a.Operator(HttpMethod.Get, "race/count")).body);

        await using var connection = new Npgsql.NpgsqlConnection(db.ConnectionString);
        await connection.OpenAsync();
        async Task<long> Count(string sql)
        {
            await using var command = new Npgsql.NpgsqlCommand(sql, connection);
            return (long)(await command.ExecuteScalarAsync())!;
        }
        Assert.Equal(0, await Count("SELECT count(*) FROM nodes n WHERE n.parent <> 0 AND NOT EXISTS (SELECT 1 FROM nodes p WHERE p.id = n.parent)"));
        Assert.Equal(0, await Count("SELECT count(*) FROM (SELECT parent, pos FROM nodes GROUP BY parent, pos HAVING count(*) > 1) d"));
        // An object is never left empty: the last removal either took every member or came before some of them.
        Assert.Equal(0, await Count("SELECT count(*) FROM nodes n WHERE n.value IS NULL AND NOT EXISTS (SELECT 1 FROM nodes c WHERE c.parent = n.id)"));
    }
}
