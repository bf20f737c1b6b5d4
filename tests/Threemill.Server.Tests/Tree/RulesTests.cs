/*
 * Drives the service over HTTP as player, operator or stranger and compares the status and body of
 * the replies. xUnit builds a new instance for each case, so InitializeAsync gives every case its
 * own service with ann and bob, and no case sees another's writes. The theory rows are templates,
 * because ids are known only once the accounts exist; Fill puts in the real values just before a
 * request. FileRequestAs supplies a filed redeem request where a case needs one, and the
 * operator's view is the reference for what is stored.
 */
using System.Net;

namespace Threemill.Server.Tests;

/// <summary>Who may read and write what: players, the administrator record, the update flag and the operator.</summary>
public sealed class RulesTests : IAsyncLifetime
{
    ServiceApp service = null!;
    Account ann = null!;
    Account bob = null!;
    string adm = null!;

    public async Task InitializeAsync()
    {
        service = await ServiceApp.Start("--CoinValue=50");
        // Both able to redeem: confirmed, old enough, and with 500 coins won from other players.
        ann = await service.Redeemer("ann", bonus: 100, wins: 25);
        // With the 500 won coins, the bonuses give ann 100 + 500 = 600 and bob 200 + 500 = 700;
        // the tests below expect these balances.
        bob = await service.Redeemer("bob", bonus: 200, wins: 25);
        adm = service.adminId;
    }

    public async Task DisposeAsync() => await service.DisposeAsync();

    string AnnCode => ann.uid[..5];

    [Theory]
    [InlineData("users/{bob}")]
    [InlineData("users/{bob}/coin")]
    [InlineData("users/{bob}/email")]
    [InlineData("users")]
    [InlineData("")]
    [InlineData("users/{adm}/refferels")]
    [InlineData("users/{adm}/{bob}")]
    [InlineData("users/{adm}/{bob}/paytmid")]
    [InlineData("users/{adm}/name1")]
    [InlineData("somewhere")]
    public async Task A_player_cannot_read_what_is_not_theirs(string path)
    {
        // Bob's request is filed first so that the rows under his id in the administrator record
        // point at real data, and a refusal there cannot come from a missing node.
        await FileRequestAs(bob, "bob");
        var (status, body) = await service.Get(ann.token, Fill(path));
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Equal("permission denied", ServiceApp.Error(body));
    }

    /// <summary>
    /// Several rows differ from something permitted or true in one detail, such as ann's own code
    /// with bob's uid, or her balance of 600 sent as a string. The last rows carry her right
    /// address and balance and are still refused.
    /// </summary>
    [Theory]
    [InlineData("users/{bob}/coin", "5")]
    [InlineData("users/{bob}", "{\"name1\":\"x\"}")]
    [InlineData("users/{adm}/coinvalue", "9999")]
    [InlineData("users/{adm}", "{\"coinvalue\":1}")]
    [InlineData("admin098", "1")]
    [InlineData("users/{adm}/refferels/{bobcode}", "\"{ann}\"")]
    [InlineData("users/{adm}/refferels/{anncode}", "\"{bob}\"")]
    [InlineData("users/{adm}/refferels/{anncode}", "null")]
    [InlineData("users/{adm}/{bob}/email", "\"{bobmail}\"")]
    [InlineData("users/{adm}/{ann}/email", "\"someone@else.com\"")]
    [InlineData("users/{adm}/{ann}/coins", "100000")]
    [InlineData("users/{adm}/{ann}/coins", "\"600\"")]
    [InlineData("users/{adm}/{ann}/paytmid", "123456")]
    [InlineData("users/{adm}/{ann}/other", "\"x\"")]
    [InlineData("users/{adm}/{ann}", "{\"email\":\"{annmail}\",\"coins\":1}")]
    [InlineData("users/{adm}/{ann}/email/x", "\"{annmail}\"")]
    // A player's own request too: only the redeem operation files one, with the coins taken in the same step.
    [InlineData("users/{adm}/{ann}/email", "\"{annmail}\"")]
    [InlineData("users/{adm}/{ann}/paytmid", "\"wallet-42\"")]
    [InlineData("users/{adm}/{ann}", "{\"email\":\"{annmail}\",\"paytmid\":\"wallet-42\",\"coins\":600}")]
    public async Task A_player_cannot_write_what_is_not_theirs_and_nothing_changes(string path, string json)
    {
        // The operator's copy of the whole tree, taken before and after, catches a write that was
        // refused in the reply but still stored.
        var before = await service.Operator(HttpMethod.Get, "");
        var (status, body) = await service.Put(ann.token, Fill(path), Fill(json));
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Equal("permission denied", ServiceApp.Error(body));
        Assert.Equal(before, await service.Operator(HttpMethod.Get, ""));
    }

    [Fact]
    public async Task A_player_cannot_count_on_another_record()
    {
        var (status, _) = await service.Send(HttpMethod.Post, $"/db/users/{bob.uid}/coin.json?op=increment", ann.token, "{\"by\":20}");
        Assert.Equal(HttpStatusCode.Forbidden, status);
        // Read with bob's token because ann may not see his balance; 700 rather than 720 shows
        // that the increment of 20 was not applied.
        Assert.Equal("700", (await service.Get(bob.token, $"users/{bob.uid}/coin")).body);
    }

    [Fact]
    public async Task Without_a_valid_session_only_the_update_flag_can_be_read()
    {
        await service.Operator(HttpMethod.Put, "admin098", "1");
        Assert.Equal((HttpStatusCode.OK, "1"), await service.Get(null, "admin098"));
        var (anonymous, body) = await service.Get(null, $"users/{ann.uid}");
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous);
        Assert.Equal("sign-in required", ServiceApp.Error(body));
        // A token that is sent but not recognised gets its own message, unlike a missing one; both
        // answer 401, not the 403 a signed-in player gets.
        var (forged, body2) = await service.Get("forged-token", $"users/{ann.uid}");
        Assert.Equal(HttpStatusCode.Unauthorized, forged);
        Assert.Contains("sign in again", ServiceApp.Error(body2));
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.Put(null, "admin098", "0")).status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.Send(HttpMethod.Get, "/db/.json", null, null, "wrong-key")).status);
    }

    [Fact]
    public async Task Of_the_administrator_record_a_player_sees_the_coin_value_and_single_referral_entries()
    {
        // This write passes because both the key and the value come from ann's own uid; the
        // refused rows above mix in bob's.
        Assert.Equal(HttpStatusCode.OK, (await service.Put(ann.token, $"users/{adm}/refferels/{AnnCode}", $"\"{ann.uid}\"")).status);
        await FileRequestAs(bob, "bob");

        // By now the record also holds ann's referral entry and bob's request, so a reply with
        // coinvalue alone shows that the record is filtered for players rather than refused.
        Assert.Equal((HttpStatusCode.OK, "{\"coinvalue\":50}"), await service.Get(ann.token, $"users/{adm}"));
        Assert.Equal((HttpStatusCode.OK, "50"), await service.Get(ann.token, $"users/{adm}/coinvalue"));
        Assert.Equal((HttpStatusCode.OK, $"\"{ann.uid}\""), await service.Get(bob.token, $"users/{adm}/refferels/{AnnCode}"));
        // An unused code answers 200 with null, so a player can tell a free or mistyped code from
        // a forbidden path.
        Assert.Equal((HttpStatusCode.OK, "null"), await service.Get(bob.token, $"users/{adm}/refferels/zzzzz"));

        // The operator sees everything, in the order it was written.
        var (_, full) = await service.Operator(HttpMethod.Get, $"users/{adm}");
        // The five starting members come first, then refferels, then bob's request, matching the
        // order of the writes above; his coins are 200 + 500 = 700.
        Assert.Equal("{\"name1\":\"\",\"coin\":0,\"email\":\"\",\"coinvalue\":50,\"paytmid\":0,"
            + $"\"refferels\":{{\"{AnnCode}\":\"{ann.uid}\"}},\"{bob.uid}\":{{\"email\":\"{bob.email}\",\"paytmid\":\"wallet-42\",\"coins\":700}}}}", full);
    }

    [Fact]
    public async Task A_filed_request_is_the_operators_to_read_even_for_the_player_who_filed_it()
    {
        await FileRequestAs(ann, "ann");
        var (_, filed) = await service.Operator(HttpMethod.Get, $"users/{adm}/{ann.uid}");
        Assert.Equal($"{{\"email\":\"{ann.email}\",\"paytmid\":\"wallet-42\",\"coins\":600}}", filed);
        Assert.Equal(HttpStatusCode.Forbidden, (await service.Get(ann.token, $"users/{adm}/{ann.uid}")).status);
    }

    [Fact]
    public async Task The_update_flag_and_the_coin_value_are_the_operators_to_set()
    {
        Assert.Equal(HttpStatusCode.OK, (await service.Operator(HttpMethod.Put, "admin098", "1")).status);
        Assert.Equal(HttpStatusCode.OK, (await service.Operator(HttpMethod.Put, $"users/{adm}/coinvalue", "75")).status);
        Assert.Equal((HttpStatusCode.OK, "1"), await service.Get(ann.token, "admin098"));
        Assert.Equal((HttpStatusCode.OK, "{\"coinvalue\":75}"), await service.Get(ann.token, $"users/{adm}"));
    }

    [Fact]
    public async Task The_administrator_record_is_made_once_with_the_configured_id_and_coin_value()
    {
        await using var configured = await ServiceApp.Start("--AdminUserId=AdminAdminAdminAdminAdmin123", "--CoinValue=12");
        Assert.Equal("AdminAdminAdminAdminAdmin123", configured.adminId);
        Assert.Equal("{\"name1\":\"\",\"coin\":0,\"email\":\"\",\"coinvalue\":12,\"paytmid\":0}",
            (await configured.Operator(HttpMethod.Get, "users/AdminAdminAdminAdminAdmin123")).body);
        // The operator's 30 has to survive the restart: had the start written the record again
        // from its option, the value would be 12.
        await configured.Operator(HttpMethod.Put, "users/AdminAdminAdminAdminAdmin123/coinvalue", "30");
        await configured.Restart();
        Assert.Equal("30", (await configured.Operator(HttpMethod.Get, "users/AdminAdminAdminAdminAdmin123/coinvalue")).body);

        // A generated id is kept from the first start on.
        Assert.Matches("^[A-Za-z0-9]{28}$", adm);
        await service.Restart();
        Assert.Equal(adm, service.adminId);
    }

    [Fact]
    public async Task Config_gives_the_deployment_settings_and_no_secrets()
    {
        var (status, body) = await service.Send(HttpMethod.Get, "/config", null);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains($"\"adminUserId\":\"{adm}\"", body);
        foreach (var member in new[] { "deepLinkPrefix", "baseLink", "androidPackageId", "iosBundleId", "bannerAdUnit", "interstitialAdUnit", "rewardedAdUnit", "gameVersion" })
            Assert.Contains($"\"{member}\":", body);
        Assert.DoesNotContain(ServiceKit.OperatorKey, body);
    }

    /// <summary>Files a request through the redeem operation; the name is the player's display name.</summary>
    async Task FileRequestAs(Account player, string name, string wallet = "wallet-42")
    {
        // Guards against passing the wrong account for a name; the body is a JSON string, so its
        // quotes are trimmed before comparing.
        Assert.Equal(name, (await service.Get(player.token, $"users/{player.uid}/name1")).body.Trim('"'));
        var (status, body) = await service.Post("/coins/redeem", new { key = Guid.NewGuid().ToString("N"), paytmid = wallet }, player.token);
        Assert.True(status == HttpStatusCode.OK, body);
    }

    /// <summary>
    /// The search texts include their braces, so {bob} does not match inside {bobcode} and the
    /// order of the calls does not matter. JSON braces in a row stay as they are: {"coinvalue":1}
    /// comes back unchanged.
    /// </summary>
    string Fill(string text) => text
        .Replace("{bobcode}", bob.uid[..5]).Replace("{anncode}", AnnCode)
        .Replace("{bobmail}", bob.email).Replace("{annmail}", ann.email)
        .Replace("{bob}", bob.uid).Replace("{ann}", ann.uid).Replace("{adm}", adm);
}
