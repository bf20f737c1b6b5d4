using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Coins;
using Threemill.Server.Storage;
using Threemill.Server.Matches;

namespace Threemill.Server.Tests;

/// <summary>A player's list of matches: what each match did to the player's balance, and pages that lose no match.</summary>
public partial class MatchCoinTests
{
    async Task<(List<JsonElement> matches, long? next, string? nextId)> ListPage(Account player, string query)
    {
        var (status, body) = await service.Send(HttpMethod.Get, "/" + MatchWire.Matches + query, player.token);
        Assert.True(status == HttpStatusCode.OK, body);
        var root = JsonDocument.Parse(body).RootElement.Clone();
        return (root.GetProperty("matches").EnumerateArray().ToList(),
            root.GetProperty("next").ValueKind == JsonValueKind.Number ? root.GetProperty("next").GetInt64() : null,
            root.GetProperty("nextId").GetString());
    }

    [Fact]
    public async Task A_players_list_says_what_each_match_did_to_the_balance_and_pages_through_matches_opened_in_one_millisecond()
    {
        var ann = await service.Player("ann", 100);
        var bob = await service.Player("bob", 100);
        var fees = service.services.GetRequiredService<CoinMatches>();
        var ids = new List<string>();
        foreach (var winner in new[] { ann.uid, null, bob.uid, ann.uid, null })
        {
            var start = await fees.StartAsync("room-list", ann.uid, bob.uid);
            Assert.True(start.MatchId is not null, start.Message);
            await fees.SettleAsync(new MatchOutcome(start.MatchId!, winner, winner is null ? MatchEnds.Agreed : MatchEnds.Line, "", 1000));
            ids.Add(start.MatchId!);
            // Each in a millisecond of its own, so the list's order is the order they were played in.
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            while (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() == now) await Task.Yield();
        }
        var open = (await fees.StartAsync("room-list", ann.uid, bob.uid)).MatchId!;

        // What each match did to ann's balance, from the ledger's lines under the match; bob's list has his own.
        var (all, _, _) = await ListPage(ann, "?limit=50");
        Assert.Equal([open, .. Enumerable.Reverse(ids)], all.Select(m => m.GetProperty("id").GetString()));
        Assert.Equal([-20L, 0, 20, -20, 0, 20], all.Select(m => m.GetProperty("net").GetInt64()));
        var (his, _, _) = await ListPage(bob, "?limit=50");
        Assert.Equal([-20L, 0, -20, 20, 0, -20], his.Select(m => m.GetProperty("net").GetInt64()));

        // Four of them opened in the same millisecond: pages of two, each going on after the last match shown, meet every match once.
        await service.services.GetRequiredService<Database>().WriteAsync(c => Database.Execute(c,
            "UPDATE coin_matches SET opened = 1767225600000 WHERE id IN (@a, @b, @c, @d)", ("@a", ids[1]), ("@b", ids[2]), ("@c", ids[3]), ("@d", ids[4])));
        (all, _, _) = await ListPage(ann, "?limit=50");
        Assert.Equal(6, all.Count);
        var seen = new List<string>();
        string query = "?limit=2";
        for (var pages = 0; pages < 10; pages++)
        {
            var (page, next, nextId) = await ListPage(ann, query);
            seen.AddRange(page.Select(m => m.GetProperty("id").GetString()!));
            if (next is null) break;
            query = $"?limit=2&before={next}&beforeId={nextId}";
        }
        Assert.Equal(all.Select(m => m.GetProperty("id").GetString()), seen);

        // A page that goes on after something that cannot be a match id is refused.
        var (status, _) = await service.Send(HttpMethod.Get, "/" + MatchWire.Matches + "?before=1&beforeId=x'%20OR%201=1", ann.token);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        await fees.SettleAsync(new MatchOutcome(open, null, MatchEnds.Agreed, "", 1000));
    }
}
