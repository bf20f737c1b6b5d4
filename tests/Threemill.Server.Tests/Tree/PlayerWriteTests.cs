/*
 * Checks the limits on what a player may write by sending requests that break one rule at a time
 * to a real service. Each test starts its own service, because quota and rate settings differ
 * between them, and signs up the players it needs. After a refusal it checks the status and then
 * reads the tree back to show that the stored value did not change. Several tests end with a write
 * that must succeed, to show that the rule stops no more than it should.
 */
using System.Net;

namespace Threemill.Server.Tests;

/// <summary>What a player's own writes may put into the tree: the record's shape, its quota and the write rate.</summary>
public sealed class PlayerWriteTests
{
    /// <summary>
    /// Tests that store this sign up with the same address. It is 76 bytes long, which the quota
    /// test relies on.
    /// </summary>
    const string Record = "{\"name1\":\"ann\",\"coin\":0,\"email\":\"ann@example.com\",\"coinvalue\":0,\"paytmid\":0}";

    /// <summary>
    /// One hash iteration keeps sign-ups quick; a test's own settings are added after it.
    /// </summary>
    static Task<ServiceApp> Start(params string[] settings) => ServiceApp.Start(["--Accounts:HashIterations=1", .. settings]);

    // A whole record can only be written as a new player's first record (the balance is the service's, so every
    // other write of the whole record is refused before its shape is looked at): those cases create it, "{email}"
    // standing for the account's address. The member cases write into the record the account screen created.
    [Theory]
    [InlineData("", "{\"name1\":\"ann\",\"coin\":0,\"email\":\"{email}\",\"junk\":{\"a\":1}}", 400, "no member \"junk\"")]
    [InlineData("", "{\"name1\":\"ann\",\"coin\":0,\"email\":\"{email}\",\"coinvalue\":\"100\"}", 400, "\"coinvalue\" holds a whole number")]
    [InlineData("", "{\"name1\":5,\"coin\":0,\"email\":\"{email}\"}", 400, "\"name1\" holds a string")]
    [InlineData("/coinvalue", "1.5", 400, "\"coinvalue\" holds a whole number")]
    [InlineData("/paytmid", "{\"a\":\"b\"}", 400, "\"paytmid\" holds a whole number")]
    [InlineData("/nodes", "{\"n1\":1,\"n2\":2}", 400, "no member \"nodes\"")]
    [InlineData("/name1/deeper", "\"x\"", 400, "nothing below them")]
    [InlineData("/name1", "\"xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx\"", 400, "at most 64 characters")]
    [InlineData("/name1", null, 403, "never deleted")]
    [InlineData("/coinvalue", null, 403, "never deleted")]
    public async Task A_player_record_takes_only_its_members_and_types_and_is_never_deleted(string member, string? json, int status, string error)
    {
        await using var service = await Start();
        var ann = await service.SignUp("ann@example.com");
        // An empty member means the case creates the whole record. There is nothing stored
        // beforehand, so "unchanged" here means the place still reads null.
        if (member == "")
        {
            var (created, body) = await service.Send(HttpMethod.Put, $"/db/users/{ann.uid}.json?ifAbsent=true", ann.token, json!.Replace("{email}", ann.email));
            Assert.Equal(status, (int)created);
            Assert.Contains(error, ServiceApp.Error(body));
            Assert.Equal("null", (await service.Get(ann.token, $"users/{ann.uid}")).body);
            return;
        }
        Assert.Equal(HttpStatusCode.OK, (await service.Send(HttpMethod.Put, $"/db/users/{ann.uid}.json?ifAbsent=true", ann.token, Record)).status);

        // A case without JSON sends the literal null, which is how a delete is written in this
        // tree.
        var (code, refused) = await service.Put(ann.token, $"users/{ann.uid}{member}", json ?? "null");
        Assert.Equal(status, (int)code);
        Assert.Contains(error, ServiceApp.Error(refused));
        // Reading the whole record, not just the member, also catches a refused write that left
        // something beside it.
        Assert.Equal(Record, (await service.Get(ann.token, $"users/{ann.uid}")).body);
    }

    [Fact]
    public async Task A_record_past_the_quota_is_refused_and_nothing_is_stored()
    {
        await using var service = await Start("--Data:MaxBytesPerPlayer=120");
        var ann = await service.SignUp("ann@example.com");
        Assert.Equal(HttpStatusCode.OK, (await service.Send(HttpMethod.Put, $"/db/users/{ann.uid}.json?ifAbsent=true", ann.token, Record)).status);
        // A 60-character name stays within the 64 allowed, so only the quota can refuse it. As
        // JSON text the record would grow from 76 to 133 bytes, past the 120 configured.
        var (code, body) = await service.Put(ann.token, $"users/{ann.uid}/name1", "\"" + new string('n', 60) + "\"");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, code);
        Assert.Contains("at most", ServiceApp.Error(body));
        Assert.Equal(Record, (await service.Get(ann.token, $"users/{ann.uid}")).body);
    }

    [Fact]
    public async Task A_large_body_from_a_player_is_refused_before_it_is_parsed()
    {
        await using var service = await Start();
        var ann = await service.SignUp();
        // Ten thousand members make about 128 KB of valid JSON. "bulk" is no member of a player
        // record, so a 413 instead of a 400 shows that size is checked before shape.
        var members = string.Join(',', Enumerable.Range(0, 10_000).Select(i => $"\"n{i}\":{i}"));
        var (code, _) = await service.Put(ann.token, $"users/{ann.uid}/bulk", "{" + members + "}");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, code);
        Assert.Equal("null", (await service.Get(ann.token, $"users/{ann.uid}")).body);
        // The operator's writes keep the larger limit.
        Assert.Equal(HttpStatusCode.OK, (await service.Operator(HttpMethod.Put, "ops/bulk", "{" + members + "}")).status);
    }

    [Fact]
    public async Task A_players_writes_are_rate_limited_without_slowing_anyone_else()
    {
        // At 0.001 writes a second a further write is earned only after 1,000 seconds, so the
        // burst of 5 is all a player gets while the test runs.
        await using var service = await Start("--Data:WriteBurst=5", "--Data:WritesPerSecond=0.001");
        var ann = await service.SignUp();
        var bob = await service.SignUp();
        // Uses up the burst with the values 0 to 4, which leaves 4 stored for the check after the
        // refusal.
        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await service.Put(ann.token, $"users/{ann.uid}/coinvalue", i.ToString())).status);

        var (code, body) = await service.Put(ann.token, $"users/{ann.uid}/coinvalue", "99");
        Assert.Equal(HttpStatusCode.TooManyRequests, code);
        Assert.Contains("too many writes", ServiceApp.Error(body));
        Assert.Equal("4", (await service.Get(ann.token, $"users/{ann.uid}/coinvalue")).body);
        // An increment draws on the same allowance as a plain write, so it cannot be used to get
        // round the limit.
        Assert.Equal(HttpStatusCode.TooManyRequests,
            (await service.Send(HttpMethod.Post, $"/db/users/{ann.uid}/coinvalue.json?op=increment", ann.token, "{\"by\":1}")).status);

        // The allowance is counted per writer and not per place: bob still has his own, and the
        // operator can write into ann's record while she is held back.
        Assert.Equal(HttpStatusCode.OK, (await service.Put(bob.token, $"users/{bob.uid}/coinvalue", "1")).status);
        Assert.Equal(HttpStatusCode.OK, (await service.Operator(HttpMethod.Put, $"users/{ann.uid}/coinvalue", "7")).status);
    }

    /// <summary>
    /// The doubled backslashes reach the service as JSON escapes, so the wallet id contains the
    /// real character once parsed. U+2028 is a line separator and not a control character, yet it
    /// must be refused too.
    /// </summary>
    [Theory]
    [InlineData("w1\\nname\\tforged")]
    [InlineData("wallet\\u001b[2J")]
    [InlineData("wallet\\u2028x")]
    [InlineData("a-wallet-id-that-is-much-longer-than-any-payment-wallet-id-could-ever-be")]
    public async Task A_wallet_id_with_control_characters_or_past_its_length_is_refused(string wallet)
    {
        await using var service = await Start();
        var player = await service.Redeemer("hank", bonus: 150, wins: 25);
        var path = $"users/{service.adminId}/{player.uid}";
        // Requests are filed by the redeem operation alone; a direct write of one is not a player's to make at all.
        Assert.Equal(HttpStatusCode.Forbidden, (await service.Put(player.token, $"{path}/paytmid", $"\"{wallet}\"")).status);
        var (code, body) = await service.Send(HttpMethod.Post, "/coins/redeem", player.token, $"{{\"key\":\"k1\",\"paytmid\":\"{wallet}\"}}");
        Assert.Equal(HttpStatusCode.BadRequest, code);
        Assert.Contains("\"code\":\"bad-wallet\"", body);
        // The refused redemption must leave no request filed under the administrator's record,
        // which the operator reads here.
        Assert.Equal("null", (await service.Operator(HttpMethod.Get, path)).body);
        // The same player succeeds with a plain wallet id and a new key, so the refusal above came
        // from the id and not from the balance or the wins.
        Assert.Equal(HttpStatusCode.OK, (await service.Send(HttpMethod.Post, "/coins/redeem", player.token, "{\"key\":\"k2\",\"paytmid\":\"wallet-77\"}")).status);
    }
}
