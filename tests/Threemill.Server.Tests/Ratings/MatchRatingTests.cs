/*
 * Plays or settles matches against a running service and reads the ratings back over HTTP,
 * checking that a settlement moves them once, that linked accounts and very early resignations
 * stay unrated, and how the leaderboard filters and ranks. RatingOf fetches one player's rating
 * and Counts reduces it to a tuple the tests can compare. The tests share the class's service
 * field; two of them dispose it and start another with their own settings, which has to happen
 * before they create players. The leaderboard test settles through CoinMatches directly, while the
 * others play moves through two connected players.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Accounts;
using Threemill.Server.Coins;
using Threemill.Server.Matches;
using Threemill.Server.Ratings;

namespace Threemill.Server.Tests;

/// <summary>Ratings on the referee's results: rated once in the settlement, never between linked accounts, and the leaderboard.</summary>
public partial class MatchCoinTests
{
    /// <summary>
    /// Asks with the player's own token, and puts the service's log lines in the failure message
    /// because a status alone would not say why the request failed. Clone detaches the element from
    /// its JsonDocument, so a caller may keep it.
    /// </summary>
    async Task<JsonElement> RatingOf(Account player)
    {
        var (status, body) = await service.Send(HttpMethod.Get, "/" + RatingWire.Me, player.token);
        Assert.True(status == HttpStatusCode.OK, body + string.Join("\n", service.logs.Lines));
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    /// <summary>
    /// Tuples compare by value, so one Assert.Equal covers the rating and the four counts together,
    /// and two readings are equal only if the rating is exactly the same double.
    /// </summary>
    static (double rating, long games, long wins, long losses, long draws) Counts(JsonElement r) =>
        (r.GetProperty("rating").GetDouble(), r.GetProperty("games").GetInt64(), r.GetProperty("wins").GetInt64(),
            r.GetProperty("losses").GetInt64(), r.GetProperty("draws").GetInt64());

    [Fact]
    public async Task A_paid_match_moves_both_ratings_once_the_right_way_and_a_settlement_tried_again_moves_nothing()
    {
        var (a, b, match) = await Started();
        await using var _ = a;
        await using var __ = b;
        // A player without a game already reads as 1500 with zero counts, and the question mark in
        // the shown text marks that rating as provisional.
        Assert.Equal((1500.0, 0L, 0L, 0L, 0L), Counts(await RatingOf(a.account)));
        Assert.Equal("1500?", (await RatingOf(a.account)).GetProperty("shown").GetString());

        // Player a holds side two here, so this line of moves makes a the winner and 20 coins pass
        // from b to a, leaving 120 and 80.
        await Play(a, b, SideTwoWins);
        Assert.Equal((2, MatchEnds.Line), await Ended(a, b));
        await Balances(a, 120, b, 80);
        // The rating moves in the settlement's own transaction: once the balance shows, so does the rating.
        var winner = Counts(await RatingOf(a.account));
        var loser = Counts(await RatingOf(b.account));
        Assert.True(winner.rating > 1500 && loser.rating < 1500, $"{winner.rating} / {loser.rating}");
        // Both players start from the same rating and deviation, so a single game moves them
        // equally far in opposite directions; six decimals leave room for floating-point noise.
        Assert.Equal(1500 - winner.rating, loser.rating - 1500, 6);
        Assert.Equal((1L, 1L, 0L, 0L), (winner.games, winner.wins, winner.losses, winner.draws));
        Assert.Equal((1L, 0L, 1L, 0L), (loser.games, loser.wins, loser.losses, loser.draws));

        // The referee's result again (a retry after a lost answer), and the rating itself asked again under another key.
        var record = service.services.GetRequiredService<MatchRecords>().Find(match)!;
        // The outcome is rebuilt from the stored match record, so the second settlement carries
        // the same match id, winner and moves as the first.
        var outcome = new MatchOutcome(match, a.account.uid, MatchEnds.Line, record.Moves, record.Milliseconds ?? 0);
        await service.services.GetRequiredService<CoinMatches>().SettleAsync(outcome);
        await service.services.GetRequiredService<CoinService>().ApplyAsync("service", "rate-again-" + match, CoinOps.Settle,
            tx =>
            {
                // This goes to the rating book directly, inside an operation with a key of its
                // own, so a replayed answer cannot be what keeps the ratings still: the book
                // itself has to leave a match it has already rated alone.
                service.services.GetRequiredService<RatingBook>().Rate(tx, match, a.account.uid, b.account.uid, a.account.uid, rated: true);
                // The zero amount gives the operation an answer without moving coins, which is why
                // the balances below are still 120 and 80.
                tx.Answer(a.account.uid, 0, match);
            });
        Assert.Equal(winner, Counts(await RatingOf(a.account)));
        Assert.Equal(loser, Counts(await RatingOf(b.account)));
        Assert.Equal((120, 80), (service.Balance(a.account.uid), service.Balance(b.account.uid)));

        // The player's list of matches names the opponent and says how the match moved each rating.
        var (status, body) = await service.Send(HttpMethod.Get, "/" + MatchWire.Matches, b.account.token);
        Assert.Equal(HttpStatusCode.OK, status);
        var listed = JsonDocument.Parse(body).RootElement.GetProperty("matches")[0];
        Assert.Equal(("ann", "bob"), (listed.GetProperty("name2").GetString(), listed.GetProperty("name1").GetString()));
        // The listed value is the change and not the rating, rounded to one decimal. Ann is side
        // two, so her gain is under rating2 and Bob's negative change under rating1.
        Assert.Equal(Math.Round(winner.rating - 1500, 1), listed.GetProperty("rating2").GetDouble());
        Assert.Equal(Math.Round(loser.rating - 1500, 1), listed.GetProperty("rating1").GetDouble());
    }

    /// <summary>
    /// Stands in for the link check and calls any two accounts linked, counting the questions so
    /// that the test can tell when the service asks.
    /// </summary>
    sealed class EveryoneLinked : IAccountLinks
    {
        public int asked;

        public ValueTask<bool> Linked(string userA, string userB, CancellationToken cancel = default)
        {
            // The service may ask from different threads, so the count is raised atomically.
            Interlocked.Increment(ref asked);
            return ValueTask.FromResult(true);
        }
    }

    [Fact]
    public async Task Linked_accounts_are_paid_but_not_rated()
    {
        var links = new EveryoneLinked();
        await service.DisposeAsync();
        // The new service goes into the shared field, so the helpers below and the teardown work
        // on the one that holds the stub.
        service = await ServiceApp.Start(OnPostgres, b => b.Services.AddSingleton<IAccountLinks>(links), "--Accounts:HashIterations", "1", "--Accounts:SharedNetworks:0", "127.0.0.0/24");
        var (a, b, _) = await Started();
        await using var __ = a;
        await using var ___ = b;
        await Play(a, b, SideTwoWins);
        await Ended(a, b);
        await Balances(a, 120, b, 80);
        // Once when the match opened (its mark as a match between linked accounts), once when it was to be rated.
        Assert.Equal(2, links.asked);
        Assert.Equal((1500.0, 0L, 0L, 0L, 0L), Counts(await RatingOf(a.account)));
        Assert.Equal((1500.0, 0L, 0L, 0L, 0L), Counts(await RatingOf(b.account)));
        var (_, body) = await service.Send(HttpMethod.Get, "/" + MatchWire.Matches, a.account.token);
        // An unrated match lists null and not 0, which keeps it apart from a rated match that
        // happened to move nothing.
        Assert.Equal(JsonValueKind.Null, JsonDocument.Parse(body).RootElement.GetProperty("matches")[0].GetProperty("rating2").ValueKind);
    }

    /// <summary>
    /// The first row has two moves and the second three, so the pair pins the boundary: a
    /// resignation after move two is unrated, one after move three is rated. The coins are paid in
    /// both cases.
    /// </summary>
    [Theory]
    [InlineData("4>5 1>1", false)]
    [InlineData("4>5 1>1 6>6", true)]
    public async Task A_resignation_within_the_first_two_moves_is_not_rated(string moves, bool rated)
    {
        var (a, b, _) = await Started();
        await using var __ = a;
        await using var ___ = b;
        await Play(a, b, moves);
        await b.Call(MatchWire.OffersView, MatchWire.Resign, 1);
        Assert.Equal((2, MatchEnds.Resigned), await Ended(a, b));
        await Balances(a, 120, b, 80);
        Assert.Equal(rated ? 1 : 0, Counts(await RatingOf(a.account)).games);
        // For the unrated row this expects false, because the loser's rating is still exactly
        // 1500.
        Assert.Equal(rated, Counts(await RatingOf(b.account)).rating < 1500);
    }

    [Fact]
    public async Task The_leaderboard_ranks_steady_players_with_enough_games_best_first_with_the_callers_own_rank()
    {
        // Ann ends with 24 games: a minimum of 25 keeps her off the board, however good and steady her rating.
        await service.DisposeAsync();
        service = await ServiceApp.Start(OnPostgres, null, "--Accounts:HashIterations", "1", "--Accounts:SharedNetworks:0", "127.0.0.0/24", "--Ratings:LeaderboardMinGames", "25");
        var fees = service.services.GetRequiredService<CoinMatches>();
        var names = new[] { "ann", "bob", "cid", "dee", "eve" };
        var p = new Dictionary<string, Account>();
        // The 5000 coins let a player lose many matches in a row without running out of stake.
        foreach (var n in names) p[n] = await service.Player(n, 5000);
        async Task Beats(string winner, string loser, int times)
        {
            for (var i = 0; i < times; i++)
            {
                // Starting and settling without a live room makes dozens of games cheap, and
                // awaiting them one by one fixes the order in which ratings build up. The record
                // holds three moves, enough for a match to be rated.
                var start = await fees.StartAsync("room", p[winner].uid, p[loser].uid);
                await fees.SettleAsync(new MatchOutcome(start.MatchId!, p[winner].uid, MatchEnds.Line, "2:4:0-5@1 1:1:0-1@2 2:5:0-2@3", 3));
            }
        }
        // Eight rounds among four players, each stronger than the next, with an upset now and then; eve wins all nine
        // of her games and her rating is still provisional.
        for (var round = 0; round < 8; round++)
        {
            await Beats("ann", "bob", 1);
            await Beats("ann", "cid", 1);
            await Beats("bob", "cid", 1);
            await Beats("bob", "dee", 1);
            await Beats("cid", "dee", 1);
            // In even rounds bob beats ann and dee beats cid; in odd rounds cid beats bob and then
            // ann. Ann thus plays three games a round, 24 in eight rounds, while bob reaches 32
            // and cid 36.
            await Beats(round % 2 == 0 ? "bob" : "cid", round % 2 == 0 ? "ann" : "bob", 1);
            await Beats(round % 2 == 0 ? "dee" : "cid", round % 2 == 0 ? "cid" : "ann", 1);
        }
        // Dee has 20 games from the rounds, and these nine losses lift her to 29, past the minimum
        // of 25.
        await Beats("eve", "dee", 9);

        async Task<(string order, long? me)> Board(Account caller)
        {
            var (status, body) = await service.Send(HttpMethod.Get, "/" + RatingWire.Leaderboard + "?page=1", caller.token);
            Assert.True(status == HttpStatusCode.OK, body);
            var root = JsonDocument.Parse(body).RootElement;
            var rows = root.GetProperty("players").EnumerateArray().ToList();
            // Ranks must run 1, 2, 3 without a gap, so players who are left out must not use up a
            // rank.
            Assert.Equal(Enumerable.Range(1, rows.Count), rows.Select(r => r.GetProperty("rank").GetInt32()));
            Assert.All(rows, r => Assert.DoesNotContain("?", r.GetProperty("shown").GetString()));
            return (string.Join(" ", rows.Select(r => r.GetProperty("name").GetString())),
                root.GetProperty("me").ValueKind == JsonValueKind.Null ? null : root.GetProperty("me").GetInt64());
        }

        var ann = await RatingOf(p["ann"]);
        var eve = await RatingOf(p["eve"]);
        // Ann's rating is steady, so the missing 25th game is what keeps her off the board.
        Assert.Equal((24, false), (ann.GetProperty("games").GetInt64(), ann.GetProperty("provisional").GetBoolean()));
        Assert.True(eve.GetProperty("provisional").GetBoolean());
        // She also outrates bob, who leads the board, so a low rating cannot explain her absence.
        Assert.True(ann.GetProperty("rating").GetDouble() > (await RatingOf(p["bob"])).GetProperty("rating").GetDouble());
        Assert.Equal(JsonValueKind.Null, eve.GetProperty("rank").ValueKind);
        Assert.Equal(("bob cid dee", 2L), await Board(p["cid"]));
        Assert.Equal(("bob cid dee", (long?)null), await Board(p["ann"]));
        Assert.Equal(3, (await RatingOf(p["dee"])).GetProperty("rank").GetInt64());

        // The operator hides bob: everyone below moves up, at once (the cache is dropped).
        var (hid, hideBody) = await service.Send(HttpMethod.Post, "/" + RatingWire.AdminHide, null,
            JsonSerializer.Serialize(new { user = p["bob"].uid, hidden = true }), ServiceKit.OperatorKey);
        Assert.True(hid == HttpStatusCode.OK, hideBody);
        Assert.Equal(("cid dee", 1L), await Board(p["cid"]));
        // A hidden player loses his own rank as well as his row.
        Assert.Equal(("cid dee", (long?)null), await Board(p["bob"]));
        // A player cannot hide anyone.
        var (refused, _) = await service.Send(HttpMethod.Post, "/" + RatingWire.AdminHide, p["bob"].token,
            JsonSerializer.Serialize(new { user = p["cid"].uid, hidden = true }));
        Assert.Equal(HttpStatusCode.Forbidden, refused);
    }
}
