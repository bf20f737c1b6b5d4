using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.SignalR.Client;

namespace Threemill.Server.Tests;

/// <summary>
/// The service on two nodes, over HTTP and raw room connections: the books when matches are settled through whichever
/// node a request reaches, each request sent to both nodes (the retry a device makes when its first answer is lost),
/// while one node is killed and started again; sign-outs; the seat tickets that send a device to a room's node.
/// </summary>
public sealed class ClusterServiceTests : IAsyncLifetime
{
    const int MatchScreen = 3;
    const int Matches = 12;

    ClusterKit cluster = null!;
    int unanswered;
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public async Task InitializeAsync() => cluster = await ClusterKit.Start(2);

    public async Task DisposeAsync()
    {
        http.Dispose();
        await cluster.DisposeAsync();
    }

    Uri Node(int i) => cluster.Nodes[i].Url;

    [Fact]
    public async Task Matches_settled_through_both_nodes_while_one_is_killed_and_restarted_leave_every_balance_exact_with_one_line_per_key()
    {
        var random = new Random(22);
        var players = await Task.WhenAll(Enumerable.Range(0, 2 * Matches).Select(i => NewPlayer($"p{i}", random.Next(2))));
        // Each pair's room lives on one node; half the matches on the node that is going to be killed.
        var matches = await Task.WhenAll(Enumerable.Range(0, Matches).Select(i => StartMatch(players[2 * i], players[2 * i + 1], Node(i % 2))));
        foreach (var p in players) Assert.Equal(80, await Balance(p, 1));
        // Each loser (side 1, the room's second player) resigns; the referee on the room's node pays the win at once.
        foreach (var (_, _, _, rooms) in matches)
        {
            Assert.True(RemoteArgs.TryEncode([1], out var resign, out _));
            await rooms.other.hub.SendAsync("Call", rooms.name, MatchWire.OffersView, MatchWire.Resign, resign);
        }
        foreach (var (winner, _, _, _) in matches)
            for (var tries = 0; await Balance(winner, 1) != 120; tries++)
            {
                Assert.True(tries < 500, "the referee's payout did not come");
                await Task.Delay(10);
            }

        // The devices' reports, each sent to both nodes, pay nothing more. They are answered at once now that nothing
        // waits on them, so node 0 goes down just before they set out, and comes back on the same address while they
        // are still on their way.
        cluster.Nodes[0].Kill();
        var reports = new List<Task>();
        foreach (var (winner, loser, match, _) in matches)
        {
            var first = random.Next(2);
            reports.Add(Twice(loser, "coins/loss", new { key = "loss-" + match, match }, first, random.Next(400)));
            reports.Add(Twice(winner, "coins/win", new { key = "win-" + match, match }, 1 - first, random.Next(400)));
        }
        await Task.Delay(300);
        await cluster.Nodes[0].Restart();
        await Task.WhenAll(reports);
        Assert.True(unanswered > 0, "the kill came after every report had been answered");

        foreach (var (winner, loser, match, rooms) in matches)
        {
            foreach (var node in new[] { 0, 1 })
            {
                Assert.Equal(120, await Balance(winner, node));
                Assert.Equal(80, await Balance(loser, node));
            }
            Assert.Equal([("adjust", 100L), ("fee", -20L), ("win", 40L)], await Lines(winner));
            Assert.Equal([("adjust", 100L), ("fee", -20L)], await Lines(loser));
            await rooms.DisposeAsync();
        }
        using var audit = await Operator(HttpMethod.Get, 1, "admin/coins/audit");
        Assert.Equal("[]", JsonDocument.Parse(await audit.Content.ReadAsStringAsync()).RootElement.GetProperty("findings").GetRawText());
    }

    [Fact]
    public async Task A_sign_out_on_one_node_is_refused_at_once_on_the_other()
    {
        var p = await NewPlayer("leaver", 0);
        using (var before = await Send(HttpMethod.Get, 1, $"db/users/{p.uid}.json", p.token))
            Assert.Equal(HttpStatusCode.OK, before.StatusCode);
        using (var signOut = await Send(HttpMethod.Post, 0, "accounts/signout", p.token, "{}"))
            Assert.Equal(HttpStatusCode.OK, signOut.StatusCode);
        using var after = await Send(HttpMethod.Get, 1, $"db/users/{p.uid}.json", p.token);
        Assert.Equal(HttpStatusCode.Unauthorized, after.StatusCode);
    }

    [Fact]
    public async Task A_seat_ticket_seats_only_the_account_it_was_given_to_and_only_once()
    {
        await using var ann = await NodeConnection.Open(Node(0), await NewPlayer("ann", 0));
        var room = "r-" + Guid.NewGuid().ToString("N")[..8];
        await ann.hub.SendAsync("CreateRoom", room, (byte)3, false, true);
        await ann.heard.Next(ToClient.Joined);

        // Bob asks node 1 for the room node 0 holds: he is sent there with a ticket, not seated.
        var bobAccount = await NewPlayer("bob", 1);
        await using var bobAsked = await NodeConnection.Open(Node(1), bobAccount);
        await bobAsked.hub.SendAsync("JoinRoom", room);
        var redirect = await bobAsked.heard.Next(ToClient.Redirect);
        Assert.Equal((Node(0).ToString(), room), ((string)redirect[0]!, (string)redirect[1]!));
        var ticket = (string)redirect[2]!;

        // Someone else who learned the ticket cannot take the seat with it, nor can a made-up ticket.
        await using var eve = await NodeConnection.Open(Node(0), await NewPlayer("eve", 0));
        foreach (var tried in new[] { ticket, ticket[..^2] + "xx" })
        {
            await eve.hub.SendAsync("Seat", room, tried);
            Assert.Equal(RoomCodes.SeatRefused, (short)(await eve.heard.Next(ToClient.JoinFailed))[1]!);
        }

        await using var bob = await NodeConnection.Open(Node(0), bobAccount);
        await bob.hub.SendAsync("Seat", room, ticket);
        Assert.Equal(room, (string)(await bob.heard.Next(ToClient.Joined))[0]!);
        await ann.heard.Next(ToClient.PlayerEntered);

        // Used once, the ticket is spent: Bob's second connection is refused with it.
        await using var bobAgain = await NodeConnection.Open(Node(0), bobAccount);
        await bobAgain.hub.SendAsync("Seat", room, ticket);
        Assert.Equal(RoomCodes.SeatRefused, (short)(await bobAgain.heard.Next(ToClient.JoinFailed))[1]!);
    }

    [Fact]
    public async Task A_random_join_whose_open_room_is_on_a_node_just_killed_hears_an_answer()
    {
        await using var ann = await NodeConnection.Open(Node(0), await NewPlayer("ann", 0));
        var room = "r-" + Guid.NewGuid().ToString("N")[..8];
        await ann.hub.SendAsync("CreateRoom", room, (byte)2, true, true);
        await ann.heard.Next(ToClient.Joined);

        // Bob's node lists Ann's room in its lobby, as a random join there would find it.
        await using var bob = await NodeConnection.Open(Node(1), await NewPlayer("bob", 1));
        bob.hub.On<string[], int[], int[], bool[], bool[], bool>(ToClient.RoomList, (names, _, _, _, _, _) => bob.heard.Put(ToClient.RoomList, (object?)names));
        await bob.hub.SendAsync("JoinLobby");
        using (var listed = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
        {
            while (true)
            {
                var (method, args) = await bob.heard.Read(listed.Token);
                if (method == ToClient.RoomList && ((string[])args[0]!).Contains(room)) break;
            }
        }

        cluster.Nodes[0].Kill();
        await bob.hub.SendAsync("JoinRandomRoom");

        // Long before the node is declared dead, the join is answered: a refusal the game shows, or a room.
        using var answered = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (true)
        {
            var (method, args) = await bob.heard.Read(answered.Token);
            if (method == ToClient.JoinFailed)
            {
                Assert.Equal(RoomCodes.NoMatch, (short)args[1]!);
                break;
            }
            if (method is ToClient.Joined or ToClient.Redirect) break;
        }
    }

    /// <summary>A new account with its record and 100 coins from the operator, the grant sent to both nodes under one key.</summary>
    async Task<Account> NewPlayer(string name, int node)
    {
        var email = ServiceApp.NewEmail(name);
        using var signUp = await Send(HttpMethod.Post, node, "accounts/signup", null, JsonSerializer.Serialize(new { email, password = "secret1" }));
        Assert.Equal(HttpStatusCode.OK, signUp.StatusCode);
        using var json = JsonDocument.Parse(await signUp.Content.ReadAsStringAsync());
        var p = new Account(json.RootElement.GetProperty("userId").GetString()!, json.RootElement.GetProperty("token").GetString()!, email);
        var record = $"{{\"name1\":\"{name}\",\"coin\":0,\"email\":\"{email}\",\"coinvalue\":0,\"paytmid\":0}}";
        using (var put = await Send(HttpMethod.Put, 1 - node, $"db/users/{p.uid}.json?ifAbsent=true", p.token, record))
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        var grant = JsonSerializer.Serialize(new { user = p.uid, amount = 100, reason = "test balance", key = "grant-" + p.uid });
        foreach (var n in new[] { node, 1 - node })
        {
            using var adjusted = await Operator(HttpMethod.Post, n, "admin/coins/adjust", grant);
            Assert.Equal(HttpStatusCode.OK, adjusted.StatusCode);
        }
        return p;
    }

    /// <summary>Both players on one node's rooms: a room, the match screen loaded (both fees taken), the match's id.</summary>
    async Task<(Account winner, Account loser, string match, Rooms rooms)> StartMatch(Account a, Account b, Uri node)
    {
        var rooms = new Rooms(await NodeConnection.Open(node, a), await NodeConnection.Open(node, b));
        var room = "r-" + Guid.NewGuid().ToString("N")[..8];
        await rooms.master.hub.SendAsync("CreateRoom", room, (byte)2, false, true);
        await rooms.master.heard.Next(ToClient.Joined);
        await rooms.other.hub.SendAsync("JoinRoom", room);
        await rooms.other.heard.Next(ToClient.Joined);
        await rooms.master.heard.Next(ToClient.PlayerEntered);
        await rooms.master.hub.SendAsync("LoadLevel", room, MatchScreen);
        var match = (string)(await rooms.master.heard.Next(ToClient.Match))[0]!;
        Assert.Equal(match, (string)(await rooms.other.heard.Next(ToClient.Match))[0]!);
        rooms.name = room;
        return (a, b, match, rooms);
    }

    /// <summary>
    /// Sends a coin request to one node and then the same request to the other, as a device does when an answer is
    /// lost; a node that is down is tried again until it answers. Both answers must be the same success.
    /// </summary>
    async Task Twice(Account p, string path, object body, int first, int delayMs)
    {
        await Task.Delay(delayMs);
        var json = JsonSerializer.Serialize(body);
        var answers = new List<string>();
        foreach (var node in new[] { first, 1 - first })
        {
            for (var attempt = 0; ; attempt++)
            {
                try
                {
                    using var reply = await Send(HttpMethod.Post, node, path, p.token, json);
                    var text = await reply.Content.ReadAsStringAsync();
                    Assert.True(reply.StatusCode is HttpStatusCode.OK or HttpStatusCode.Accepted, $"{path} on node {node}: {(int)reply.StatusCode} {text}");
                    answers.Add(text);
                    break;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException && attempt < 300)
                {
                    Interlocked.Increment(ref unanswered);
                    await Task.Delay(100);
                }
            }
        }
        // A win claim may wait for the loss report on its first answer; the retry then finds it paid.
        if (!answers[0].Contains("\"pending\":true", StringComparison.Ordinal)) Assert.Equal(answers[0], answers[1]);
    }

    async Task<long> Balance(Account p, int node)
    {
        using var reply = await Send(HttpMethod.Get, node, $"db/users/{p.uid}/coin.json", p.token);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return long.Parse(await reply.Content.ReadAsStringAsync());
    }

    /// <summary>The player's ledger lines, oldest first, as operation and amount.</summary>
    async Task<List<(string, long)>> Lines(Account p)
    {
        using var reply = await Operator(HttpMethod.Get, 1, $"admin/coins/ledger?user={p.uid}&limit=100");
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("lines").EnumerateArray()
            .Select(l => (l.GetProperty("operation").GetString()!, l.GetProperty("amount").GetInt64())).Reverse().ToList();
    }

    Task<HttpResponseMessage> Operator(HttpMethod method, int node, string path, string? body = null) =>
        Send(method, node, path, null, body, ServiceKit.OperatorKey);

    async Task<HttpResponseMessage> Send(HttpMethod method, int node, string path, string? token, string? body = null, string? adminKey = null)
    {
        using var request = new HttpRequestMessage(method, new Uri(Node(node), path));
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (adminKey is not null) request.Headers.Add(Accounts.TokenAuthentication.AdminKeyHeader, adminKey);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        return await http.SendAsync(request);
    }
}
