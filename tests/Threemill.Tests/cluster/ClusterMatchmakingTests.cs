/*
 * Tests random joins over bare room links rather than full game devices. Each Seeker signs up over
 * HTTP, opens a RoomLink with the token it was given, and is then driven by events: a failed join
 * makes it create a room, and a redirect makes it reopen its link at the new address and claim a
 * seat there. The tests call Ready, Search and Until, then read the properties that the events
 * set. Link events and the test's own calls meet at each seeker's gate.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Threemill.Platform;

namespace Threemill.Tests.Cluster;

/// <summary>
/// Random matchmaking across the nodes of one service: players who arrive one after another on alternating nodes, as
/// behind a round-robin balancer, pair up as they would on one node; and a node lost with the matchmaking on it leaves
/// no join unanswered.
/// </summary>
public sealed class ClusterMatchmakingTests : IAsyncLifetime
{
    ClusterKit cluster = null!;

    /// <summary>
    /// xUnit builds a new instance for each test, so each has its own cluster and a node killed in
    /// one is not missing from the other. The pairing test signs up sixteen accounts from this one
    /// process, hence the sign-up setting of 100.
    /// </summary>
    public async Task InitializeAsync() => cluster = await ClusterKit.Start(2, "--Accounts:SignUpsPerClient", "100");

    public async Task DisposeAsync() => await cluster.DisposeAsync();

    [Fact]
    public async Task Players_arriving_in_turn_on_two_nodes_all_find_a_partner()
    {
        var players = new List<Seeker>();
        // Even numbers reach node 0 and odd ones node 1, eight each. All are connected before the
        // first search, so the 20 ms pause below spaces the joins themselves and not the slower
        // sign-ups.
        for (var i = 0; i < 16; i++) players.Add(await Seeker.Ready(cluster.Nodes[i % 2].Url, $"p{i}"));
        try
        {
            // 50 arrivals a second; the last seekers would wait alone if two nodes sent their players to one room.
            foreach (var p in players)
            {
                p.Search();
                await Task.Delay(20);
            }
            Seeker.Until(() => players.All(p => p.Partnered), "every player with a partner", players);
            var rooms = players.GroupBy(p => p.Room).ToList();
            // Sixteen seekers in pairs make eight rooms. Partnered does not say with whom, so the
            // grouping by room name is what proves the pairs.
            Assert.Equal(8, rooms.Count);
            Assert.All(rooms, r => Assert.Equal(2, r.Count()));
            // Some were sent to the other node's room: the pairs are not one node's alone.
            Assert.Contains(players, p => p.Moved);
        }
        finally
        {
            foreach (var p in players) p.Dispose();
        }
    }

    [Fact]
    public async Task A_random_join_right_after_the_matchmaking_s_node_is_killed_is_answered_and_players_still_pair()
    {
        // The first random join places the matchmaking on its node: node 1 here.
        using var ann = await Seeker.Ready(cluster.Nodes[1].Url, "ann");
        ann.Search();
        Seeker.Until(() => ann.InRoom, "ann waiting in a room of her own", [ann]);
        using var bob = await Seeker.Ready(cluster.Nodes[0].Url, "bob");
        using var cid = await Seeker.Ready(cluster.Nodes[0].Url, "cid");
        // Bob and Cid are already connected to node 0, so the kill cannot disturb their sign-up or
        // welcome, only what follows their joins.
        cluster.Nodes[1].Kill();

        // Long before the cluster declares node 1 dead, Bob hears that there is no room and makes his own.
        var clock = Stopwatch.StartNew();
        bob.Search();
        try
        {
            Seeker.Until(() => bob.InRoom, "bob's join answered", [bob], TimeSpan.FromSeconds(10));
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + "\nnode 0:\n" + cluster.Nodes[0].Output, e);
        }
        // NoMatch is set only on the branch that goes on to create a room, so this shows that
        // Bob's join was refused and not redirected to Ann's lost room.
        Assert.True(bob.NoMatch);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"answered after {clock.Elapsed}");
        cid.Search();
        Seeker.Until(() => bob.Partnered && cid.Partnered, "cid in bob's room", [bob, cid]);
        Assert.Equal(bob.Room, cid.Room);
    }

    /// <summary>A player doing what the game does on "Play": a random join, else a room of its own that waits.</summary>
    sealed class Seeker : IDisposable
    {
        readonly object gate = new();
        readonly string token;
        /// <summary>
        /// The result is set inside OnEvent while gate is held. Running continuations
        /// asynchronously keeps the awaiting test from resuming inline on that thread, under the
        /// lock.
        /// </summary>
        readonly TaskCompletionSource<bool> ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
        readonly List<string> log = [];
        RoomLink link = null!;
        (string room, string ticket)? seat;

        Seeker(string token) => this.token = token;

        public string? Room { get; private set; }
        public bool InRoom => Room is not null;
        /// <summary>
        /// Set from either side of a pair: the second to arrive finds two players in its
        /// JoinedEvent, while the first joined alone and learns of the other through
        /// PlayerEnteredEvent.
        /// </summary>
        public bool Partnered { get; private set; }
        public bool Moved { get; private set; }
        public bool NoMatch { get; private set; }

        public static async Task<Seeker> Ready(Uri node, string name)
        {
            using var http = new HttpClient { BaseAddress = node };
            using var reply = await http.PostAsJsonAsync("/" + ServicePaths.SignUp, new { email = $"{name}-{Guid.NewGuid().ToString("N")[..8]}@example.com", password = "secret-password" });
            reply.EnsureSuccessStatusCode();
            using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            var s = new Seeker(json.RootElement.GetProperty("token").GetString()!);
            s.Open(node);
            // A link that drops before its welcome yields false and fails here at once; silence
            // ends in a TimeoutException after 30 seconds.
            Assert.True(await s.ready.Task.WaitAsync(TimeSpan.FromSeconds(30)), "connected");
            return s;
        }

        void Open(Uri node)
        {
            lock (gate)
            {
                // The field is assigned before Start, so the new link's first events already pass
                // the identity check in OnEvent. The lock is re-entrant, which a redirect relies
                // on, as it calls Open with gate held.
                link = new RoomLink(new Uri(node, ServicePaths.Rooms), () => token, OnEvent);
                link.Start();
            }
        }

        public void Search()
        {
            lock (gate) link.Send(nameof(IRoomsHub.JoinRandomRoom));
        }

        void OnEvent(RoomLink from, RoomEvent e)
        {
            lock (gate)
            {
                // After a redirect the old link may still report events; without this check its
                // LinkDown or a late join could be taken for the new link's.
                if (from != link) return;
                log.Add(e.ToString());
                switch (e)
                {
                    case LinkUp:
                        from.Send(nameof(IRoomsHub.Hello), "1");
                        break;
                    // A pending seat means this welcome comes from the node the seeker was
                    // redirected to. The seat is cleared first, so a ticket is presented once, and
                    // later welcomes take the plain case.
                    case WelcomeEvent when seat is { } s:
                        seat = null;
                        from.Send(nameof(IRoomsHub.Seat), s.room, s.ticket);
                        break;
                    case WelcomeEvent:
                        ready.TrySetResult(true);
                        break;
                    // A refused seat is handled like an empty search: the seeker opens a
                    // two-player room on the node it is now connected to.
                    case JoinFailedEvent f when f.Code is RoomCodes.NoMatch or RoomCodes.SeatRefused:
                        NoMatch = true;
                        from.Send(nameof(IRoomsHub.CreateRoom), null, (byte)2, true, true);
                        break;
                    case RedirectEvent r:
                        Moved = true;
                        seat = (r.Room, r.Ticket);
                        from.Close();
                        Open(new Uri(r.Address));
                        break;
                    case JoinedEvent j:
                        Room = j.Name;
                        Partnered = j.Players.Length == 2;
                        break;
                    case PlayerEnteredEvent:
                        Partnered = true;
                        break;
                    case LinkDown { Cause: not DisconnectCause.ClientRequest }:
                        ready.TrySetResult(false);
                        break;
                }
            }
        }

        public static void Until(Func<bool> done, string what, IEnumerable<Seeker> seekers, TimeSpan? patience = null)
        {
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                // The logs are copied under each seeker's own gate, because events may still be
                // appending to them while the message is built.
                if (clock.Elapsed > (patience ?? TimeSpan.FromSeconds(60)))
                    throw new TimeoutException($"not reached: {what}; events:\n" + string.Join("\n", seekers.Select(s => { lock (s.gate) return string.Join(" | ", s.log); })));
                Thread.Sleep(10);
            }
        }

        public void Dispose()
        {
            lock (gate) link.Close();
        }
    }
}
