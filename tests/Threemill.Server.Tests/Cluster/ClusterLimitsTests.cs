using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.SignalR.Client;

namespace Threemill.Server.Tests;

/// <summary>
/// An account's share of the room service on two nodes: its connections and its rooms count across the cluster, not
/// once per node; and an ended session is refused at once on the node that had it in memory.
/// </summary>
public sealed class ClusterLimitsTests : IAsyncLifetime
{
    ClusterKit cluster = null!;
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public async Task InitializeAsync() => cluster = await ClusterKit.Start(2, "--Rooms:MaxConnectionsPerAccount", "2", "--Rooms:MaxRoomsPerAccount", "1");

    public async Task DisposeAsync()
    {
        http.Dispose();
        await cluster.DisposeAsync();
    }

    Uri Node(int i) => cluster.Nodes[i].Url;

    [Fact]
    public async Task An_account_holds_its_share_of_connections_and_rooms_across_both_nodes_and_gets_it_back_as_they_close()
    {
        var ann = await SignUp("ann");
        var first = await NodeConnection.Open(Node(0), ann);
        var second = await NodeConnection.Open(Node(1), ann);
        // Two in all: a third is turned away on either node, though each node holds only one.
        foreach (var node in new[] { 0, 1 })
            Assert.Contains("as many room connections as it may", await Refusal(Node(node), ann));

        await first.hub.SendAsync("CreateRoom", "ann-" + Guid.NewGuid().ToString("N")[..6], (byte)2, false, true);
        await first.heard.Next(ToClient.Joined);
        // One room in all: node 1 hears of node 0's room within moments, and refuses a second one from then on.
        using (var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
        {
            while (true)
            {
                await second.hub.SendAsync("CreateRoom", "ann-" + Guid.NewGuid().ToString("N")[..6], (byte)2, false, true);
                var (method, args) = await second.heard.Read(patience.Token);
                if (method == ToClient.JoinFailed)
                {
                    Assert.Equal(RoomCodes.TooManyRooms, (short)args[1]!);
                    break;
                }
                // Made before node 1 heard: leave it and ask again.
                await second.hub.SendAsync("LeaveRoom");
            }
        }

        // Closing the first connection gives back its place and its room.
        await first.DisposeAsync();
        await using var third = await Reconnect(0, ann);
        await second.hub.SendAsync("CreateRoom", "ann-" + Guid.NewGuid().ToString("N")[..6], (byte)2, false, true);
        await second.heard.Next(ToClient.Joined);
        await second.DisposeAsync();
    }

    [Fact]
    public async Task A_session_kept_in_memory_on_the_other_node_is_refused_at_once_after_a_sign_out()
    {
        var bob = await SignUp("bob");
        // Node 1 has the session in memory after a few requests.
        for (var i = 0; i < 3; i++)
        {
            using var before = await Send(HttpMethod.Get, 1, $"db/users/{bob.uid}.json", bob.token);
            Assert.Equal(HttpStatusCode.OK, before.StatusCode);
        }
        using (var signOut = await Send(HttpMethod.Post, 0, "accounts/signout", bob.token, "{}"))
            Assert.Equal(HttpStatusCode.OK, signOut.StatusCode);
        using var after = await Send(HttpMethod.Get, 1, $"db/users/{bob.uid}.json", bob.token);
        Assert.Equal(HttpStatusCode.Unauthorized, after.StatusCode);
    }

    /// <summary>What the service said closing a room connection it turned away (it fails the test if the connection is let in).</summary>
    static async Task<string> Refusal(Uri node, Account who)
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(node, "rooms"), o =>
            {
                o.Transports = Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                o.AccessTokenProvider = () => Task.FromResult<string?>(who.token);
            })
            .Build();
        var answer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        hub.On<string>(ToClient.Welcome, _ => answer.TrySetException(new InvalidOperationException("the connection was let in")));
        hub.Closed += e =>
        {
            answer.TrySetResult(e?.Message ?? "closed without a reason");
            return Task.CompletedTask;
        };
        await using (hub)
        {
            try
            {
                await hub.StartAsync();
            }
            catch (Exception e)
            {
                // Turned away in the handshake itself.
                answer.TrySetResult(e.Message);
            }
            try
            {
                await hub.SendAsync("Hello", "1");
            }
            catch (InvalidOperationException)
            {
                // Closed before the hello could go: the close says why.
            }
            return await answer.Task.WaitAsync(TimeSpan.FromSeconds(30));
        }
    }

    // A closed connection's place comes back once its node has let the cluster know: try until it does.
    async Task<NodeConnection> Reconnect(int node, Account who)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return await NodeConnection.Open(Node(node), who);
            }
            catch (Exception) when (clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                await Task.Delay(100);
            }
        }
    }

    async Task<Account> SignUp(string name)
    {
        var email = ServiceApp.NewEmail(name);
        using var signUp = await Send(HttpMethod.Post, 0, "accounts/signup", null, JsonSerializer.Serialize(new { email, password = "secret1" }));
        Assert.Equal(HttpStatusCode.OK, signUp.StatusCode);
        using var json = JsonDocument.Parse(await signUp.Content.ReadAsStringAsync());
        return new Account(json.RootElement.GetProperty("userId").GetString()!, json.RootElement.GetProperty("token").GetString()!, email);
    }

    async Task<HttpResponseMessage> Send(HttpMethod method, int node, string path, string? token, string? body = null)
    {
        using var request = new HttpRequestMessage(method, new Uri(Node(node), path));
        if (token is not null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        return await http.SendAsync(request);
    }
}
