/*
 * Files redeem requests over HTTP and follows them through the account's request record, the
 * ledger and the operator's desk. Before a test, the service starts with a match fee of 100 and
 * ann gets 600 coins, enough for one filing of 500. Tests read state back through the operator's
 * paths and the player's ledger, and use RedeemDesk to list, pay or refuse. The ledger is audited
 * before the service is disposed, and the subclass repeats the tests on Postgres.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Redeem;

namespace Threemill.Server.Tests;

/// <summary>Redeem requests through the coin operation, and the operator's list and payout, against a real service.</summary>
public class RedeemTests : IAsyncLifetime
{
    protected virtual bool OnPostgres => false;

    ServiceApp service = null!;
    /// <summary>
    /// Set up with 600 coins before each test; tests that need another balance or name create a
    /// player of their own.
    /// </summary>
    Account ann = null!;
    string adm = null!;

    public async Task InitializeAsync()
    {
        // At a fee of 100, five wins yield the 500 redeemable coins that would take twenty-five
        // wins at 20 each.
        service = await ServiceApp.Start(OnPostgres, null, "--Coins:Fee=100");
        // 100 given, then five matches won: 600 coins, 500 of them redeemable.
        ann = await service.Redeemer("ann", bonus: 100, wins: 5);
        adm = service.adminId;
    }

    public async Task DisposeAsync()
    {
        // Whatever a test filed, refused or paid, every balance is still the sum of its ledger lines.
        Assert.Empty(service.services.GetRequiredService<Coins.CoinService>().Audit());
        await service.DisposeAsync();
    }

    /// <summary>
    /// Takes the body as a loose object so that tests can send extra members, a null wallet or a
    /// number where a string belongs.
    /// </summary>
    Task<(HttpStatusCode status, string body)> File(Account player, object body) =>
        service.Post("/coins/redeem", body, player.token);

    /// <summary>
    /// Without a key each call is a new filing; passing the same key twice imitates a device that
    /// retries.
    /// </summary>
    Task<(HttpStatusCode status, string body)> File(Account player, string wallet, string? key = null) =>
        File(player, new { key = key ?? Guid.NewGuid().ToString("N"), paytmid = wallet });

    /// <summary>
    /// Returns the whole record as raw text, so comparing it before and after a call reveals a
    /// write anywhere in it.
    /// </summary>
    async Task<string> AdminRecord() => (await service.Operator(HttpMethod.Get, $"users/{adm}")).body;

    /// <summary>
    /// Reads the stored coin value as the operator, and not the balance reported in an answer to
    /// the player.
    /// </summary>
    async Task<long> Balance(Account player) => long.Parse((await service.Operator(HttpMethod.Get, $"users/{player.uid}/coin")).body);

    /// <summary>
    /// The lines arrive newest first, which the payout test relies on when it takes the first one.
    /// </summary>
    async Task<JsonElement[]> Ledger(Account player)
    {
        var (_, body) = await service.Send(HttpMethod.Get, "/coins/ledger", player.token);
        return JsonDocument.Parse(body).RootElement.GetProperty("lines").EnumerateArray().ToArray();
    }

    static string Code(string body) => JsonDocument.Parse(body).RootElement.GetProperty("code").GetString()!;

    [Fact]
    public async Task A_request_files_the_three_members_and_takes_500_in_one_change_that_survives_a_restart()
    {
        // What the device may add is ignored: the e-mail comes from the account, the coins from the balance held.
        var (status, body) = await File(ann, new { key = "visit-1", paytmid = "000123", email = "thief@example.com", coins = 99999 });
        // The added coins and e-mail do not make the request fail; the stored record below shows
        // that neither was used.
        Assert.Equal(HttpStatusCode.OK, status);
        var answer = JsonDocument.Parse(body).RootElement;
        Assert.Equal(("redeem", -500, 100), (answer.GetProperty("operation").GetString(), answer.GetProperty("amount").GetInt32(), answer.GetProperty("balance").GetInt32()));

        // Reading after a restart shows that the record, balance and ledger line were stored and
        // not merely held in memory.
        await service.Restart();
        // The coins member is the balance before the 500 were taken, hence 600 here while the
        // balance is 100. The wallet keeps its leading zeros because it is stored as a string.
        Assert.Equal($"{{\"email\":\"{ann.email}\",\"paytmid\":\"000123\",\"coins\":600}}", (await service.Operator(HttpMethod.Get, $"users/{adm}/{ann.uid}")).body);
        Assert.Equal(100, await Balance(ann));
        var line = Assert.Single(await Ledger(ann), l => l.GetProperty("operation").GetString() == "redeem");
        Assert.Equal(-500, line.GetProperty("amount").GetInt32());
        Assert.Equal(100, line.GetProperty("balance").GetInt32());
    }

    [Fact]
    public async Task The_same_key_files_once_and_takes_500_once()
    {
        var first = await File(ann, "wallet-42", "visit-1");
        var second = await File(ann, "wallet-42", "visit-1");
        Assert.Equal(HttpStatusCode.OK, second.status);
        // The retry gets the first answer back word for word, so a device that lost the reply sees
        // the same result and pays once.
        Assert.Equal(first.body, second.body);
        Assert.Equal(100, await Balance(ann));
        Assert.Single(await Ledger(ann), l => l.GetProperty("operation").GetString() == "redeem");
    }

    /// <summary>
    /// 499 is one coin below the limit and 0 is an empty account.
    /// </summary>
    [Theory]
    [InlineData(499)]
    [InlineData(0)]
    public async Task Under_500_at_filing_time_nothing_is_written(int coins)
    {
        var poor = await service.Redeemer("poor", bonus: coins, wins: 0);
        var before = await AdminRecord();
        var (status, body) = await File(poor, "wallet-42");
        Assert.Equal(HttpStatusCode.Conflict, status);
        // None of these given coins is redeemable, yet the code is about the balance, so the
        // balance is tested first.
        Assert.Equal("balance-low", Code(body));
        Assert.Contains("at least 500 coins", ServiceApp.Error(body));
        Assert.Equal(before, await AdminRecord());
        Assert.Equal(coins, await Balance(poor));
        Assert.DoesNotContain(await Ledger(poor), l => l.GetProperty("operation").GetString() == "redeem");
    }

    /// <summary>
    /// The first two rows have 5 and 65 characters, one outside each end of the range. U+2028 is a
    /// line separator that char.IsControl does not report, so a check built on that method alone
    /// would let it through.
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
        var (status, _) = await File(ann, new { key = "k1", paytmid = 123456 });
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(HttpStatusCode.OK, (await File(ann, "123456")).status);
        // The quotes are part of the stored JSON: a wallet made of digits must not turn into a
        // number on the way.
        Assert.Equal("\"123456\"", (await service.Operator(HttpMethod.Get, $"users/{adm}/{ann.uid}/paytmid")).body);
    }

    /// <summary>
    /// These names would clash with members of the record or be awkward as a path, which would
    /// matter if requests were stored under the display name instead of the uid.
    /// </summary>
    [Theory]
    [InlineData("coinvalue")]
    [InlineData("refferels")]
    [InlineData("a.b")]
    [InlineData("")]
    public async Task A_request_is_kept_under_the_account_so_any_display_name_files_and_the_record_s_own_members_stay(string name)
    {
        var odd = await service.Redeemer(name, bonus: 100, wins: 5);
        var before = JsonDocument.Parse(await AdminRecord()).RootElement;
        Assert.Equal(HttpStatusCode.OK, (await File(odd, "wallet-42")).status);
        var after = JsonDocument.Parse(await AdminRecord()).RootElement;
        // Every member that was there before must keep its exact text; the new request node is the
        // one addition and is checked separately below.
        foreach (var member in before.EnumerateObject())
        {
            Assert.Equal(member.Value.GetRawText(), after.GetProperty(member.Name).GetRawText());
        }
        Assert.Equal($"{{\"email\":\"{odd.email}\",\"paytmid\":\"wallet-42\",\"coins\":600}}", (await service.Operator(HttpMethod.Get, $"users/{adm}/{odd.uid}")).body);
        Assert.Equal(100, await Balance(odd));
    }

    [Fact]
    public async Task A_player_with_the_same_display_name_files_beside_another_and_blocks_nobody()
    {
        // Mallory takes ann's display name but has a uid of her own, so the two requests are kept
        // under different paths.
        var mallory = await service.Redeemer("ann", bonus: 100, wins: 5);
        Assert.Equal(HttpStatusCode.OK, (await File(mallory, "mallory-wallet")).status);
        Assert.Equal(HttpStatusCode.OK, (await File(ann, "ann-wallet")).status);
        Assert.Equal($"{{\"email\":\"{ann.email}\",\"paytmid\":\"ann-wallet\",\"coins\":600}}", (await service.Operator(HttpMethod.Get, $"users/{adm}/{ann.uid}")).body);
        var open = await service.services.GetRequiredService<RedeemDesk>().OpenAsync();
        // Open filings come oldest first, so mallory's precedes ann's, and the uid tells them
        // apart where the name cannot.
        Assert.Equal([(mallory.uid, "mallory-wallet"), (ann.uid, "ann-wallet")], open.Select(f => (f.UserId, f.Paytmid)));
        Assert.All(open, f => Assert.Equal("ann", f.Name));
    }

    [Fact]
    public async Task A_player_cannot_write_a_request_over_the_database_even_their_own()
    {
        // This is the text the service itself would store for ann, so the refusal concerns who
        // writes and not the shape of the data.
        var whole = $"{{\"email\":\"{ann.email}\",\"paytmid\":\"wallet-42\",\"coins\":600}}";
        Assert.Equal(HttpStatusCode.Forbidden, (await service.Put(ann.token, $"users/{adm}/{ann.uid}", whole)).status);
        // A single member is tried as well, since a rule on the whole node alone would leave its
        // children writable.
        Assert.Equal(HttpStatusCode.Forbidden, (await service.Put(ann.token, $"users/{adm}/{ann.uid}/paytmid", "\"wallet-42\"")).status);
        Assert.Equal("null", (await service.Operator(HttpMethod.Get, $"users/{adm}/{ann.uid}")).body);
    }

    [Fact]
    public async Task Every_filing_is_a_row_of_its_own_with_its_wallet_and_each_is_paid_on_its_own()
    {
        // 100 given and eleven wins of 100 make 1200, enough for two filings: 1200 to 700, then
        // 700 to 200.
        var rich = await service.Redeemer("rich", bonus: 100, wins: 11);
        Assert.Equal(HttpStatusCode.OK, (await File(rich, "first-wallet")).status);
        Assert.Equal(HttpStatusCode.OK, (await File(rich, "second-wallet")).status);
        // The request node shows the latest filing, as devices always read it; the filings keep both wallets.
        Assert.Equal($"{{\"email\":\"{rich.email}\",\"paytmid\":\"second-wallet\",\"coins\":700}}", (await service.Operator(HttpMethod.Get, $"users/{adm}/{rich.uid}")).body);
        Assert.Equal(200, await Balance(rich));

        var desk = service.services.GetRequiredService<RedeemDesk>();
        var open = (await desk.OpenAsync()).Where(f => f.UserId == rich.uid).ToList();
        // Each filing keeps the balance it was made from, so the second shows 700 and not the 1200
        // of the first.
        Assert.Equal([("first-wallet", 500L, 1200L), ("second-wallet", 500L, 700L)], open.Select(f => (f.Paytmid, f.Owed, f.BalanceAtFiling)));
        var paid = await desk.MarkPaidAsync(open[0].Id);
        Assert.Equal(500, paid.Amount);
        Assert.StartsWith("paid 500 coins to wallet first-wallet on ", paid.Reference);
        // One filing is still open, so the request stays in the record until it is decided too.
        Assert.NotEqual("null", (await service.Operator(HttpMethod.Get, $"users/{adm}/{rich.uid}")).body);
        await desk.MarkPaidAsync(open[1].Id);
        Assert.DoesNotContain(await desk.OpenAsync(), f => f.UserId == rich.uid);
        Assert.Equal("null", (await service.Operator(HttpMethod.Get, $"users/{adm}/{rich.uid}")).body);
        // The payouts are on the player's own ledger, and change no balance.
        var line = (await Ledger(rich))[0];
        // The payout line has amount 0 because the 500 left the balance at filing; taking them
        // here again would charge the player twice.
        Assert.Equal(("redeem", 0, 200), (line.GetProperty("operation").GetString(), line.GetProperty("amount").GetInt32(), line.GetProperty("balance").GetInt32()));
        Assert.StartsWith("paid 500 coins to wallet second-wallet", line.GetProperty("reference").GetString());
        // The first filing was paid above, so refusing it now must fail, or its coins would be
        // returned after the payout.
        var again = await Assert.ThrowsAsync<Coins.CoinRefused>(() => desk.RefuseAsync(open[0].Id, "too late"));
        Assert.Equal("nothing-open", again.Refusal.Code);
    }

    [Fact]
    public async Task Two_payouts_of_one_request_at_once_record_it_once()
    {
        Assert.Equal(HttpStatusCode.OK, (await File(ann, "wallet-42")).status);
        var desk = service.services.GetRequiredService<RedeemDesk>();
        var id = Assert.Single(await desk.OpenAsync()).Id;
        // Both calls start before either is awaited. Turning a refusal into its code lets WhenAll
        // hand back two results instead of throwing.
        var both = await Task.WhenAll(Enumerable.Range(0, 2).Select(async _ =>
        {
            try
            {
                return (await desk.MarkPaidAsync(id)).Reference;
            }
            catch (Coins.CoinRefused refused)
            {
                return refused.Refusal.Code;
            }
        }));
        Assert.All(both, r => Assert.True(r.StartsWith("paid 500 coins") || r == "nothing-open", r));
        // Either caller may win the race, so the answers above allow both outcomes; this single
        // ledger line is what proves one payout.
        Assert.Single(await Ledger(ann), l => l.GetProperty("reference").GetString()!.StartsWith("paid "));
    }
}

/// <summary>
/// Repeats the inherited tests on Postgres, where the concurrent payout test meets that database's
/// own transactions.
/// </summary>
public sealed class RedeemTestsOnPostgres : RedeemTests
{
    protected override bool OnPostgres => true;
}
