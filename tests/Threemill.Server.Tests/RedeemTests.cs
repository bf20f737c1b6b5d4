/*
 * Files redeem requests as players through /coins/redeem and checks the three places a request
 * touches: the player's balance, the player's ledger and the entry under the operator's node,
 * keyed by the player's name. Each test gets a new service and a player Ann with 600 coins from
 * InitializeAsync, and DisposeAsync audits the ledger before the service stops. Payouts go
 * straight to the RedeemDesk taken from the service's container. A derived class runs the same
 * tests on Postgres.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Redeem;

namespace Threemill.Server.Tests;

/// <summary>Redeem requests through the coin operation, and the operator's list and payout, against a real service.</summary>
public class RedeemTests : IAsyncLifetime
{
    /// <summary>
    /// Read by InitializeAsync when the service starts, so an override moves all the tests to the
    /// other store.
    /// </summary>
    protected virtual bool OnPostgres => false;

    /// <summary>
    /// These three are set in InitializeAsync. xUnit builds a new instance for each test, so no
    /// test sees another's service or players.
    /// </summary>
    ServiceApp service = null!;
    Account ann = null!;
    string adm = null!;

    public async Task InitializeAsync()
    {
        service = await ServiceApp.Start(OnPostgres, null);
        // One request costs 500, so Ann can file once and is left with 100, too little for a
        // second.
        ann = await service.Player("ann", coin: 600);
        adm = service.adminId;
    }

    public async Task DisposeAsync()
    {
        // Whatever a test filed, refused or paid, every balance is still the sum of its ledger lines.
        Assert.Empty(service.services.GetRequiredService<Coins.CoinService>().Audit());
        // The audit has to come first, since it needs the running service.
        await service.DisposeAsync();
    }

    /// <summary>
    /// Takes any object as the body, so that a test can send extra members, a null or a value of
    /// the wrong type.
    /// </summary>
    Task<(HttpStatusCode status, string body)> File(Account player, object body) =>
        service.Post("/coins/redeem", body, player.token);

    /// <summary>
    /// Without a key each call gets a fresh one and counts as a new request. Passing the same key
    /// twice makes the second call a retry.
    /// </summary>
    Task<(HttpStatusCode status, string body)> File(Account player, string wallet, string? key = null) =>
        File(player, new { key = key ?? Guid.NewGuid().ToString("N"), paytmid = wallet });

    /// <summary>
    /// The operator's whole node as text. Comparing it before and after a refusal catches a stray
    /// write anywhere in it.
    /// </summary>
    async Task<string> AdminRecord() => (await service.Operator(HttpMethod.Get, $"users/{adm}")).body;

    async Task<long> Balance(Account player) => long.Parse((await service.Operator(HttpMethod.Get, $"users/{player.uid}/coin")).body);

    /// <summary>
    /// Read with the player's own token, newest line first. The elements still refer to the parsed
    /// document, so it must stay undisposed while they are in use.
    /// </summary>
    async Task<JsonElement[]> Ledger(Account player)
    {
        var (_, body) = await service.Send(HttpMethod.Get, "/coins/ledger", player.token);
        return JsonDocument.Parse(body).RootElement.GetProperty("lines").EnumerateArray().ToArray();
    }

    /// <summary>
    /// The refusal's code, which the tests compare exactly, while the wording of the error is only
    /// searched for a phrase.
    /// </summary>
    static string Code(string body) => JsonDocument.Parse(body).RootElement.GetProperty("code").GetString()!;

    [Fact]
    public async Task A_request_files_the_three_members_and_takes_500_in_one_change_that_survives_a_restart()
    {
        // What the device may add is ignored: the e-mail comes from the account, the coins from the balance held.
        var (status, body) = await File(ann, new { key = "visit-1", paytmid = "000123", email = "thief@example.com", coins = 99999 });
        Assert.Equal(HttpStatusCode.OK, status);
        var answer = JsonDocument.Parse(body).RootElement;
        Assert.Equal(("redeem", -500, 100), (answer.GetProperty("operation").GetString(), answer.GetProperty("amount").GetInt32(), answer.GetProperty("balance").GetInt32()));

        // After the restart the checks read what was stored, not what the first run held in
        // memory.
        await service.Restart();
        // The coins member is the balance before the 500 is taken, hence 600 here beside a balance
        // of 100.
        Assert.Equal($"{{\"email\":\"{ann.email}\",\"paytmid\":\"000123\",\"coins\":600}}", (await service.Operator(HttpMethod.Get, $"users/{adm}/ann")).body);
        Assert.Equal(100, await Balance(ann));
        // The ledger also holds the line for the coins the player began with, so the lines are
        // filtered by operation.
        var line = Assert.Single(await Ledger(ann), l => l.GetProperty("operation").GetString() == "redeem");
        Assert.Equal(-500, line.GetProperty("amount").GetInt32());
        Assert.Equal(100, line.GetProperty("balance").GetInt32());
    }

    [Fact]
    public async Task The_same_key_files_once_and_takes_500_once()
    {
        var first = await File(ann, "wallet-42", "visit-1");
        // Only 100 coins are left by now, so a new request would be refused. An OK with the same
        // body means that the first answer was given again.
        var second = await File(ann, "wallet-42", "visit-1");
        Assert.Equal(HttpStatusCode.OK, second.status);
        Assert.Equal(first.body, second.body);
        Assert.Equal(100, await Balance(ann));
        Assert.Single(await Ledger(ann), l => l.GetProperty("operation").GetString() == "redeem");
    }

    /// <summary>
    /// 499 is the highest balance that must be refused, and 0 is the empty one.
    /// </summary>
    [Theory]
    [InlineData(499)]
    [InlineData(0)]
    public async Task Under_500_at_filing_time_nothing_is_written(int coins)
    {
        var poor = await service.Player("poor", coin: coins);
        var before = await AdminRecord();
        var (status, body) = await File(poor, "wallet-42");
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal("balance-low", Code(body));
        Assert.Contains("at least 500 coins", ServiceApp.Error(body));
        Assert.Equal(before, await AdminRecord());
        Assert.Equal(coins, await Balance(poor));
        Assert.DoesNotContain(await Ledger(poor), l => l.GetProperty("operation").GetString() == "redeem");
    }

    /// <summary>
    /// The first id has 5 characters, one too few, and the second has 65, one too many. The others
    /// are of allowed length but hold a control character or a line separator, and the last case
    /// sends a JSON null.
    /// </summary>
    [Theory]
    [InlineData("12345")]
    [InlineData("01234567890123456789012345678901234567890123456789012345678901234")]
    [InlineData("wallet\u0007id")]
    [InlineData("wallet\nid")]
    [InlineData("wallet\u2028id")]
    [InlineData(null)]
    public async Task A_wallet_id_outside_6_to_64_characters_or_with_control_characters_is_refused(string? wallet)
    {
        var before = await AdminRecord();
        var (status, body) = await File(ann, new { key = "k1", paytmid = wallet });
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("bad-wallet", Code(body));
        Assert.Equal(before, await AdminRecord());
        Assert.Equal(600, await Balance(ann));
    }

    [Fact]
    public async Task A_wallet_id_given_as_a_number_is_refused_and_one_of_digits_stays_a_string()
    {
        // The same six digits are refused as a JSON number and accepted as a string.
        var (status, _) = await File(ann, new { key = "k1", paytmid = 123456 });
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(HttpStatusCode.OK, (await File(ann, "123456")).status);
        // The quotes in the answer prove that the digits were stored as a string, which keeps
        // leading zeros such as those in "000123".
        Assert.Equal("\"123456\"", (await service.Operator(HttpMethod.Get, $"users/{adm}/ann/paytmid")).body);
    }

    /// <summary>
    /// A request is stored under the player's name inside the operator's node. Names such as
    /// "refferels", where referral codes are kept, would land on other data there, and the last two
    /// hold a character that is refused in a name.
    /// </summary>
    [Theory]
    [InlineData("coinvalue")]
    [InlineData("refferels")]
    [InlineData("coin")]
    [InlineData("a.b")]
    [InlineData("a$b")]
    public async Task A_name_that_cannot_carry_a_request_is_refused_with_nothing_written(string name)
    {
        // A balance of 900 covers a request, so the name alone decides.
        var odd = await service.Player(name, coin: 900);
        var before = await AdminRecord();
        var (status, body) = await File(odd, "wallet-42");
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("bad-name", Code(body));
        Assert.Equal(before, await AdminRecord());
        Assert.Equal(900, await Balance(odd));
    }

    [Fact]
    public async Task Another_account_cannot_file_over_an_open_request_under_the_same_name()
    {
        Assert.Equal(HttpStatusCode.OK, (await File(ann, "ann-wallet")).status);
        // A second account with the same player name, and so the same path for its request.
        var mallory = await service.Player("ann", coin: 800);
        var (status, body) = await File(mallory, "mallory-wallet");
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal("name-taken", Code(body));
        Assert.Equal($"{{\"email\":\"{ann.email}\",\"paytmid\":\"ann-wallet\",\"coins\":600}}", (await service.Operator(HttpMethod.Get, $"users/{adm}/ann")).body);
        Assert.Equal(800, await Balance(mallory));

        // Once it is paid out, the name is free again.
        await service.services.GetRequiredService<RedeemDesk>().MarkPaidAsync("ann");
        // The payout removed Ann's entry, so the same call that was refused above now succeeds and
        // takes 800 down to 300.
        Assert.Equal(HttpStatusCode.OK, (await File(mallory, "mallory-wallet")).status);
        Assert.Equal(300, await Balance(mallory));
    }

    [Fact]
    public async Task A_player_cannot_write_a_request_over_the_database_even_their_own()
    {
        // Exactly what the redeem operation would store for Ann, so the refusal is about who
        // writes and not about what is written.
        var whole = $"{{\"email\":\"{ann.email}\",\"paytmid\":\"wallet-42\",\"coins\":600}}";
        Assert.Equal(HttpStatusCode.Forbidden, (await service.Put(ann.token, $"users/{adm}/ann", whole)).status);
        Assert.Equal(HttpStatusCode.Forbidden, (await service.Put(ann.token, $"users/{adm}/ann/paytmid", "\"wallet-42\"")).status);
        Assert.Equal("null", (await service.Operator(HttpMethod.Get, $"users/{adm}/ann")).body);
    }

    [Fact]
    public async Task Refiling_under_ones_own_name_replaces_the_members_and_one_payout_covers_both()
    {
        // The balance goes from 1200 to 700 to 200. The second filing overwrites the first entry,
        // so its coins member shows 700, the balance at that moment.
        var rich = await service.Player("rich", coin: 1200);
        Assert.Equal(HttpStatusCode.OK, (await File(rich, "first-wallet")).status);
        Assert.Equal(HttpStatusCode.OK, (await File(rich, "second-wallet")).status);
        Assert.Equal($"{{\"email\":\"{rich.email}\",\"paytmid\":\"second-wallet\",\"coins\":700}}", (await service.Operator(HttpMethod.Get, $"users/{adm}/rich")).body);
        Assert.Equal(200, await Balance(rich));

        var desk = service.services.GetRequiredService<RedeemDesk>();
        var open = Assert.Single(desk.Open());
        // The entry holds only the latest wallet, yet the amount owed adds up both filings: 2 x
        // 500 = 1000.
        Assert.Equal(("rich", rich.uid, 1000L), (open.Name, open.User, open.Owed));
        var paid = await desk.MarkPaidAsync("rich");
        Assert.Equal(1000, paid.Amount);
        // Only the start and the end of the reference are compared, because the part between them
        // varies.
        Assert.StartsWith("paid 1000 coins to wallet second-wallet on ", paid.Reference);
        Assert.EndsWith("(request rich, 2 filed)", paid.Reference);
        Assert.Empty(desk.Open());
        Assert.Equal("null", (await service.Operator(HttpMethod.Get, $"users/{adm}/rich")).body);
        // The payout is on the player's own ledger, and changes no balance.
        var line = (await Ledger(rich))[0];
        // Index 0 is the newest line, the payout. Its amount is 0 because the coins were already
        // taken at filing, and the balance stays at 200.
        Assert.Equal(("redeem", 0, 200, paid.Reference), (line.GetProperty("operation").GetString(), line.GetProperty("amount").GetInt32(),
            line.GetProperty("balance").GetInt32(), line.GetProperty("reference").GetString()));
        // Nothing is open under the name any more, so a repeated payout is refused instead of
        // being recorded again.
        await Assert.ThrowsAsync<Coins.CoinRefused>(() => desk.MarkPaidAsync("rich"));
    }

    [Fact]
    public async Task Two_payouts_of_one_request_at_once_record_it_once()
    {
        Assert.Equal(HttpStatusCode.OK, (await File(ann, "wallet-42")).status);
        var desk = service.services.GetRequiredService<RedeemDesk>();
        var both = await Task.WhenAll(Enumerable.Range(0, 2).Select(async _ =>
        {
            // A refusal is turned into its code, so that Task.WhenAll returns both outcomes
            // instead of throwing on the one that lost.
            try
            {
                return (await desk.MarkPaidAsync("ann")).Reference;
            }
            catch (Coins.CoinRefused refused)
            {
                return refused.Refusal.Code;
            }
        }));
        Assert.All(both, r => Assert.True(r.StartsWith("paid 500 coins") || r == "nothing-open", r));
        // The check above would also pass if both calls had paid. Finding a single payout line in
        // the ledger rules that out.
        Assert.Single(await Ledger(ann), l => l.GetProperty("reference").GetString()!.StartsWith("paid "));
    }
}

/// <summary>
/// Inherits every test and changes only the store that the service is started on.
/// </summary>
public sealed class RedeemTestsOnPostgres : RedeemTests
{
    protected override bool OnPostgres => true;
}
