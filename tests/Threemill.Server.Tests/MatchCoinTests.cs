/*
 * Plays matches over real hub connections and checks the coins afterwards. Started puts two
 * players in a room and has the master load the match screen, which takes a fee of 20 from each
 * and yields a match id; Report then sends a player's loss, win or draw for that id over HTTP.
 * Balances and ledger lines are read from the service itself. Time-dependent cases move the
 * service's clock instead of waiting. After each test the books must balance, and a derived class
 * repeats the tests on Postgres.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Coins;

namespace Threemill.Server.Tests;

/// <summary>
/// A match's coins through the real room hub: the master's load of the match screen takes both fees (or is refused
/// to both), and the devices' reports settle it.
/// </summary>
public class MatchCoinTests : IAsyncLifetime
{
    /// <summary>
    /// Chooses the store the service is started on; the derived class overrides it to run the
    /// inherited tests on Postgres.
    /// </summary>
    protected virtual bool OnPostgres => false;

    /// <summary>
    /// Loading this screen is what takes the fees; screen 4, used in a test below, loads without
    /// coins.
    /// </summary>
    const int MatchScreen = 3;

    ServiceApp service = null!;

    /// <summary>
    /// The win window is fixed at 120 seconds because tests shift the clock by 110 to stay inside
    /// it and by 121 to pass it. Changing one means changing the others.
    /// </summary>
    public async Task InitializeAsync() => service = await ServiceApp.Start(OnPostgres, null, "--Accounts:HashIterations", "1", "--Coins:WinWindowSeconds", "120");

    public async Task DisposeAsync()
    {
        // Done here so that every test ends with it, and before the service it reads from is
        // disposed.
        service.AssertBooksBalance();
        await service.DisposeAsync();
    }

    /// <summary>A signed-in player with a record and a balance, on a room connection.</summary>
    sealed class Player : IAsyncDisposable
    {
        public readonly Account account;
        public readonly HubConnection hub;
        readonly HubInbox heard = new();

        Player(Account account, HubConnection hub)
        {
            this.account = account;
            this.hub = hub;
            // Handlers are registered before Start opens the connection, so no early message is
            // missed. Their parameter types and count must fit what the service sends, or the
            // client cannot bind the message. What is put in the inbox is what tests index: the
            // match id is item 0 of Match, the screen is item 1 of Load.
            hub.On<string>(ToClient.Welcome, x => heard.Put(ToClient.Welcome, x));
            hub.On<string, int, bool, bool, string[], string, bool, string[]>(ToClient.Joined, (n, m, v, o, p, master, c, names) => heard.Put(ToClient.Joined, n));
            hub.On<string, string>(ToClient.PlayerEntered, (x, name) => heard.Put(ToClient.PlayerEntered, x));
            hub.On<string>(ToClient.Match, x => heard.Put(ToClient.Match, x));
            hub.On<string, int>(ToClient.Load, (s, i) => heard.Put(ToClient.Load, s, i));
            hub.On<short, string>(ToClient.Refused, (c, m) => heard.Put(ToClient.Refused, c, m));
        }

        public static async Task<Player> Start(ServiceApp service, string name, int coins)
        {
            var account = await service.Player(name, coins);
            var p = new Player(account, service.RoomConnection(account.token));
            // Hello consumes the Welcome, so a test's first read starts after it.
            await p.heard.Hello(p.hub);
            return p;
        }

        /// <summary>
        /// Messages passed over while waiting are gone from the inbox, so calls must follow the
        /// order in which the service sends: waiting for Load first would discard the Match before
        /// it.
        /// </summary>
        public Task<object?[]> Next(string method) => heard.Next(method);

        /// <summary>What arrived among the kinds named, up to the first of <paramref name="last"/>.</summary>
        public async Task<List<string>> Until(string last, params string[] kinds)
        {
            // The list shows what came before the awaited message. With last Refused and kinds
            // Load and Match, a result of just Refused proves that neither arrived since the
            // previous read. One 5-second limit covers the whole wait.
            var seen = new List<string>();
            using var timeout = HubInbox.Timeout();
            while (true)
            {
                var (m, _) = await heard.Read(timeout.Token);
                if (kinds.Contains(m) || m == last) seen.Add(m);
                if (m == last) return seen;
            }
        }

        public ValueTask DisposeAsync() => hub.DisposeAsync();
    }

    /// <summary>Two players in one room, the first its master.</summary>
    async Task<(Player master, Player other, string room)> Room(int masterCoins = 100, int otherCoins = 100)
    {
        // SendAsync returns once the message is sent, not once the hub has handled it, so each
        // step waits for its effect: the room must exist before bob joins, and the master must
        // hear bob enter before a test loads a screen.
        var a = await Player.Start(service, "ann", masterCoins);
        var b = await Player.Start(service, "bob", otherCoins);
        var name = "r-" + Guid.NewGuid().ToString("N")[..6];
        await a.hub.SendAsync("CreateRoom", name, (byte)2, true, true);
        await a.Next(ToClient.Joined);
        await b.hub.SendAsync("JoinRoom", name);
        await b.Next(ToClient.Joined);
        await a.Next(ToClient.PlayerEntered);
        return (a, b, name);
    }

    /// <summary>The master starts the match screen; both hear the match id, then the load.</summary>
    static async Task<string> Start(Player master, Player other, string room)
    {
        // The first call takes the fees and announces the match to both players, but the load goes
        // back to the master alone. The second call passes the load on to the other player, so
        // without it the last wait would time out.
        await master.hub.SendAsync("LoadLevel", room, MatchScreen);
        var id = (string)(await master.Next(ToClient.Match))[0]!;
        // The go-ahead: the master's own load, sent back to it alone; it loads and asks again for the others.
        Assert.Equal(MatchScreen, (int)(await master.Next(ToClient.Load))[1]!);
        Assert.Equal(id, (string)(await other.Next(ToClient.Match))[0]!);
        await master.hub.SendAsync("LoadLevel", room, MatchScreen);
        Assert.Equal(MatchScreen, (int)(await other.Next(ToClient.Load))[1]!);
        return id;
    }

    /// <summary>
    /// With the default balances of 100, both players stand at 80 when this returns.
    /// </summary>
    async Task<(Player master, Player other, string match)> Started(int masterCoins = 100, int otherCoins = 100)
    {
        var (a, b, room) = await Room(masterCoins, otherCoins);
        return (a, b, await Start(a, b, room));
    }

    /// <summary>
    /// The default key is made of operation and match, such as win- and the id, so repeating a call
    /// repeats the key and must get the first answer again. Passing another key makes it a new
    /// request.
    /// </summary>
    Task<(HttpStatusCode status, string body)> Report(Player p, string operation, string match, string? key = null) =>
        service.Coin(p.account, operation, key ?? operation + "-" + match, new { match });

    /// <summary>
    /// Newest line first: expected lists in these tests put the win or refund before the fee.
    /// </summary>
    IReadOnlyList<LedgerLine> Lines(Player p) => service.services.GetRequiredService<CoinService>().Ledger(p.account.uid, 20, null).Lines;

    static string Code(string body) => JsonDocument.Parse(body).RootElement.GetProperty("code").GetString()!;

    [Fact]
    public async Task A_full_match_ends_120_to_80_with_three_ledger_lines()
    {
        var (a, b, match) = await Started();
        await using var _ = a;
        await using var __ = b;
        Assert.Equal((80, 80), (service.Balance(a.account.uid), service.Balance(b.account.uid)));

        var loss = await Report(b, CoinOps.Loss, match);
        Assert.Equal(HttpStatusCode.OK, loss.status);
        Assert.Equal($"{{\"operation\":\"loss\",\"amount\":0,\"balance\":80,\"reference\":\"{match}\"}}", loss.body);
        // The loss is already in, so the claim is paid at once: both fees, 2 x 20 = 40, bring the
        // winner from 80 to 120.
        var win = await Report(a, CoinOps.Win, match);
        Assert.Equal($"{{\"operation\":\"win\",\"amount\":40,\"balance\":120,\"reference\":\"{match}\"}}", win.body);
        // Reports sent again (from the home screen) under the same keys change nothing.
        Assert.Equal(win, await Report(a, CoinOps.Win, match));
        Assert.Equal(loss, await Report(b, CoinOps.Loss, match));
        // A new key is judged afresh, and the match is already closed.
        Assert.Equal("match-settled", Code((await Report(a, CoinOps.Win, match, "another-key")).body));

        Assert.Equal((120, 80), (service.Balance(a.account.uid), service.Balance(b.account.uid)));
        // Besides the balance each was given to start with: two fees and one payout, all naming the match.
        Assert.Equal([("win", 40L, 120L), ("fee", -20L, 80L)], Lines(a).Where(l => l.Reference == match).Select(l => (l.Operation, l.Amount, l.Balance)));
        Assert.Equal([("fee", -20L, 80L)], Lines(b).Where(l => l.Reference == match).Select(l => (l.Operation, l.Amount, l.Balance)));
        // Ann has her opening balance, fee and win, bob his opening balance and fee: 3 + 2 lines.
        Assert.Equal(2 + 3, Lines(a).Count + Lines(b).Count);
    }

    [Fact]
    public async Task A_claim_that_comes_before_the_loss_report_is_paid_by_the_report()
    {
        var (a, b, match) = await Started();
        await using var _ = a;
        await using var __ = b;
        var (status, body) = await Report(a, CoinOps.Win, match);
        // Accepted means the claim is recorded but unpaid; the balance stays at 80 until the other
        // player reports a loss.
        Assert.Equal(HttpStatusCode.Accepted, status);
        Assert.True(JsonDocument.Parse(body).RootElement.GetProperty("pending").GetBoolean());
        Assert.Equal(80, service.Balance(a.account.uid));

        // 110 of the 120 seconds have passed, so the waiting claim is still good when the loss
        // arrives.
        service.clock.shift += TimeSpan.FromSeconds(110);
        await Report(b, CoinOps.Loss, match);
        Assert.Equal((120, 80), (service.Balance(a.account.uid), service.Balance(b.account.uid)));
        // The payout is the winner's win in the books, though the loss report made it.
        Assert.Equal([("win", 40L, 120L), ("fee", -20L, 80L)], Lines(a).Where(l => l.Reference == match).Select(l => (l.Operation, l.Amount, l.Balance)));
    }

    [Fact]
    public async Task A_draw_both_players_report_gives_each_fee_back_and_one_report_alone_gives_nothing()
    {
        var (a, b, match) = await Started();
        await using var _ = a;
        await using var __ = b;
        var first = await Report(a, CoinOps.Draw, match);
        Assert.Equal(HttpStatusCode.Accepted, first.status);
        Assert.Equal((80, 80), (service.Balance(a.account.uid), service.Balance(b.account.uid)));
        // One device's word is no draw: the other's win claim still waits for a loss report.
        Assert.Equal(HttpStatusCode.Accepted, (await Report(b, CoinOps.Win, match)).status);

        // Bob's own pending win claim does not stop his draw report, and with both draws in, each
        // gets 20 back: 80 + 20 = 100.
        var second = await Report(b, CoinOps.Draw, match);
        Assert.Equal(HttpStatusCode.OK, second.status);
        Assert.Equal($"{{\"operation\":\"refund\",\"amount\":20,\"balance\":100,\"reference\":\"{match}\"}}", second.body);
        Assert.Equal((100, 100), (service.Balance(a.account.uid), service.Balance(b.account.uid)));
        foreach (var p in new[] { a, b })
            Assert.Equal([("refund", 20L, 100L), ("fee", -20L, 80L)], Lines(p).Where(l => l.Reference == match).Select(l => (l.Operation, l.Amount, l.Balance)));
        // Asked again under the first key: the first answer; under another, the refund as it stands. A late loss
        // report or claim changes nothing.
        Assert.Equal(first, await Report(a, CoinOps.Draw, match));
        Assert.Equal(HttpStatusCode.OK, (await Report(a, CoinOps.Draw, match, "again")).status);
        await Report(a, CoinOps.Loss, match);
        Assert.Equal("match-settled", Code((await Report(b, CoinOps.Win, match, "late")).body));
        Assert.Equal((100, 100), (service.Balance(a.account.uid), service.Balance(b.account.uid)));
    }

    [Fact]
    public async Task An_interrupted_match_ends_80_to_80()
    {
        var (a, b, match) = await Started();
        await using var _ = a;
        await using var __ = b;
        // With two losses there is no winner to pay, so both fees stay taken and the balances
        // remain 100 - 20 = 80.
        await Report(a, CoinOps.Loss, match);
        await Report(b, CoinOps.Loss, match);
        Assert.Equal((80, 80), (service.Balance(a.account.uid), service.Balance(b.account.uid)));
        // Once both reported a loss, a late claim is too late.
        Assert.Equal("match-settled", Code((await Report(a, CoinOps.Win, match)).body));
        Assert.Equal([CoinOps.Fee], Lines(a).Where(l => l.Reference == match).Select(l => l.Operation));
    }

    [Fact]
    public async Task A_win_without_the_loser_s_report_within_the_window_pays_nobody()
    {
        var (a, b, match) = await Started();
        await using var _ = a;
        await using var __ = b;
        Assert.Equal(HttpStatusCode.Accepted, (await Report(a, CoinOps.Win, match)).status);
        // One second past the window, so the loss report that follows no longer pays the claim.
        service.clock.shift += TimeSpan.FromSeconds(121);

        await Report(b, CoinOps.Loss, match);
        Assert.Equal((80, 80), (service.Balance(a.account.uid), service.Balance(b.account.uid)));
        Assert.Equal("match-settled", Code((await Report(a, CoinOps.Win, match, "again")).body));
    }

    [Fact]
    public async Task A_claim_left_waiting_past_the_window_is_told_so_when_it_asks_again()
    {
        var (a, b, match) = await Started();
        await using var _ = a;
        await using var __ = b;
        await Report(a, CoinOps.Win, match);
        service.clock.shift += TimeSpan.FromSeconds(121);
        // No loss report came, so it is the claimant's next request, under a new key, that finds
        // the window over. That answer also closes the match: the request after it gets
        // match-settled instead of win-unreported.
        var (status, body) = await Report(a, CoinOps.Win, match, "asked-again");
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal("win-unreported", Code(body));
        Assert.Equal("match-settled", Code((await Report(a, CoinOps.Win, match, "once-more")).body));
        Assert.Equal(80, service.Balance(a.account.uid));
    }

    [Fact]
    public async Task A_contested_win_pays_nobody()
    {
        var (a, b, match) = await Started();
        await using var _ = a;
        await using var __ = b;
        await Report(a, CoinOps.Win, match);
        // Two claims for one match contradict each other, so the second gets a conflict and
        // neither is paid, although the window is still open.
        var (status, body) = await Report(b, CoinOps.Win, match);
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal("win-contested", Code(body));
        // The contest closed the match; its answer stays the same under its key, and a loss report pays nobody now.
        Assert.Equal((status, body), await Report(b, CoinOps.Win, match));
        await Report(b, CoinOps.Loss, match);
        Assert.Equal((80, 80), (service.Balance(a.account.uid), service.Balance(b.account.uid)));
    }

    [Fact]
    public async Task Only_the_match_s_players_report_it_and_a_loser_cannot_claim()
    {
        var (a, b, match) = await Started();
        await using var _ = a;
        await using var __ = b;
        // Carl has a valid account and enough coins, so the refusal can only come from his not
        // being in this match.
        var carl = await service.Player("carl", 100);
        var (status, body) = await service.Coin(carl, CoinOps.Loss, "l", new { match });
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Equal("not-in-match", Code(body));
        await Report(b, CoinOps.Loss, match);
        Assert.Equal("loss-reported", Code((await Report(b, CoinOps.Win, match)).body));
        Assert.Equal((80, 80), (service.Balance(a.account.uid), service.Balance(b.account.uid)));
    }

    /// <summary>
    /// 19 is one coin under the fee of 20. The shortage is tried on either side because one short
    /// player must stop the load for both.
    /// </summary>
    [Theory]
    [InlineData(19, 100)]
    [InlineData(100, 19)]
    public async Task A_balance_under_the_fee_refuses_the_load_to_both_devices_and_takes_nothing(int masterCoins, int otherCoins)
    {
        var (a, b, room) = await Room(masterCoins, otherCoins);
        await using var _ = a;
        await using var __ = b;
        // Uses Room and a bare LoadLevel, since Started would wait for a Match message that a
        // refused load does not send.
        await a.hub.SendAsync("LoadLevel", room, MatchScreen);
        var refusal = await a.Next(ToClient.Refused);
        Assert.Equal(RoomCodes.FeeRefused, (short)refusal[0]!);
        Assert.Contains("20 coins", (string)refusal[1]!);
        Assert.Equal(RoomCodes.FeeRefused, (short)(await b.Next(ToClient.Refused))[0]!);
        // Nothing loaded and nothing taken; another load is refused again.
        await a.hub.SendAsync("LoadLevel", room, MatchScreen);
        Assert.Equal([ToClient.Refused], await b.Until(ToClient.Refused, ToClient.Load, ToClient.Match));
        Assert.Equal((masterCoins, otherCoins), ((int)service.Balance(a.account.uid), (int)service.Balance(b.account.uid)));
        Assert.DoesNotContain(Lines(a).Concat(Lines(b)), l => l.Operation == CoinOps.Fee);
    }

    [Fact]
    public async Task The_master_asking_again_for_the_match_screen_takes_the_fees_once()
    {
        var (a, b, room) = await Room();
        await using var _ = a;
        await using var __ = b;
        // Sent without waiting for answers, so the repeats reach the hub while the first may be
        // barely done; just one of them may take the fees.
        for (var i = 0; i < 5; i++) await a.hub.SendAsync("LoadLevel", room, MatchScreen);
        // Other screens load as they always did, without coins.
        await a.hub.SendAsync("LoadLevel", room, 4);
        // The load of screen 4 was sent last, so hearing it means the five earlier calls have been
        // dealt with and the balances are final. The loop body is empty because Next already
        // discards the match screen loads it reads.
        while ((int)(await b.Next(ToClient.Load))[1]! != 4)
        {
        }
        Assert.Equal((80, 80), (service.Balance(a.account.uid), service.Balance(b.account.uid)));
        Assert.Single(Lines(b), l => l.Operation == CoinOps.Fee);
    }
}

/// <summary>
/// xUnit also runs the inherited tests for this class, so each scenario is repeated with the
/// service started on Postgres.
/// </summary>
public sealed class MatchCoinTestsOnPostgres : MatchCoinTests
{
    protected override bool OnPostgres => true;
}
