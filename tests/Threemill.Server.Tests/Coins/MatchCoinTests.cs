using System.Net;
using System.Numerics;
using System.Text.Json;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Coins;
using Threemill.Server.Matches;

namespace Threemill.Server.Tests;

/// <summary>
/// A match's coins through the real room hub, with scripted devices: the master's load of the match screen takes both
/// fees (or is refused to both), the referee judges the moves the devices send, and its result alone settles the match.
/// The devices' own reports are answered but pay nothing.
/// </summary>
public partial class MatchCoinTests : IAsyncLifetime
{
    protected virtual bool OnPostgres => false;

    const int MatchScreen = 3;

    ServiceApp service = null!;

    public async Task InitializeAsync() => service = await ServiceApp.Start(OnPostgres, null, "--Accounts:HashIterations", "1", "--Accounts:SharedNetworks:0", "127.0.0.0/24");

    public async Task DisposeAsync()
    {
        service.AssertBooksBalance();
        await service.DisposeAsync();
    }

    /// <summary>A signed-in player with a record and a balance, on a room connection.</summary>
    sealed class Player : IAsyncDisposable
    {
        public readonly Account account;
        public readonly HubConnection hub;
        readonly HubInbox heard = new();
        public string room = "";
        /// <summary>Side 2 for the room's master, side 1 for the other.</summary>
        public int side;

        Player(Account account, HubConnection hub)
        {
            this.account = account;
            this.hub = hub;
            hub.On<string>(ToClient.Welcome, x => heard.Put(ToClient.Welcome, x));
            hub.On<string, int, bool, bool, string[], string, bool, string[]>(ToClient.Joined, (n, m, v, o, p, master, c, names) => heard.Put(ToClient.Joined, n));
            hub.On<string, string>(ToClient.PlayerEntered, (x, name) => heard.Put(ToClient.PlayerEntered, x));
            hub.On<string>(ToClient.Match, x => heard.Put(ToClient.Match, x));
            hub.On<string, int>(ToClient.Load, (s, i) => heard.Put(ToClient.Load, s, i));
            hub.On<short, string>(ToClient.Refused, (c, m) => heard.Put(ToClient.Refused, c, m));
            hub.On<string, int, string, byte[]>(ToClient.Call, (sender, view, method, args) =>
            {
                Assert.True(RemoteArgs.TryDecode(args, out var values));
                heard.Put(ToClient.Call, [method, .. values]);
            });
        }

        public static async Task<Player> Start(ServiceApp service, string name, int coins)
        {
            var account = await service.Player(name, coins);
            var p = new Player(account, service.RoomConnection(account.token));
            await p.heard.Hello(p.hub);
            return p;
        }

        public Task<object?[]> Next(string method) => heard.Next(method);

        /// <summary>What arrived among the kinds named, up to the first of <paramref name="last"/>.</summary>
        public async Task<List<string>> Until(string last, params string[] kinds)
        {
            var seen = new List<string>();
            using var timeout = HubInbox.Timeout();
            while (true)
            {
                var (m, _) = await heard.Read(timeout.Token);
                if (kinds.Contains(m) || m == last) seen.Add(m);
                if (m == last) return seen;
            }
        }

        /// <summary>A remote call on one of the match screen's networked objects, as a device makes it.</summary>
        public Task Call(int view, string method, params object[] args)
        {
            Assert.True(RemoteArgs.TryEncode(args, out var block, out _));
            return hub.SendAsync("Call", room, view, method, block);
        }

        /// <summary>Picks piece <paramref name="piece"/> up and sets it down on <paramref name="place"/>, as the match screen reports it.</summary>
        public async Task Move(int piece, int place)
        {
            await Call(MatchWire.OnlineView, MatchWire.N, new Vector2(1, 1), piece, "");
            await Call(MatchWire.OnlineView, MatchWire.N, new Vector2(1, 1), 0, "");
            await Call(MatchWire.OnlineView, MatchWire.Placed, piece, place);
        }

        /// <summary>The next remote call that reached this device: its method, then its arguments.</summary>
        public Task<object?[]> NextCall() => heard.Next(ToClient.Call);

        public ValueTask DisposeAsync() => hub.DisposeAsync();
    }

    /// <summary>Two players in one room, the first its master.</summary>
    async Task<(Player master, Player other, string room)> Room(int masterCoins = 100, int otherCoins = 100)
    {
        var a = await Player.Start(service, "ann", masterCoins);
        var b = await Player.Start(service, "bob", otherCoins);
        var name = "r-" + Guid.NewGuid().ToString("N")[..6];
        await a.hub.SendAsync("CreateRoom", name, (byte)2, true, true);
        await a.Next(ToClient.Joined);
        await b.hub.SendAsync("JoinRoom", name);
        await b.Next(ToClient.Joined);
        await a.Next(ToClient.PlayerEntered);
        (a.room, b.room, a.side, b.side) = (name, name, 2, 1);
        return (a, b, name);
    }

    /// <summary>The master starts the match screen; both hear the match id, then the load.</summary>
    static async Task<string> Start(Player master, Player other, string room)
    {
        await master.hub.SendAsync("LoadLevel", room, MatchScreen);
        var id = (string)(await master.Next(ToClient.Match))[0]!;
        // The go-ahead: the master's own load, sent back to it alone; it loads and asks again for the others.
        Assert.Equal(MatchScreen, (int)(await master.Next(ToClient.Load))[1]!);
        Assert.Equal(id, (string)(await other.Next(ToClient.Match))[0]!);
        await master.hub.SendAsync("LoadLevel", room, MatchScreen);
        Assert.Equal(MatchScreen, (int)(await other.Next(ToClient.Load))[1]!);
        return id;
    }

    async Task<(Player master, Player other, string match)> Started(int masterCoins = 100, int otherCoins = 100)
    {
        var (a, b, room) = await Room(masterCoins, otherCoins);
        return (a, b, await Start(a, b, room));
    }

    /// <summary>Plays "piece>place" moves, each by the player whose side owns the piece, each heard by the other.</summary>
    static async Task Play(Player side2, Player side1, string moves)
    {
        foreach (var m in moves.Split(' '))
        {
            var (piece, place) = (m[0] - '0', m[2] - '0');
            var (mover, other) = piece <= 3 ? (side1, side2) : (side2, side1);
            await mover.Move(piece, place);
            // The other device hears the pick-up, the release and the set-down, in that order.
            Assert.Equal([MatchWire.N, MatchWire.N, MatchWire.Placed], new[] { await other.NextCall(), await other.NextCall(), await other.NextCall() }.Select(c => c[0]));
        }
    }

    // Side 2 (the master) closes the column 3-6-9 with its first step from the centre.
    const string SideTwoWins = "4>3 1>1 5>5 2>2 6>6 3>8 5>9";

    Task<(HttpStatusCode status, string body)> Report(Player p, string operation, string match, string? key = null) =>
        service.Coin(p.account, operation, key ?? operation + "-" + match, new { match });

    IReadOnlyList<LedgerLine> Lines(Player p) => service.services.GetRequiredService<CoinService>().Ledger(p.account.uid, 20, null).Lines;

    IEnumerable<(string, long, long)> MatchLines(Player p, string match) =>
        Lines(p).Where(l => l.Reference == match).Select(l => (l.Operation, l.Amount, l.Balance));

    static string Code(string body) => JsonDocument.Parse(body).RootElement.GetProperty("code").GetString()!;

    /// <summary>Waits for the referee's result on both devices: the winning side (0 drawn) and how.</summary>
    static async Task<(int winner, string how)> Ended(Player a, Player b)
    {
        object?[] ended;
        while ((ended = await a.NextCall())[0] as string != MatchWire.Ended)
        {
        }
        object?[] also;
        while ((also = await b.NextCall())[0] as string != MatchWire.Ended)
        {
        }
        Assert.Equal(ended, also);
        return ((int)ended[1]!, (string)ended[2]!);
    }

    /// <summary>The settlement follows the result at once, on the database's writer: waits for the balance it makes.</summary>
    async Task Balances(Player a, int coinsA, Player b, int coinsB)
    {
        using var timeout = HubInbox.Timeout();
        while ((service.Balance(a.account.uid), service.Balance(b.account.uid)) != (coinsA, coinsB))
            await Task.Delay(10, timeout.Token);
    }

    [Fact]
    public async Task A_match_won_by_a_line_is_paid_by_the_referee_at_once_and_the_devices_reports_only_hear_it()
    {
        var (a, b, match) = await Started();
        await using var _ = a;
        await using var __ = b;
        Assert.Equal((80, 80), (service.Balance(a.account.uid), service.Balance(b.account.uid)));

        await Play(a, b, SideTwoWins);
        Assert.Equal((2, MatchEnds.Line), await Ended(a, b));
        await Balances(a, 120, b, 80);

        var loss = await Report(b, CoinOps.Loss, match);
        Assert.Equal(HttpStatusCode.OK, loss.status);
        Assert.Equal($"{{\"operation\":\"loss\",\"amount\":0,\"balance\":80,\"reference\":\"{match}\"}}", loss.body);
        var win = await Report(a, CoinOps.Win, match);
        Assert.Equal($"{{\"operation\":\"win\",\"amount\":40,\"balance\":120,\"reference\":\"{match}\"}}", win.body);
        // Reports sent again (from the home screen) under the same keys, or new ones, change nothing.
        Assert.Equal(win, await Report(a, CoinOps.Win, match));
        Assert.Equal(HttpStatusCode.OK, (await Report(a, CoinOps.Win, match, "another-key")).status);
        Assert.Equal(loss, await Report(b, CoinOps.Loss, match));

        Assert.Equal((120, 80), (service.Balance(a.account.uid), service.Balance(b.account.uid)));
        // Besides the balance each was given to start with: two fees and one payout, all naming the match.
        Assert.Equal([("win", 40L, 120L), ("fee", -20L, 80L)], MatchLines(a, match));
        Assert.Equal([("fee", -20L, 80L)], MatchLines(b, match));
        Assert.Equal(2 + 3, Lines(a).Count + Lines(b).Count);
    }

    public static TheoryData<string, int, int, int> IllegalMoves => new()
    {
        { "", 1, 1, 5 },            // side 1 on side 2's turn
        { "", 2, 1, 5 },            // side 2 sets down side 1's piece
        { "4>5", 1, 1, 5 },         // onto a taken place
        { "4>5 1>1", 2, 4, 2 },     // a placed piece moved while pieces wait in the trays
        { SideTwoWins[..^4], 2, 6, 7 }, // a corner to a corner it does not touch
    };

    [Theory]
    [MemberData(nameof(IllegalMoves))]
    public async Task An_illegal_move_is_refused_to_its_sender_with_the_board_and_never_reaches_the_other_device(string setup, int side, int piece, int place)
    {
        var (a, b, match) = await Started();
        await using var _ = a;
        await using var __ = b;
        if (setup.Length > 0) await Play(a, b, setup);
        var (sender, other) = side == 2 ? (a, b) : (b, a);

        await sender.Call(MatchWire.OnlineView, MatchWire.Placed, piece, place);
        var board = await sender.NextCall();
        Assert.Equal(MatchWire.Board, board[0]);
        // The board as the referee holds it: the sender's device puts the piece back where this says.
        var places = (string)board[1]!;
        var toMove = (int)board[2]!;
        Assert.NotEqual((char)('0' + place), places[piece - 1]);

        // A pick-up of a piece that is not the sender's to move is refused the same way.
        if (side != toMove || (piece <= 3 ? 1 : 2) != side)
        {
            await sender.Call(MatchWire.OnlineView, MatchWire.N, new Vector2(1, 1), piece, "");
            Assert.Equal(MatchWire.Board, (await sender.NextCall())[0]);
        }

        // The other device heard none of it: the next call it gets is a legal move made after.
        var (mover, watcher) = toMove == 2 ? (a, b) : (b, a);
        var free = Enumerable.Range(1, 9).First(p => !places.Contains((char)('0' + p)));
        var tray = Enumerable.Range(toMove == 1 ? 1 : 4, 3).FirstOrDefault(id => places[id - 1] == '0');
        if (tray != 0)
        {
            await mover.Call(MatchWire.OnlineView, MatchWire.Placed, tray, free);
            Assert.Equal([MatchWire.Placed, tray, free], await watcher.NextCall());
        }
        else
        {
            await mover.Call(MatchWire.OnlineView, MatchWire.Offer, toMove);
            Assert.Equal([MatchWire.Offer, toMove], await watcher.NextCall());
        }
        Assert.Equal((80, 80), (service.Balance(a.account.uid), service.Balance(b.account.uid)));
        Assert.Equal(HttpStatusCode.Accepted, (await Report(a, CoinOps.Win, match)).status);
    }

    [Fact]
    public async Task Claims_and_reports_of_a_result_nobody_earned_pay_nothing_and_the_referee_s_result_stands()
    {
        var (a, b, match) = await Started();
        await using var _ = a;
        await using var __ = b;
        // Side 1 claims the win and reports the other side resigned; side 2's device, as if in league, reports a loss.
        var (status, body) = await Report(b, CoinOps.Win, match);
        Assert.Equal(HttpStatusCode.Accepted, status);
        Assert.True(JsonDocument.Parse(body).RootElement.GetProperty("pending").GetBoolean());
        await b.Call(MatchWire.OffersView, MatchWire.Resign, 2);
        Assert.Equal(MatchWire.Board, (await b.NextCall())[0]);
        await Report(a, CoinOps.Loss, match);
        await Report(a, CoinOps.Draw, match);
        await Report(b, CoinOps.Draw, match);
        Assert.Equal((80, 80), (service.Balance(a.account.uid), service.Balance(b.account.uid)));

        // The match is played out: side 2 wins, whatever was claimed.
        await Play(a, b, SideTwoWins);
        Assert.Equal((2, MatchEnds.Line), await Ended(a, b));
        await Balances(a, 120, b, 80);
        Assert.Equal("match-settled", Code((await Report(b, CoinOps.Win, match, "asked-again")).body));
        Assert.Contains(service.logs.Lines, l => l.Contains("claimed a win the referee did not see"));
        Assert.Equal((120, 80), (service.Balance(a.account.uid), service.Balance(b.account.uid)));
    }

    [Fact]
    public async Task Turns_that_run_out_pass_on_the_service_s_clock_and_three_in_a_row_lose_the_match()
    {
        // Short turns, so the test waits a second or two (for the referee's result, never a set time).
        await service.DisposeAsync();
        service = await ServiceApp.Start(OnPostgres, null, "--Accounts:HashIterations", "1", "--Accounts:SharedNetworks:0", "127.0.0.0/24", "--Rooms:TurnSeconds", "0.4", "--Rooms:TurnGraceSeconds", "0.1");
        var (a, b, match) = await Started();
        await using var _ = a;
        await using var __ = b;
        // Nobody moves: side 2 opens, so its third turn runs out first.
        Assert.Equal((1, MatchEnds.Stalled), await Ended(a, b));
        await Balances(a, 80, b, 120);
        var record = service.services.GetRequiredService<MatchRecords>().Find(match)!;
        Assert.Equal((MatchEnds.Stalled, b.account.uid, "paid"), (record.How, record.Winner, record.Coins));
        Assert.Equal(["2:0:0-0", "1:0:0-0", "2:0:0-0", "1:0:0-0", "2:0:0-0"], record.Moves.Split(' ').Select(m => m[..m.IndexOf('@')]));
    }

    public static TheoryData<string, string, int, int, int> Endings => new()
    {
        // Who does what; the winner's side (0 drawn); the balances after.
        { "side 1 resigns", MatchEnds.Resigned, 2, 120, 80 },
        { "side 2 offers, side 1 accepts", MatchEnds.Agreed, 0, 100, 100 },
        { "side 1 leaves the room", MatchEnds.Left, 2, 120, 80 },
        { "side 2 presses Back", MatchEnds.Left, 1, 80, 120 },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task A_resignation_an_agreed_draw_and_leaving_the_match_are_settled_at_once(string what, string how, int winner, int coinsA, int coinsB)
    {
        var (a, b, match) = await Started();
        await using var _ = a;
        await using var __ = b;
        await Play(a, b, "4>5 1>1");
        switch (what)
        {
            case "side 1 resigns":
                await b.Call(MatchWire.OffersView, MatchWire.Resign, 1);
                break;
            case "side 2 offers, side 1 accepts":
                await a.Call(MatchWire.OffersView, MatchWire.Offer, 2);
                Assert.Equal([MatchWire.Offer, 2], await b.NextCall());
                await b.Call(MatchWire.OffersView, MatchWire.Answer, 1, true);
                break;
            case "side 1 leaves the room":
                await b.hub.SendAsync("LeaveRoom");
                break;
            default:
                await a.Call(MatchWire.LeaveView, MatchWire.Check, true);
                break;
        }
        var ended = what == "side 1 leaves the room" ? await EndedFor(a) : await Ended(a, b);
        Assert.Equal((winner, how), ended);
        await Balances(a, coinsA, b, coinsB);
        if (winner == 0)
            foreach (var p in new[] { a, b })
                Assert.Equal([("refund", 20L, 100L), ("fee", -20L, 80L)], MatchLines(p, match));
        var record = service.services.GetRequiredService<MatchRecords>().Find(match)!;
        Assert.Equal((how, winner == 0 ? "refunded" : "paid"), (record.How, record.Coins));
        Assert.Equal(["2:4:0-5", "1:1:0-1"], record.Moves.Split(' ').Select(m => m[..m.IndexOf('@')]));
    }

    static async Task<(int, string)> EndedFor(Player p)
    {
        object?[] ended;
        while ((ended = await p.NextCall())[0] as string != MatchWire.Ended)
        {
        }
        return ((int)ended[1]!, (string)ended[2]!);
    }

    async Task<(HttpStatusCode status, JsonElement body)> Get(string path, Account? player)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (player is null) request.Headers.Add(Threemill.Server.Accounts.TokenAuthentication.AdminKeyHeader, ServiceKit.OperatorKey);
        else request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", player.token);
        using var reply = await service.http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        return (reply.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    [Fact]
    public async Task The_record_of_a_match_is_served_to_its_players_and_the_operator_and_a_player_s_matches_come_newest_first()
    {
        var (a, b, first) = await Started();
        await using var _ = a;
        await using var __ = b;
        await Play(a, b, SideTwoWins);
        await Ended(a, b);
        await Balances(a, 120, b, 80);
        // A second match of the two, in a room of its own, still on.
        await a.hub.SendAsync("LeaveRoom");
        await b.hub.SendAsync("LeaveRoom");
        var room = "r-" + Guid.NewGuid().ToString("N")[..6];
        await a.hub.SendAsync("CreateRoom", room, (byte)2, true, true);
        await a.Next(ToClient.Joined);
        await b.hub.SendAsync("JoinRoom", room);
        await b.Next(ToClient.Joined);
        var second = await Start(a, b, room);

        var (status, record) = await Get($"matches/{first}", b.account);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal((a.account.uid, b.account.uid, MatchEnds.Line, a.account.uid, "paid"),
            (record.GetProperty("side2").GetString(), record.GetProperty("side1").GetString(), record.GetProperty("how").GetString(),
                record.GetProperty("winner").GetString(), record.GetProperty("coins").GetString()));
        var moves = record.GetProperty("moves").EnumerateArray().Select(m => $"{m.GetProperty("piece").GetInt32()}>{m.GetProperty("to").GetInt32()}");
        Assert.Equal(SideTwoWins, string.Join(' ', moves));
        Assert.True(record.GetProperty("moves")[0].GetProperty("ms").GetInt64() >= 0);
        Assert.Equal(HttpStatusCode.OK, (await Get($"matches/{first}", null)).status);
        var carl = await service.Player("carl", 0);
        Assert.Equal(HttpStatusCode.Forbidden, (await Get($"matches/{first}", carl)).status);
        Assert.Equal(HttpStatusCode.NotFound, (await Get("matches/m-none", a.account)).status);

        // Newest first, a page at a time; the open match has no end yet.
        var (_, page) = await Get("matches?limit=1", b.account);
        var one = Assert.Single(page.GetProperty("matches").EnumerateArray());
        Assert.Equal((second, JsonValueKind.Null), (one.GetProperty("id").GetString(), one.GetProperty("how").ValueKind));
        var (_, next) = await Get($"matches?limit=1&before={page.GetProperty("next").GetInt64()}", b.account);
        Assert.Equal(first, Assert.Single(next.GetProperty("matches").EnumerateArray()).GetProperty("id").GetString());
        Assert.Equal(JsonValueKind.Null, next.GetProperty("next").ValueKind);
        var (_, ofCarl) = await Get("matches", carl);
        Assert.Empty(ofCarl.GetProperty("matches").EnumerateArray());
        var (_, asOperator) = await Get($"matches?user={a.account.uid}", null);
        Assert.Equal([second, first], asOperator.GetProperty("matches").EnumerateArray().Select(m => m.GetProperty("id").GetString()));
    }

    [Fact]
    public async Task Only_the_match_s_players_report_it()
    {
        var (a, b, match) = await Started();
        await using var _ = a;
        await using var __ = b;
        var carl = await service.Player("carl", 100);
        var (status, body) = await service.Coin(carl, CoinOps.Loss, "l", new { match });
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Equal("not-in-match", Code(body));
        Assert.Equal("not-in-match", Code((await service.Coin(carl, CoinOps.Win, "w", new { match })).body));
        Assert.Equal((80, 80), (service.Balance(a.account.uid), service.Balance(b.account.uid)));
    }

    [Theory]
    [InlineData(19, 100)]
    [InlineData(100, 19)]
    public async Task A_balance_under_the_fee_refuses_the_load_to_both_devices_and_takes_nothing(int masterCoins, int otherCoins)
    {
        var (a, b, room) = await Room(masterCoins, otherCoins);
        await using var _ = a;
        await using var __ = b;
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
        for (var i = 0; i < 5; i++) await a.hub.SendAsync("LoadLevel", room, MatchScreen);
        // Other screens load as they always did, without coins.
        await a.hub.SendAsync("LoadLevel", room, 4);
        while ((int)(await b.Next(ToClient.Load))[1]! != 4)
        {
        }
        Assert.Equal((80, 80), (service.Balance(a.account.uid), service.Balance(b.account.uid)));
        Assert.Single(Lines(b), l => l.Operation == CoinOps.Fee);
    }
}

public sealed class MatchCoinTestsOnPostgres : MatchCoinTests
{
    protected override bool OnPostgres => true;
}
