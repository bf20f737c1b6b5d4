/*
 * Runs sign-ups, referrals, matches and redeem requests through a real service to pin which coins
 * may be paid out and which gate refuses the rest. A new service is started before a test and its
 * books are checked before it is disposed. The helpers file requests and referral codes as a
 * player, while RedeemDesk plays the operator who lists, pays or refuses them. Tests move
 * service.clock forward to age an account, and a match won is worth 20 coins throughout. The
 * subclass at the end runs the same tests on Postgres.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Accounts;
using Threemill.Server.Redeem;

namespace Threemill.Server.Tests;

/// <summary>
/// The limits that keep free accounts, self-referrals and deliberate losses from turning into a payable request,
/// and the honest path to a payout, through the real service.
/// </summary>
public class RedeemRulesTests : IAsyncLifetime
{
    /// <summary>
    /// InitializeAsync reads this before the test body runs, so a subclass can switch the database
    /// by overriding it and nothing else.
    /// </summary>
    protected virtual bool OnPostgres => false;

    /// <summary>
    /// xUnit makes a new instance for each test case and awaits InitializeAsync first, so the field
    /// is set before a test uses it and no state passes between tests.
    /// </summary>
    ServiceApp service = null!;

    public async Task InitializeAsync() => service = await ServiceApp.Start(OnPostgres, null);

    public async Task DisposeAsync()
    {
        // The check needs the running service, so it comes before the dispose; a test whose own
        // asserts pass still fails if its coins do not add up.
        service.AssertBooksBalance();
        await service.DisposeAsync();
    }

    /// <summary>
    /// A new key on each call makes two calls two separate filings and not a retry of the first.
    /// </summary>
    Task<(HttpStatusCode status, string body)> File(Account player, string wallet = "wallet-42") =>
        service.Post("/coins/redeem", new { key = Guid.NewGuid().ToString("N"), paytmid = wallet }, player.token);

    Task<(HttpStatusCode status, string body)> Apply(Account player, string code) =>
        service.Post("/coins/referral", new { key = Guid.NewGuid().ToString("N"), code }, player.token);

    /// <summary>
    /// A referral code is the first five characters of the owner's uid, and the record under it
    /// holds the full uid as a JSON string. The owner writes it with their own token, and a code is
    /// registered here before another account applies it.
    /// </summary>
    async Task Register(Account owner)
    {
        var (status, body) = await service.Put(owner.token, $"users/{service.adminId}/refferels/{owner.uid[..5]}", JsonSerializer.Serialize(owner.uid));
        Assert.True(status == HttpStatusCode.OK, body);
    }

    async Task<JsonElement> Mine(Account player)
    {
        var (status, body) = await service.Send(HttpMethod.Get, "/coins/redeemable", player.token);
        Assert.True(status == HttpStatusCode.OK, body);
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    static string Code(string body) => JsonDocument.Parse(body).RootElement.GetProperty("code").GetString()!;

    /// <summary>
    /// The status is checked first with the body as its message, so an unexpected answer shows its
    /// text before the code is read from it.
    /// </summary>
    static void Refused((HttpStatusCode status, string body) answer, HttpStatusCode status, string code)
    {
        Assert.True(answer.status == status, answer.body);
        Assert.Equal(code, Code(answer.body));
    }

    [Fact]
    public async Task Five_fresh_accounts_with_welcomes_cross_referrals_and_deliberate_losses_end_with_no_request_accepted()
    {
        // One machine: one network and one install id for all five accounts.
        const string machine = "127.77.0.9";
        var device = Guid.NewGuid().ToString("N");
        var main = await service.SignUpFrom("main", machine, device);
        var mules = new List<Account>();
        for (var i = 0; i < 4; i++) mules.Add(await service.SignUpFrom("mule" + i, machine, device));
        // The main account is put in front of the mules, so all five claim the welcome coins.
        foreach (var account in mules.Prepend(main))
            Assert.Equal(HttpStatusCode.OK, (await service.Coin(account, "welcome", "w")).status);
        await Register(main);

        // Unconfirmed accounts cannot apply a code at all.
        Refused(await Apply(mules[0], main.uid[..5]), HttpStatusCode.Forbidden, CoinCodes.ReferralUnconfirmed);

        // Confirmed throwaway addresses get them through, but the main account cannot pay a mule back.
        foreach (var account in mules.Prepend(main)) await service.Confirm(account);
        foreach (var mule in mules) Assert.Equal(HttpStatusCode.OK, (await Apply(mule, main.uid[..5])).status);
        await Register(mules[0]);
        // The mule's code is registered just above, so the refusal is not about an unknown code:
        // this mule has already used the main account's code, and the reverse direction is closed.
        Refused(await Apply(main, mules[0].uid[..5]), HttpStatusCode.Conflict, CoinCodes.ReferralMutual);

        // Sixteen matches the mules lose on purpose: paid as matches, counted for nothing toward a request.
        foreach (var mule in mules) await service.Win(main, mule, 4);
        // 100 welcome, 80 from four referrals and 320 from sixteen wins make exactly 500, the
        // amount of a request. The balance is therefore high enough, and the refusals below come
        // from the other rules.
        Assert.Equal(100 + 4 * 20 + 16 * 20, service.Balance(main.uid));
        Assert.Equal(0, (await Mine(main)).GetProperty("redeemable").GetInt64());

        // Filed at once: the account is too new. Filed once it is old enough: none of its coins can be redeemed.
        var young = await File(main);
        Refused(young, HttpStatusCode.Forbidden, RedeemWire.AccountTooNew);
        Assert.Contains("3 days old", ServiceApp.Error(young.body));
        // Four days clears the three-day minimum, which leaves the origin of the coins as the
        // reason to refuse.
        service.clock.shift += TimeSpan.FromDays(4);
        var farmed = await File(main);
        Refused(farmed, HttpStatusCode.Conflict, RedeemWire.NotRedeemable);
        Assert.StartsWith("0 of your coins can be redeemed", ServiceApp.Error(farmed.body));

        Assert.Empty(await service.services.GetRequiredService<RedeemDesk>().OpenAsync());
        // A refused filing takes nothing and leaves no request under the account.
        Assert.Equal(500, service.Balance(main.uid));
        Assert.Equal("null", (await service.Operator(HttpMethod.Get, $"users/{service.adminId}/{main.uid}")).body);
    }

    [Fact]
    public async Task An_account_that_won_500_from_unlinked_players_files_and_is_paid_and_sees_it_paid()
    {
        var ann = await service.SignUpFrom("ann");
        await service.Confirm(ann);
        Assert.Equal(HttpStatusCode.OK, (await service.Coin(ann, "welcome", "w")).status);
        var bob = await service.SignUpFrom("bob");
        var cid = await service.SignUpFrom("cid");
        // The losers need stakes: thirteen losses at 20 coins cost each of them 260.
        await service.Give(bob, 1000);
        await service.Give(cid, 1000);
        await service.Win(ann, bob, 13);
        await service.Win(ann, cid, 13);
        await service.Win(bob, ann, 1);
        // Twenty-six wins less one loss leave 25 × 20 = 500 on top of the 100 welcome coins, and
        // only the winnings count as redeemable.
        Assert.Equal(100 + 25 * 20, service.Balance(ann.uid));
        Assert.Equal(500, (await Mine(ann)).GetProperty("redeemable").GetInt64());

        // The extra minute puts the account just past the three-day minimum.
        service.clock.shift += TimeSpan.FromDays(3) + TimeSpan.FromMinutes(1);
        var (status, body) = await File(ann, "ann-wallet");
        Assert.True(status == HttpStatusCode.OK, body);
        Assert.Equal(100, service.Balance(ann.uid));

        var desk = service.services.GetRequiredService<RedeemDesk>();
        var filing = Assert.Single(await desk.OpenAsync());
        Assert.Equal((ann.uid, "ann-wallet", 500L, true), (filing.UserId, filing.Paytmid, filing.Owed, filing.EmailConfirmed));
        Assert.Empty(filing.Risks);
        // Net winnings are kept per opponent: bob gave 13 × 20 less the 20 won back, 240, and cid
        // 260. Sorting by net makes the comparison independent of the order of the list.
        Assert.Equal([(bob.uid, 240L, false), (cid.uid, 260L, false)], filing.Sources.Opponents.Select(o => (o.UserId, o.Net, o.Linked)).OrderBy(o => o.Net));
        // The open request already counts as redeemed, so the same 500 cannot be claimed again
        // while it waits for payment.
        Assert.Equal((100L, 500L, 500L, 0L), (filing.Sources.Welcome, filing.Sources.WonFromPlayers, filing.Sources.Redeemed, filing.Sources.Redeemable));

        await desk.MarkPaidAsync(filing.Id);
        var mine = await Mine(ann);
        Assert.Equal(0, mine.GetProperty("redeemable").GetInt64());
        var request = Assert.Single(mine.GetProperty("requests").EnumerateArray());
        Assert.Equal(("paid", 500), (request.GetProperty("state").GetString(), request.GetProperty("amount").GetInt32()));
    }

    [Fact]
    public async Task A_refused_request_gives_its_coins_back_and_the_player_sees_why()
    {
        var ann = await service.Redeemer("ann", bonus: 100, wins: 25);
        Assert.Equal(HttpStatusCode.OK, (await File(ann)).status);
        var desk = service.services.GetRequiredService<RedeemDesk>();
        var id = Assert.Single(await desk.OpenAsync()).Id;
        // A blank reason is rejected and the filing stays open, as the next call refuses it by the
        // same id.
        await Assert.ThrowsAsync<Coins.CoinRefused>(() => desk.RefuseAsync(id, "  "));

        await desk.RefuseAsync(id, "wallet id belongs to someone else");
        Assert.Equal(600, service.Balance(ann.uid));
        Assert.Empty(await desk.OpenAsync());
        Assert.Equal("null", (await service.Operator(HttpMethod.Get, $"users/{service.adminId}/{ann.uid}")).body);
        var mine = await Mine(ann);
        var request = Assert.Single(mine.GetProperty("requests").EnumerateArray());
        Assert.Equal(("refused", "wallet id belongs to someone else"), (request.GetProperty("state").GetString(), request.GetProperty("reason").GetString()));
        // The coins came back redeemable: the same request can be filed again.
        Assert.Equal(500, mine.GetProperty("redeemable").GetInt64());
        // A decided filing cannot be decided again, so coins that were given back are not paid out
        // as well.
        var paid = await Assert.ThrowsAsync<Coins.CoinRefused>(() => desk.MarkPaidAsync(id));
        Assert.Equal(RedeemWire.NothingOpen, paid.Refusal.Code);
        Assert.Equal(HttpStatusCode.OK, (await File(ann)).status);
    }

    /// <summary>
    /// Each row names a setup that the test below builds so that one gate stands out, with the
    /// status and code that gate answers.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> Gates => new()
    {
        { "unconfirmed", HttpStatusCode.Forbidden, RedeemWire.EmailUnconfirmed },
        { "too new", HttpStatusCode.Forbidden, RedeemWire.AccountTooNew },
        { "bonus only", HttpStatusCode.Conflict, RedeemWire.NotRedeemable },
        { "wins but more lost", HttpStatusCode.Conflict, RedeemWire.NotRedeemable },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public async Task Each_gate_refuses_a_rich_enough_balance_with_its_code_and_writes_nothing(string gate, HttpStatusCode status, string code)
    {
        var ann = await service.SignUpFrom("ann");
        if (gate != "unconfirmed") await service.Confirm(ann);
        await service.Give(ann, 1000);
        // Ten wins bring 200 coins and eleven losses cost 220, so the account is 20 down at 980
        // and has no net winnings to redeem.
        if (gate == "wins but more lost")
        {
            var bob = await service.SignUpFrom("bob");
            await service.Give(bob, 1000);
            await service.Win(ann, bob, 10);
            await service.Win(bob, ann, 11);
        }
        // Moving the clock in the other cases keeps the age gate from answering in their place.
        // The unconfirmed account holds only given coins too, so its code also shows that the
        // e-mail gate comes before the one on redeemable coins.
        if (gate != "too new") service.clock.shift += TimeSpan.FromDays(4);
        Refused(await File(ann), status, code);
        Assert.Equal(gate == "wins but more lost" ? 980 : 1000, service.Balance(ann.uid));
        Assert.Empty(await service.services.GetRequiredService<RedeemDesk>().OpenAsync());
    }

    [Fact]
    public async Task Wins_against_an_account_linked_later_stop_counting_and_an_open_filing_is_flagged_for_it()
    {
        var ann = await service.Redeemer("ann", bonus: 100, wins: 0);
        var bob = await service.SignUpFrom("bob", installId: "bobs-phone");
        await service.Give(bob, 1000);
        await service.Win(ann, bob, 30);
        // Thirty wins at 20 coins make 600 redeemable; the 100 given coins do not count.
        Assert.Equal(600, (await Mine(ann)).GetProperty("redeemable").GetInt64());
        Assert.Equal(HttpStatusCode.OK, (await File(ann)).status);

        // Bob then signs in from ann's network: the two are linked, and every coin won from him stops counting.
        var links = service.services.GetRequiredService<IAccountLinks>();
        Assert.False(await links.Linked(ann.uid, bob.uid));
        await service.SignInFrom(ann, "127.200.5.1");
        // The two addresses differ in their last number, so accounts are linked by a shared
        // network and not just by an identical address.
        await service.SignInFrom(bob, "127.200.5.77");
        Assert.True(await links.Linked(ann.uid, bob.uid));
        // Without the link 100 would remain after the filing, so zero shows that earlier wins are
        // judged by the links known now.
        Assert.Equal(0, (await Mine(ann)).GetProperty("redeemable").GetInt64());
        var filing = Assert.Single(await service.services.GetRequiredService<RedeemDesk>().OpenAsync());
        // The filing was made before the link existed, so its risks reflect what is known when the
        // desk reads it.
        Assert.Contains("won 600 coins from 1 linked account(s)", filing.Risks);
        Assert.True(Assert.Single(filing.Sources.Opponents).Linked);
        // These coins lift the balance well over 500, so the refusal can only be about where the
        // coins came from.
        await service.Give(ann, 1000);
        Refused(await File(ann), HttpStatusCode.Conflict, RedeemWire.NotRedeemable);
    }

    [Fact]
    public async Task A_shared_install_id_links_two_accounts_from_different_networks_and_marks_their_matches()
    {
        var ann = await service.SignUpFrom("ann", installId: "one-phone");
        var bob = await service.SignUpFrom("bob", installId: "one-phone");
        var cid = await service.SignUpFrom("cid", installId: "other-phone");
        var links = service.services.GetRequiredService<IAccountLinks>();
        Assert.True(await links.Linked(ann.uid, bob.uid));
        Assert.False(await links.Linked(ann.uid, cid.uid));

        // Each player needs coins for the stake before a match can start.
        foreach (var player in new[] { ann, bob, cid }) await service.Give(player, 100);
        var matches = service.services.GetRequiredService<Coins.CoinMatches>();
        var between = (await matches.StartAsync("room-test", ann.uid, bob.uid)).MatchId!;
        var apart = (await matches.StartAsync("room-test", ann.uid, cid.uid)).MatchId!;
        // The test reads the table directly because the mark is written when a match starts;
        // neither match is settled here.
        using var connection = service.services.GetRequiredService<Storage.Database>().OpenRead();
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT id FROM linked_matches";
        using var reader = query.ExecuteReader();
        var marked = new List<string>();
        while (reader.Read()) marked.Add(reader.GetString(0));
        Assert.Equal([between], marked);
        Assert.DoesNotContain(apart, marked);
    }
}

/// <summary>
/// Inherits the tests above and repeats them on Postgres, so a rule that held on one database alone
/// would show up.
/// </summary>
public sealed class RedeemRulesTestsOnPostgres : RedeemRulesTests
{
    protected override bool OnPostgres => true;
}
