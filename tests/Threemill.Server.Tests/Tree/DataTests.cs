/*
 * Drives the service's key-value tree over HTTP and checks the exact JSON text and error messages
 * that come back. xUnit builds a new instance for each test case and calls InitializeAsync before
 * it and DisposeAsync after it, so a case starts its own service with one signed-up player and
 * shares no state with the others. Writes go in through the player's token where the record's
 * shape allows them and through the operator's key elsewhere; the result is then read back with
 * the player's token. A subclass overrides one property to run the same cases on PostgreSQL.
 */
using System.Net;

namespace Threemill.Server.Tests;

/// <summary>The cloud database over HTTP: values, keys, limits, increments and what survives a restart.</summary>
public class DataTests : IAsyncLifetime
{
    /// <summary>
    /// Read by InitializeAsync before each case, so an override decides which database the whole
    /// inherited set runs against.
    /// </summary>
    protected virtual bool OnPostgres => false;

    /// <summary>
    /// Has to be a constant because an InlineData attribute uses it. Member order and the absence
    /// of spaces matter, since replies are compared with it as text.
    /// </summary>
    const string Record = "{\"name1\":\"a\",\"coin\":0,\"email\":\"b\",\"coinvalue\":0,\"paytmid\":0}";

    ServiceApp service = null!;
    Account ann = null!;

    /// <summary>
    /// The limits are set low so that small inputs can pass them: a 5,000-character string exceeds
    /// 4096 bytes, and a path of nine keys exceeds a depth of 8.
    /// </summary>
    public async Task InitializeAsync()
    {
        service = await ServiceApp.Start(OnPostgres, null, "--Data:MaxBodyBytes=4096", "--Data:MaxDepth=8");
        ann = await service.SignUp();
    }

    public async Task DisposeAsync() => await service.DisposeAsync();

    /// <summary>
    /// Gives a path with neither the leading "/db/" nor the ".json" ending, as Get, Put and
    /// Operator take it. Calls that go through Send must add both themselves.
    /// </summary>
    string Own(string rest = "") => $"users/{ann.uid}{rest}";

    // A player record holds only its own members; the tree's handling of anything else is shown through the
    // operator, who is not bound to the record's shape.
    const string OperatorKey = ServiceKit.OperatorKey;

    /// <summary>
    /// Puts the account's real address in place of the placeholder "b". The match includes the
    /// member name, so no other "b" in the text is touched.
    /// </summary>
    string AnnRecord => Record.Replace("\"email\":\"b\"", $"\"email\":\"{ann.email}\"");

    // How the account screen makes a new player's record: with a balance of 0, only where none is yet.
    async Task CreateRecord() =>
        Assert.Equal(HttpStatusCode.OK, (await service.Send(HttpMethod.Put, $"/db/{Own()}.json?ifAbsent=true", ann.token, AnnRecord)).status);

    [Theory]
    [InlineData(Record)]
    [InlineData("{\"name1\":\"Zoë \\\"Z\\\" \\\\ \\n\\u0001 ☃\",\"coin\":-20,\"email\":\"z@example.com\",\"coinvalue\":0,\"paytmid\":0}")]
    [InlineData("{\"name1\":\"\\u00e9\",\"coin\":2147483647,\"email\":\"\",\"coinvalue\":7,\"paytmid\":0}")]
    public async Task A_record_reads_back_byte_for_byte(string json)
    {
        // A copy kept in the player's own record: the record itself (and any balance) is not the player's to write.
        Assert.Equal(HttpStatusCode.OK, (await service.Operator(HttpMethod.Put, Own("/copy"), json)).status);
        var (status, body) = await service.Get(ann.token, Own("/copy"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(json, body);
    }

    [Fact]
    public async Task Values_read_as_raw_json_and_children_as_their_own_nodes()
    {
        // A place that holds nothing reads as the JSON text null, which is also how the later
        // steps recognise a removed node.
        Assert.Equal("null", (await service.Get(ann.token, Own())).body);
        await CreateRecord();
        Assert.Equal("0", (await service.Get(ann.token, Own("/coin"))).body);
        Assert.Equal("\"a\"", (await service.Get(ann.token, Own("/name1"))).body);
        Assert.Equal("null", (await service.Get(ann.token, Own("/missing"))).body);

        // Setting a member keeps its place; a new member goes last; spacing in a body is not kept.
        await service.Put(ann.token, Own("/name1"), "\"z\"");
        await service.Operator(HttpMethod.Put, Own("/extra"), "{ \"b\" : 1 , \"a\" : \"x\" }");
        Assert.Equal($"{{\"name1\":\"z\",\"coin\":0,\"email\":\"{ann.email}\",\"coinvalue\":0,\"paytmid\":0,\"extra\":{{\"b\":1,\"a\":\"x\"}}}}",
            (await service.Get(ann.token, Own())).body);

        // Null removes, and an object left empty goes with its last member.
        await service.Operator(HttpMethod.Put, Own("/extra/b"), "null");
        // This removes the last member of "extra", so the next read must show the record without
        // even an empty "extra" object.
        await service.Operator(HttpMethod.Put, Own("/extra/a"), "null");
        Assert.Equal(AnnRecord.Replace("\"name1\":\"a\"", "\"name1\":\"z\""), (await service.Get(ann.token, Own())).body);
        // Writing the leaf creates "deep" and "er" on the way. Removing it must clear both, which
        // is why the read below asks for the topmost one.
        await service.Operator(HttpMethod.Put, Own("/deep/er/still"), "5");
        await service.Operator(HttpMethod.Put, Own("/deep/er/still"), "null");
        Assert.Equal("null", (await service.Get(ann.token, Own("/deep"))).body);
    }

    /// <summary>
    /// The percent-encoded cases carry #, [, ], / and a control character inside a key; sent
    /// plainly, # would start a fragment and / would split the key in two. The last path has nine
    /// keys, one over the configured 8.
    /// </summary>
    [Theory]
    [InlineData("users/x.y", "keys may not contain")]
    [InlineData("users/a$b", "keys may not contain")]
    [InlineData("users/a%23b", "keys may not contain")]
    [InlineData("users/a%5Bb%5D", "keys may not contain")]
    [InlineData("users/a%2Fb", "keys may not contain")]
    [InlineData("users/a%01b", "keys may not contain")]
    [InlineData("users//coin", "may not be empty")]
    [InlineData("a/b/c/d/e/f/g/h/i", "at most 8 keys")]
    public async Task Bad_keys_in_the_path_get_400(string path, string error)
    {
        var (status, body) = await service.Get(ann.token, path);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains(error, ServiceApp.Error(body));
    }

    /// <summary>
    /// The deepest body nests seven keys, which is under 8 by itself; the three keys of the path it
    /// is written to bring the total to ten.
    /// </summary>
    [Theory]
    [InlineData("{\"a.b\":1}", "keys may not contain")]
    [InlineData("{\"a\":{\"$x\":1}}", "keys may not contain")]
    [InlineData("{\"\":1}", "may not be empty")]
    [InlineData("{\"a\":1,\"a\":2}", "appears twice")]
    [InlineData("[1,2]", "lists are not stored")]
    [InlineData("{\"a\":", "not valid JSON")]
    [InlineData("1 2", "not valid JSON")]
    [InlineData("", "body is empty")]
    [InlineData("{\"a\":{\"b\":{\"c\":{\"d\":{\"e\":{\"f\":{\"g\":1}}}}}}}", "nested too deeply")]
    public async Task Bad_bodies_get_400_and_change_nothing(string json, string error)
    {
        // The record must exist first, so that the final comparison can tell an unchanged value
        // from one that was never there.
        await CreateRecord();
        var (status, body) = await service.Put(ann.token, Own("/name1"), json);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains(error, ServiceApp.Error(body));
        Assert.Equal(AnnRecord, (await service.Get(ann.token, Own())).body);
    }

    [Fact]
    public async Task Keys_at_the_length_limit_pass_and_longer_ones_do_not()
    {
        // The limit is in bytes, and "k" takes one byte in UTF-8, so 768 characters sit exactly on
        // it and one more makes 769.
        var longest = new string('k', 768);
        Assert.Equal(HttpStatusCode.OK, (await service.Operator(HttpMethod.Put, Own("/" + longest), "1")).status);
        var (status, body) = await service.Operator(HttpMethod.Put, Own("/" + longest + "k"), "1");
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("at most 768 bytes", ServiceApp.Error(body));
    }

    [Fact]
    public async Task An_oversized_body_gets_413_and_changes_nothing()
    {
        await CreateRecord();
        var (status, body) = await service.Put(ann.token, Own("/name1"), "\"" + new string('x', 5000) + "\"");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Contains("larger than 4096 bytes", ServiceApp.Error(body));
        Assert.Equal(AnnRecord, (await service.Get(ann.token, Own())).body);
    }

    [Fact]
    public async Task An_increment_is_applied_once_per_key_and_a_retry_gets_the_same_answer()
    {
        await CreateRecord();
        // Leaves "key" out of the body when it is null, which makes the increment one that cannot
        // be recognised as a retry. It is sent as the operator because "count" is not a member of
        // a player record.
        Task<(HttpStatusCode, string)> Increment(long by, string? key) =>
            service.Send(HttpMethod.Post, $"/db/{Own("/count")}.json?op=increment", null, key is null ? $"{{\"by\":{by}}}" : $"{{\"by\":{by},\"key\":\"{key}\"}}", OperatorKey);

        // Nothing is stored at "count" yet, so the sum starts from 0: 0 + 100 = 100, then 100 - 20
        // = 80. Repeating "fee-1" answers 80 again without subtracting, and the keyless -20 is
        // applied, giving 60.
        Assert.Equal((HttpStatusCode.OK, "100"), await Increment(100, "welcome"));
        Assert.Equal((HttpStatusCode.OK, "80"), await Increment(-20, "fee-1"));
        Assert.Equal((HttpStatusCode.OK, "80"), await Increment(-20, "fee-1"));
        Assert.Equal((HttpStatusCode.OK, "60"), await Increment(-20, null));
        Assert.Equal("60", (await service.Get(ann.token, Own("/count"))).body);

        // The same key with another amount is not a retry, so it gets a conflict instead of the
        // remembered answer.
        var (reused, body) = await Increment(5, "fee-1");
        Assert.Equal(HttpStatusCode.Conflict, reused);
        Assert.Contains("already used", ServiceApp.Error(body));
    }

    [Fact]
    public async Task Concurrent_increments_all_count()
    {
        await service.Operator(HttpMethod.Put, Own("/count"), "0");
        // Each request has its own key, k0 to k39, so none can be taken for a retry of another.
        var all = Enumerable.Range(0, 40).Select(i =>
            service.Send(HttpMethod.Post, $"/db/{Own("/count")}.json?op=increment", null, $"{{\"by\":1,\"key\":\"k{i}\"}}", OperatorKey));
        var results = await Task.WhenAll(all);
        Assert.All(results, r => Assert.Equal(HttpStatusCode.OK, r.status));
        // Every increment must have seen a different total, so the answers are 1 to 40 in some
        // order; a lost update would show as a duplicate. Both sides are sorted as strings, so
        // "10" coming before "2" does no harm.
        Assert.Equal(Enumerable.Range(1, 40).Select(n => n.ToString()).Order(), results.Select(r => r.body).Order());
        Assert.Equal("40", (await service.Get(ann.token, Own("/count"))).body);
    }

    /// <summary>
    /// A 409 means the stored value cannot take the increment, a 400 that the request itself is
    /// malformed. The fourth case holds the largest 64-bit integer, so adding 1 would overflow.
    /// </summary>
    [Theory]
    [InlineData("\"text\"", "{\"by\":1}", 409, "does not hold an integer")]
    [InlineData("{\"a\":1}", "{\"by\":1}", 409, "does not hold an integer")]
    [InlineData("1.5", "{\"by\":1}", 409, "does not hold an integer")]
    [InlineData("9223372036854775807", "{\"by\":1}", 409, "64-bit")]
    [InlineData("1", "{\"by\":\"one\"}", 400, "not the JSON object expected")]
    [InlineData("1", "{}", 400, "integer \"by\"")]
    [InlineData("1", "{\"by\":1,\"key\":\"\"}", 400, "\"key\" must be")]
    public async Task Increments_that_cannot_be_made_are_refused_and_change_nothing(string current, string request, int status, string error)
    {
        await service.Operator(HttpMethod.Put, Own("/count"), current);
        var (code, body) = await service.Send(HttpMethod.Post, $"/db/{Own("/count")}.json?op=increment", null, request, OperatorKey);
        Assert.Equal(status, (int)code);
        Assert.Contains(error, ServiceApp.Error(body));
        Assert.Equal(current, (await service.Get(ann.token, Own("/count"))).body);
    }

    [Fact]
    public async Task Data_increment_keys_and_sessions_survive_a_restart()
    {
        await CreateRecord();
        await service.Operator(HttpMethod.Put, Own("/later"), "{\"z\":1,\"a\":2}");
        var first = await service.Send(HttpMethod.Post, $"/db/{Own("/count")}.json?op=increment", null, "{\"by\":100,\"key\":\"welcome\"}", OperatorKey);
        var admin = service.adminId;

        await service.Restart();

        Assert.Equal(admin, service.adminId);
        // Cutting the closing brace off the record lets the two later members be appended in the
        // order they were written.
        Assert.Equal(AnnRecord[..^1] + ",\"later\":{\"z\":1,\"a\":2},\"count\":100}", (await service.Get(ann.token, Own())).body);
        var retry = await service.Send(HttpMethod.Post, $"/db/{Own("/count")}.json?op=increment", null, "{\"by\":100,\"key\":\"welcome\"}", OperatorKey);
        // Compares status and body together: the key was remembered across the restart, so the
        // answer is still 100 and not 200.
        Assert.Equal(first, retry);
        Assert.Equal("100", (await service.Get(ann.token, Own("/count"))).body);

        // Members added after the restart still go last.
        await service.Operator(HttpMethod.Put, Own("/later/m"), "3");
        // In alphabetical order "m" would come between "a" and "z"; finding it last shows that
        // insertion order is stored and continued.
        Assert.Equal("{\"z\":1,\"a\":2,\"m\":3}", (await service.Get(ann.token, Own("/later"))).body);
    }

    [Fact]
    public async Task Unknown_routes_and_methods_answer_in_json()
    {
        var (missing, body) = await service.Send(HttpMethod.Get, "/nothing-here", null);
        Assert.Equal(HttpStatusCode.NotFound, missing);
        Assert.Equal("not found", ServiceApp.Error(body));
        // A tree path without the .json ending is answered with 400 and a hint, unlike the unknown
        // route above, which gets 404.
        var (noSuffix, body2) = await service.Send(HttpMethod.Get, "/db/users", ann.token);
        Assert.Equal(HttpStatusCode.BadRequest, noSuffix);
        Assert.Contains(".json", ServiceApp.Error(body2));
        var (post, body3) = await service.Send(HttpMethod.Post, $"/db/{Own()}.json", ann.token, "1");
        Assert.Equal(HttpStatusCode.BadRequest, post);
        Assert.Contains("op=increment", ServiceApp.Error(body3));
    }
}

/// <summary>
/// Inherits the test methods, which xUnit discovers again for this class, so a case added to the
/// base class runs on both databases.
/// </summary>
public sealed class DataTestsOnPostgres : DataTests
{
    protected override bool OnPostgres => true;
}
