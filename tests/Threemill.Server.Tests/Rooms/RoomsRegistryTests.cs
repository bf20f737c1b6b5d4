/*
 * Drives `RoomRegistry` directly, with no network, and checks both the messages it hands to the
 * outbox for each connection and the room state it reports through `Describe`. A connection must
 * `Connect` and say `Hello` before it can use rooms, and the `Hello` helper does both. xUnit
 * builds a new instance of the class for each test, so the outbox, clock, settings and registry
 * start fresh. Tests that need fees, names, a log or another outbox build their own registry. The
 * synchronous tests do not await registry calls and so depend on those calls finishing before they
 * return.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Threemill.Server.Matches;
using Threemill.Server.Rooms;
using Threemill.Server.Tree;

namespace Threemill.Server.Tests;

/// <summary>The room registry on its own: what each connection is sent, with a clock the test moves.</summary>
public sealed partial class RoomsRegistryTests
{



    readonly Outbox outbox = new();
    readonly ManualClock clock = new();
    /// <summary>
    /// Small limits keep the tests short, but they bind every test: a connection starts with five
    /// requests, and the budget refills only when the test moves the clock. A test that sends more
    /// from one connection must first add to `clock.now`, which is in milliseconds.
    /// </summary>
    readonly RoomsSettings settings = new() { MaxPayloadBytes = 64, MaxRoomPlayers = 4, MessagesPerSecond = 10, Burst = 5 };
    readonly RoomRegistry rooms;

    public RoomsRegistryTests() => rooms = new RoomRegistry(outbox, settings, clock, NullLogger<RoomRegistry>.Instance);

    /// <summary>
    /// Returns the player id from `Connect`, the same one the connection is told in `Welcome`.
    /// Tests of the state before hello call `Connect` themselves.
    /// </summary>
    string Hello(string connection, string version = "1")
    {
        var id = rooms.Connect(connection);
        rooms.Hello(connection, version);
        return id;
    }

    /// <summary>
    /// Lazy: the outbox is read each time the result is enumerated, in the order of sending, so a
    /// result held across later requests also shows their messages.
    /// </summary>
    IEnumerable<Sent> To(string connection, string method) => outbox.sent.Where(s => s.to == connection && s.method == method);

    /// <summary>
    /// Throws when no such message was sent, so a missing message fails the test by itself.
    /// </summary>
    Sent Last(string connection, string method) => To(connection, method).Last();

    sealed record JoinedRoom(string Name, int MaxPlayers, bool IsVisible, bool IsOpen, string[] Players, string Master, bool Created);

    /// <summary>
    /// Reads the latest `Joined` by position. An eighth argument, the display names at index 7, is
    /// left out here and read directly by the test that needs it.
    /// </summary>
    JoinedRoom Joined(string connection)
    {
        var a = Last(connection, ToClient.Joined).args;
        return new JoinedRoom((string)a[0]!, (int)a[1]!, (bool)a[2]!, (bool)a[3]!, (string[])a[4]!, (string)a[5]!, (bool)a[6]!);
    }

    sealed record Line(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool Removed);

    /// <summary>
    /// The list travels as parallel arrays: names, player counts, maximums, open flags and removed
    /// flags, where entry i of each describes room i. The last argument tells a full list from one
    /// holding only changes.
    /// </summary>
    static (Line[] lines, bool full) RoomList(object?[] a)
    {
        var names = (string[])a[0]!;
        var lines = names.Select((n, i) => new Line(n, ((int[])a[1]!)[i], ((int[])a[2]!)[i], ((bool[])a[3]!)[i], ((bool[])a[4]!)[i])).ToArray();
        return (lines, (bool)a[5]!);
    }

    (JoinOp op, short code) JoinFailure(string connection)
    {
        // The operation is sent as a byte and cast back, so a test can check which request failed
        // as well as why.
        var a = Last(connection, ToClient.JoinFailed).args;
        return ((JoinOp)(byte)a[0]!, (short)a[1]!);
    }

    short Refusal(string connection) => (short)Last(connection, ToClient.Refused).args[0]!;

    /// <summary>
    /// Two places, visible and open unless a test says otherwise. A maximum of 0 is also accepted,
    /// and the hidden-room test gets three players into such a room.
    /// </summary>
    static NewRoomOptions Options(byte max = 2, bool visible = true, bool open = true) => new(max, visible, open);

    static byte[] Args(params byte[] block) => block;

    [Fact]
    public void Each_connection_gets_its_own_unguessable_player_id()
    {
        // Made into a list so that each connection says hello only once; a lazy query would
        // connect them again on every pass.
        var ids = Enumerable.Range(0, 50).Select(i => Hello("c" + i)).ToList();
        Assert.Equal(50, ids.Distinct().Count());
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{32}$", id));
        Assert.Equal(ids[7], (string)Last("c7", ToClient.Welcome).args[0]!);
    }

    /// <summary>
    /// Covers both ways to be unready: no hello at all, and a hello with an empty version. The
    /// second is refused as bad input and brings no `Welcome`.
    /// </summary>
    [Fact]
    public void Nothing_but_hello_is_served_before_the_game_version_is_known()
    {
        rooms.Connect("a");
        rooms.JoinRandomRoom("a");
        Assert.Equal(RoomCodes.NotReady, Refusal("a"));
        rooms.Hello("a", "");
        Assert.Equal(RoomCodes.BadInput, Refusal("a"));
        Assert.Empty(To("a", ToClient.Welcome));
    }

    /// <summary>
    /// Each failing row breaks one condition: hidden, closed, or full. In the last row the maximum
    /// is 1, so the creator alone fills the room.
    /// </summary>
    [Theory]
    [InlineData(true, true, 2, true)]
    [InlineData(false, true, 2, false)]
    [InlineData(true, false, 2, false)]
    [InlineData(true, true, 1, false)]
    public void A_random_join_takes_only_a_visible_open_room_with_a_free_place(bool visible, bool open, byte max, bool joins)
    {
        Hello("a");
        Hello("b");
        rooms.CreateRoom("a", "r", Options(max, visible, open));
        rooms.JoinRandomRoom("b");
        if (joins)
        {
            Assert.Equal("r", Joined("b").Name);
            Assert.Equal(2, rooms.Describe("1", "r")!.players.Count);
        }
        else
        {
            // The failure must name the random join as the operation, and no `Joined` may have
            // been sent beside it.
            Assert.Empty(To("b", ToClient.Joined));
            Assert.Equal((JoinOp.Random, RoomCodes.NoMatch), JoinFailure("b"));
        }
    }

    [Fact]
    public void A_random_join_fills_the_oldest_room_and_a_room_created_without_a_name_gets_a_fresh_one()
    {
        Hello("a");
        Hello("b");
        Hello("c");
        rooms.CreateRoom("a", null, Options());
        rooms.CreateRoom("b", null, Options());
        var first = Joined("a");
        Assert.NotEqual(first.Name, Joined("b").Name);
        Assert.True(Joined("a").Created);
        // Both rooms have one free place, so only their age decides; the first one made must win.
        rooms.JoinRandomRoom("c");
        Assert.Equal(first.Name, Joined("c").Name);
        Assert.False(Joined("c").Created);
    }

    /// <summary>
    /// The version is part of a room's identity. The same name can exist once per version, and a
    /// room of another version looks missing rather than forbidden.
    /// </summary>
    [Fact]
    public void Players_of_different_versions_never_meet()
    {
        Hello("a", "1");
        Hello("b", "2");
        rooms.CreateRoom("a", "r", Options());
        rooms.JoinRandomRoom("b");
        Assert.Equal((JoinOp.Random, RoomCodes.NoMatch), JoinFailure("b"));
        rooms.JoinRoom("b", "r");
        Assert.Equal((JoinOp.Join, RoomCodes.RoomMissing), JoinFailure("b"));
        // The name is in use under version 1, yet this creates a second room under version 2, and
        // each ends up with one player.
        rooms.JoinOrCreateRoom("b", "r", Options());
        Assert.True(Joined("b").Created);
        Assert.Single(rooms.Describe("2", "r")!.players);
        Assert.Single(rooms.Describe("1", "r")!.players);
    }

    [Fact]
    public void A_hidden_room_is_reached_only_by_its_name_in_any_case_and_keeps_the_name_it_was_made_with()
    {
        Hello("a");
        Hello("b");
        Hello("c");
        Hello("d");
        rooms.JoinOrCreateRoom("a", "Friends", Options(0, visible: false));
        rooms.JoinRandomRoom("b");
        Assert.Equal((JoinOp.Random, RoomCodes.NoMatch), JoinFailure("b"));
        // One letter short of the real name: a partial match must not give a hidden room away.
        rooms.JoinRoom("b", "Friend");
        Assert.Equal((JoinOp.Join, RoomCodes.RoomMissing), JoinFailure("b"));
        rooms.JoinRoom("b", "friends");
        Assert.Equal("Friends", Joined("b").Name);
        // Typing the name in capitals must enter the existing room, not create a second one, and
        // the player is told the name as first written.
        rooms.JoinOrCreateRoom("c", "FRIENDS", Options(0, visible: false));
        Assert.False(Joined("c").Created);
        Assert.Equal("Friends", Joined("c").Name);
        Assert.Equal(3, rooms.Describe("1", "fRIENDS")!.players.Count);
        // Another room cannot take the name in another case either.
        rooms.CreateRoom("d", "friends", Options());
        Assert.Equal((JoinOp.Create, RoomCodes.NameTaken), JoinFailure("d"));
    }

    /// <summary>
    /// The second row shows that case is ignored for accented letters too. The third shows that a
    /// trailing space counts, so names are not trimmed before they are compared.
    /// </summary>
    [Theory]
    [InlineData("Lunch", "lunch", true)]
    [InlineData("\u00C9clair", "\u00E9CLAIR", true)]
    [InlineData("Lunch", "Lunch ", false)]
    [InlineData("Lunch", "Lunch2", false)]
    public void Room_names_that_differ_only_in_case_are_one_room(string made, string typed, bool same)
    {
        Hello("a");
        Hello("b");
        rooms.CreateRoom("a", made, Options());
        rooms.JoinRoom("b", typed);
        if (same) Assert.Equal(made, Joined("b").Name);
        else Assert.Equal((JoinOp.Join, RoomCodes.RoomMissing), JoinFailure("b"));
        // The room leaves the registry whatever case it is named in.
        rooms.LeaveRoom("a");
        // In the rows where the names differ, the second player never got in, so the creator's
        // leave alone empties the room.
        if (same) rooms.LeaveRoom("b");
        Assert.Null(rooms.Describe("1", typed));
        Assert.Null(rooms.Describe("1", made));
    }

    /// <summary>
    /// Both ways of asking for a room by name must fail alike; in particular, join-or-create must
    /// not answer a full room by making another.
    /// </summary>
    [Theory]
    [InlineData(JoinOp.Join)]
    [InlineData(JoinOp.JoinOrCreate)]
    public void A_full_room_refuses_a_third_player(JoinOp op)
    {
        Hello("a");
        Hello("b");
        Hello("c");
        rooms.CreateRoom("a", "r", Options(2));
        rooms.JoinRoom("b", "r");
        if (op == JoinOp.Join) rooms.JoinRoom("c", "r");
        else rooms.JoinOrCreateRoom("c", "r", Options(2));
        Assert.Equal((op, RoomCodes.RoomFull), JoinFailure("c"));
        Assert.Empty(To("c", ToClient.Joined));
        // The first entry is the second player's. Anything after it would mean the room was told
        // of a player who was turned away.
        Assert.Empty(To("a", ToClient.PlayerEntered).Skip(1));
    }

    /// <summary>
    /// A closed room still holds its name, so creating fails with `NameTaken` while joining fails
    /// with `RoomClosed`. The failures leave the second player in no room, free to try again.
    /// </summary>
    [Fact]
    public void Create_fails_on_a_taken_name_and_a_closed_room_refuses_joins()
    {
        Hello("a");
        Hello("b");
        rooms.CreateRoom("a", "r", Options(2, open: false));
        rooms.CreateRoom("b", "r", Options());
        Assert.Equal((JoinOp.Create, RoomCodes.NameTaken), JoinFailure("b"));
        rooms.JoinRoom("b", "r");
        Assert.Equal((JoinOp.Join, RoomCodes.RoomClosed), JoinFailure("b"));
        // An overlong name of 65 letters is rejected as input, whether or not a room has it.
        rooms.CreateRoom("b", new string('x', 65), Options());
        Assert.Equal((JoinOp.Create, RoomCodes.BadInput), JoinFailure("b"));
    }

    [Fact]
    public void The_master_is_the_creator_then_whoever_is_named_then_the_next_player_on_leave()
    {
        var a = Hello("a");
        var b = Hello("b");
        var c = Hello("c");
        rooms.CreateRoom("a", "r", Options(3));
        rooms.JoinRoom("b", "r");
        rooms.JoinRoom("c", "r");
        // Players are listed in the order they entered; the choice of the next master depends on
        // this order.
        Assert.Equal(new[] { a, b, c }, Joined("c").Players);
        Assert.Equal(a, Joined("c").Master);

        // Any player may name the master; all hear of it.
        rooms.SetMasterClient("a", "r", c);
        Assert.Equal(c, rooms.Describe("1", "r")!.master);
        Assert.All(new[] { "a", "b", "c" }, x => Assert.Equal(c, (string)Last(x, ToClient.MasterChanged).args[0]!));

        // The last in order leaves as master: the order wraps to the first.
        rooms.LeaveRoom("c");
        // The order was a, b, c. With c gone there is nobody after it, so the first player, a,
        // takes over; the others hear who left and who is master now in a single message.
        Assert.Equal(a, rooms.Describe("1", "r")!.master);
        Assert.Equal(new object?[] { c, a }, Last("b", ToClient.PlayerLeft).args);
        Assert.Single(To("c", ToClient.Left));

        // The same wrap with two players: b is last, so its leave hands the room back to a. The
        // last leave then removes the room itself.
        rooms.SetMasterClient("b", "r", b);
        rooms.LeaveRoom("b");
        Assert.Equal(a, rooms.Describe("1", "r")!.master);
        rooms.LeaveRoom("a");
        Assert.Null(rooms.Describe("1", "r"));
    }

    /// <summary>
    /// Two checks with different codes: a sender in the room naming an outsider gives `BadInput`,
    /// while a sender outside the room gives `NotInRoom`, even when it names itself. Neither may
    /// change the master.
    /// </summary>
    [Fact]
    public void The_master_cannot_be_handed_to_someone_outside_the_room()
    {
        var a = Hello("a");
        var b = Hello("b");
        rooms.CreateRoom("a", "r", Options());
        rooms.CreateRoom("b", "s", Options());
        rooms.SetMasterClient("a", "r", b);
        Assert.Equal(RoomCodes.BadInput, Refusal("a"));
        rooms.SetMasterClient("b", "r", b);
        Assert.Equal(RoomCodes.NotInRoom, Refusal("b"));
        Assert.Equal(a, rooms.Describe("1", "r")!.master);
    }

    /// <summary>
    /// No match is running here, so the place is not held: the other player hears the usual
    /// `PlayerLeft` with the new master.
    /// </summary>
    [Fact]
    public void A_dropped_connection_leaves_its_room_as_a_leave_would()
    {
        var a = Hello("a");
        var b = Hello("b");
        rooms.CreateRoom("a", "r", Options());
        rooms.JoinRoom("b", "r");
        rooms.Disconnect("a");
        Assert.Equal(new object?[] { a, b }, Last("b", ToClient.PlayerLeft).args);
        Assert.Equal(new[] { b }, rooms.Describe("1", "r")!.players);
        Assert.Equal(b, rooms.Describe("1", "r")!.master);
        // A dropped connection must leave nothing behind. Its player id is forgotten, and after
        // the second drop both counts return to zero.
        Assert.Null(rooms.PlayerId("a"));
        rooms.Disconnect("b");
        Assert.Equal(0, rooms.roomCount);
        Assert.Equal(0, rooms.connectionCount);
    }

    [Fact]
    public void A_remote_call_goes_to_the_others_stamped_with_the_senders_id()
    {
        var a = Hello("a");
        Hello("b");
        Hello("c");
        Hello("outsider");
        rooms.CreateRoom("a", "r", Options(3));
        rooms.JoinRoom("b", "r");
        rooms.JoinRoom("c", "r");
        rooms.CreateRoom("outsider", "elsewhere", Options());
        // The block must arrive byte for byte as sent; the comparison below looks inside the
        // array.
        var block = Args(1, 7, 0, 0, 0, 2, 1);
        rooms.Call("a", "r", 5, "n", block);
        Assert.Empty(To("a", ToClient.Call));
        Assert.Empty(To("outsider", ToClient.Call));
        foreach (var x in new[] { "b", "c" })
            Assert.Equal(new object?[] { a, 5, "n", block }, Last(x, ToClient.Call).args);
    }

    /// <summary>Keeps the very arrays it is given, and leaves the sends it is told to hold unfinished.</summary>
    sealed class SlowOutbox : IRoomOutbox
    {
        public readonly List<(string method, object?[] args)> kept = new();
        /// <summary>
        /// Read at the moment of each send, so a test can hold one send and let later ones finish
        /// at once.
        /// </summary>
        public bool hold;
        public Task Send(string connectionId, string method, object?[] args)
        {
            kept.Add((method, args));
            // This task never completes, so a caller must not await a request made while `hold` is
            // set.
            return hold ? new TaskCompletionSource().Task : Task.CompletedTask;
        }
    }

    /// <summary>
    /// Guards the ownership of argument arrays: one may be used again only after its send has
    /// finished. The outbox keeps references, so if the registry refilled the array of the held
    /// send, the first call would show a later call's values.
    /// </summary>
    [Fact]
    public void A_call_still_on_its_way_keeps_its_arguments_while_the_next_calls_go_out()
    {
        var slow = new SlowOutbox();
        var registry = new RoomRegistry(slow, settings, clock, NullLogger<RoomRegistry>.Instance);
        foreach (var c in new[] { "a", "b" })
        {
            registry.Connect(c);
            registry.Hello(c, "1");
        }
        registry.CreateRoom("a", "r", Options());
        registry.JoinRoom("b", "r");
        // Set only now, after the room is ready, so the first call's send alone stays unfinished.
        slow.hold = true;
        registry.Call("a", "r", 1, "first", Args(1, 1, 0, 0, 0));
        slow.hold = false;
        registry.Call("a", "r", 2, "second", Args(1, 2, 0, 0, 0));
        registry.Call("a", "r", 3, "third", Args(1, 3, 0, 0, 0));
        var calls = slow.kept.Where(k => k.method == ToClient.Call).Select(k => k.args).ToList();
        Assert.Equal(3, calls.Count);
        var first = calls[0];
        Assert.Equal(new object?[] { registry.PlayerId("a"), 1, "first" }, first[..3]);
        Assert.Equal(Args(1, 1, 0, 0, 0), first[3]);
        // The third call must have its own values as well. Nothing is asserted about the second,
        // whose send had completed, so its array may have been reused.
        Assert.Equal(new object?[] { registry.PlayerId("a"), 3, "third" }, calls[2][..3]);
    }

    /// <summary>
    /// The first row names the right room but an empty method. The second names a room that exists
    /// but holds someone else, and the third names none; both count as not being in the room.
    /// </summary>
    [Theory]
    [InlineData("r", "", RoomCodes.BadInput)]
    [InlineData("elsewhere", "n", RoomCodes.NotInRoom)]
    [InlineData(null, "n", RoomCodes.NotInRoom)]
    public void A_call_with_a_bad_name_or_into_another_room_is_refused_and_reaches_nobody(string? room, string method, short code)
    {
        Hello("a");
        Hello("b");
        Hello("c");
        rooms.CreateRoom("a", "r", Options());
        rooms.JoinRoom("b", "r");
        rooms.CreateRoom("c", "elsewhere", Options());
        rooms.Call("a", room, 1, method, []);
        Assert.Equal(code, Refusal("a"));
        Assert.DoesNotContain(outbox.sent, s => s.method == ToClient.Call);
    }

    /// <summary>
    /// With `MaxPayloadBytes` at 64, a block of 65 bytes is just one too long. The two faults carry
    /// different codes, and neither block may reach the other player.
    /// </summary>
    [Theory]
    [InlineData(65, RoomCodes.TooLarge)]
    [InlineData(3, RoomCodes.BadInput)]
    public void An_oversized_or_malformed_argument_block_is_refused(int length, short code)
    {
        Hello("a");
        Hello("b");
        rooms.CreateRoom("a", "r", Options());
        rooms.JoinRoom("b", "r");
        var block = new byte[length];
        block[0] = 1; // an int32 tag; a 3-byte block is cut short
        rooms.Call("a", "r", 1, "n", block);
        Assert.Equal(code, Refusal("a"));
        Assert.Empty(To("b", ToClient.Call));
    }

    [Fact]
    public void A_flood_is_cut_off_with_one_reported_refusal_a_second_and_nothing_reaches_the_room()
    {
        Hello("a"); // hello spends one of the five
        Hello("b");
        rooms.CreateRoom("a", "r", Options()); // and one more
        rooms.JoinRoom("b", "r");
        // Hello and create leave three of the five, so three calls pass and seventeen are refused,
        // of which only the first is reported.
        for (var i = 0; i < 20; i++) rooms.Call("a", "r", 1, "n", []);
        Assert.Equal(3, To("b", ToClient.Call).Count());
        Assert.Single(To("a", ToClient.Refused));
        Assert.Equal(RoomCodes.RateLimited, Refusal("a"));

        clock.now += 500; // half a second at ten a second: five more
        for (var i = 0; i < 20; i++) rooms.Call("a", "r", 1, "n", []);
        // Three earlier calls and five new ones make eight. The clock stands only 500 ms past the
        // first reported refusal, so the new refusals stay silent.
        Assert.Equal(8, To("b", ToClient.Call).Count());
        Assert.Single(To("a", ToClient.Refused));

        // Now 1100 ms after the first report, so one more refusal may be told.
        clock.now += 600;
        for (var i = 0; i < 20; i++) rooms.Call("a", "r", 1, "n", []);
        Assert.Equal(2, To("a", ToClient.Refused).Count());

        // The other player's own budget is untouched.
        rooms.Call("b", "r", 1, "n", []);
        // The second player has spent only hello and join, so its call passes although the first
        // player's budget is used up.
        Assert.Single(To("a", ToClient.Call));
    }

    /// <summary>
    /// Authority follows the master role, not the creator: the same `Sync` from the second player
    /// goes nowhere at first and is passed on once it has been named master.
    /// </summary>
    [Fact]
    public void Only_the_master_loads_screens_and_destroys_objects_and_only_its_positions_are_passed_on()
    {
        var a = Hello("a");
        var b = Hello("b");
        rooms.CreateRoom("a", "r", Options());
        rooms.JoinRoom("b", "r");
        var states = new byte[12];

        rooms.LoadLevel("b", "r", 3);
        Assert.Equal(RoomCodes.NotMaster, Refusal("b"));
        rooms.DestroyAll("b", "r");
        Assert.Equal(RoomCodes.NotMaster, Refusal("b"));
        rooms.Sync("b", "r", states);
        // None of the three attempts may have reached the master, whatever the sender was told.
        Assert.Empty(To("a", ToClient.Load).Concat(To("a", ToClient.DestroyAll)).Concat(To("a", ToClient.Sync)));

        rooms.LoadLevel("a", "r", 3);
        rooms.Sync("a", "r", states);
        rooms.DestroyAll("a", "r");
        Assert.Equal(new object?[] { a, 3 }, Last("b", ToClient.Load).args);
        Assert.Equal(new object?[] { a, states }, Last("b", ToClient.Sync).args);
        Assert.Equal(new object?[] { a }, Last("b", ToClient.DestroyAll).args);

        clock.now += 1000; // a fresh second's budget: this test is not about the rate limit
        // One byte longer than the 12-byte block accepted above; the wrong length is refused even
        // from the master.
        rooms.Sync("a", "r", new byte[13]);
        Assert.Equal(RoomCodes.BadInput, Refusal("a"));

        rooms.SetMasterClient("a", "r", b);
        rooms.Sync("b", "r", states);
        Assert.Equal(new object?[] { b, states }, Last("a", ToClient.Sync).args);
    }

    /// <summary>
    /// On entering, the lobby gets a full list; after that it gets only the changed rooms. Of the
    /// three rooms made first, one is hidden and one belongs to another version, so a single line
    /// is expected.
    /// </summary>
    [Fact]
    public void The_lobby_lists_visible_rooms_of_its_version_and_hears_of_changes_until_its_player_enters_a_room()
    {
        Hello("watcher");
        Hello("a");
        Hello("b");
        Hello("other", "2");
        rooms.CreateRoom("a", "open-one", Options());
        rooms.CreateRoom("other", "not-this-version", Options());
        rooms.JoinOrCreateRoom("b", "hidden", Options(visible: false));

        rooms.JoinLobby("watcher");
        Assert.Single(To("watcher", ToClient.LobbyJoined));
        var full = RoomList(Last("watcher", ToClient.RoomList).args);
        Assert.True(full.full);
        var line = Assert.Single(full.lines);
        Assert.Equal(("open-one", 1, 2), (line.Name, line.PlayerCount, line.MaxPlayers));

        // The second player has to leave its hidden room before entering the visible one. The
        // update then carries the one visible room, now with two players.
        rooms.LeaveRoom("b");
        rooms.JoinRoom("b", "open-one");
        var (changed, whole) = RoomList(Last("watcher", ToClient.RoomList).args);
        Assert.False(whole);
        var change = Assert.Single(changed);
        Assert.Equal(("open-one", 2, false), (change.Name, change.PlayerCount, change.Removed));

        rooms.LeaveRoom("a");
        rooms.LeaveRoom("b");
        // The first leave only changes the count; the second empties the room, and the latest list
        // marks it as removed.
        var removed = Assert.Single(RoomList(Last("watcher", ToClient.RoomList).args).lines);
        Assert.True(removed.Removed);

        // Creating a room takes the watcher out of the lobby, so neither its own room nor the
        // later one may add to this count.
        var heard = To("watcher", ToClient.RoomList).Count();
        rooms.CreateRoom("watcher", "mine", Options());
        rooms.CreateRoom("a", "later", Options());
        Assert.Equal(heard, To("watcher", ToClient.RoomList).Count());
    }

    /// <summary>
    /// Stands in for the match fees: every start succeeds at once with an id made from the room
    /// name, so room "r" gives "m-r", and the outcomes are recorded.
    /// </summary>
    sealed class Fees : IMatchFees
    {
        public readonly List<MatchOutcome> settled = new();
        public Task<MatchStart> StartAsync(string room, string master, string other) => Task.FromResult(new MatchStart("m-" + room, null, null));
        public Task SettleAsync(MatchOutcome outcome)
        {
            // The list is guarded because a settlement may come from a thread other than the
            // test's.
            lock (settled) settled.Add(outcome);
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// Dropping out of a running match holds the place for `AwaySeconds`, and only the same account
    /// may claim it. Connections b and d both belong to bob, while c is someone else's.
    /// </summary>
    [Fact]
    public async Task A_match_players_dropped_connection_keeps_its_place_for_a_new_connection_of_the_same_account_only()
    {
        settings.AwaySeconds = 30;
        var fees = new Fees();
        var match = new RoomRegistry(outbox, settings, clock, NullLogger<RoomRegistry>.Instance, fees);
        foreach (var (connection, user) in new[] { ("a", "ann"), ("b", "bob"), ("c", "eve"), ("d", "bob"), ("e", "cat"), ("f", "dan") })
        {
            match.Connect(connection, user);
            await match.Hello(connection, "1");
        }
        await match.CreateRoom("a", "r", Options());
        await match.JoinRoom("b", "r");
        // This is the player id the service gave, not the account name. `Rejoin` needs the id,
        // while the account behind the new connection decides whether it is allowed.
        var bob = (string)Last("b", ToClient.Welcome).args[0]!;
        // Loading the match screen is what starts the match; without it the drop below would count
        // as a plain leave.
        await match.LoadLevel("a", "r", MatchWire.MatchScreen);
        Assert.Equal("m-r", Last("a", ToClient.Match).args[0]);

        await match.Disconnect("b");
        // The other player hears who is away and for how many seconds the place is kept, and the
        // room still counts two players.
        Assert.Equal([bob, 30], Last("a", ToClient.PlayerAway).args);
        Assert.Equal(2, match.Describe("1", "r")!.players.Count);
        Assert.Empty(To("a", ToClient.PlayerLeft));

        // Someone else's account cannot take the place, whatever player id it names.
        await match.Rejoin("c", "r", bob);
        Assert.Equal(RoomCodes.RejoinRefused, Last("c", ToClient.Refused).args[0]);
        await match.Rejoin("d", "r", bob);
        Assert.Equal(bob, Last("d", ToClient.Rejoined).args[0]);
        // The returning player keeps both its id and its position in the order, although its
        // connection is new.
        Assert.Equal(new[] { (string)Last("a", ToClient.Welcome).args[0]!, bob }, Joined("d").Players);
        Assert.Equal([bob], Last("a", ToClient.PlayerBack).args);
        // The new connection speaks for the player now.
        Assert.True(RemoteArgs.TryEncode([1], out var block, out _));
        await match.Call("d", "r", 1, "n", block);
        // Sent from connection d but stamped with the id first given to b, so the other player
        // sees no change of partner.
        Assert.Equal(bob, Last("a", ToClient.Call).args[0]);

        // A room with no match started lets a dropped player go at once.
        await match.CreateRoom("e", "plain", Options());
        await match.JoinRoom("f", "plain");
        await match.Disconnect("f");
        Assert.Single(To("e", ToClient.PlayerLeft));
        Assert.Empty(To("e", ToClient.PlayerAway));
        // Neither drop may have ended a match, so nothing was settled.
        Assert.Empty(fees.settled);
    }

    /// <summary>
    /// Collects log lines as finished text with their level; `IsEnabled` lets every level through,
    /// so nothing is filtered before the test looks.
    /// </summary>
    sealed class Lines : ILogger<RoomRegistry>
    {
        public readonly List<(LogLevel level, string text)> lines = new();
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Add((logLevel, formatter(state, exception)));
    }

    /// <summary>
    /// An exception given to `Disconnect` means the connection broke: the line is a warning and
    /// carries the reason. Without one it is plain information. The room is mentioned only if the
    /// player was in one.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task A_dropped_connection_is_logged_for_the_operator_and_a_closed_one_quietly(bool broke, bool inRoom)
    {
        var log = new Lines();
        var registry = new RoomRegistry(outbox, settings, clock, log);
        var id = registry.Connect("a", "user-7");
        await registry.Hello("a", "1");
        if (inRoom) await registry.CreateRoom("a", "oak", Options());

        await registry.Disconnect("a", broke ? new IOException("the peer stopped answering") : null);

        // The line about creating the room can also contain the player and the user, so it is
        // filtered out; exactly one line about the disconnect must remain.
        var line = Assert.Single(log.lines, l => l.text.Contains(id) && l.text.Contains("user-7") && !l.text.Contains("created"));
        Assert.Equal(broke ? LogLevel.Warning : LogLevel.Information, line.level);
        Assert.Equal(inRoom, line.text.Contains("room oak"));
        Assert.Equal(broke, line.text.Contains("the peer stopped answering"));
    }

    sealed class Names : IPlayerNames
    {
        /// <summary>
        /// An unknown user gets an empty string, not null, and the test expects that same empty
        /// string to reach the players.
        /// </summary>
        public string NameOf(string userId) => userId == "u-ann" ? "Ann" : "";
    }

    [Fact]
    public async Task Entries_carry_each_player_s_display_name()
    {
        var registry = new RoomRegistry(outbox, settings, clock, NullLogger<RoomRegistry>.Instance, names: new Names());
        var ann = registry.Connect("a", "u-ann");
        await registry.Hello("a", "1");
        registry.Connect("b", "u-bob");
        await registry.Hello("b", "1");
        await registry.CreateRoom("a", "oak", Options());
        await registry.JoinRoom("b", "oak");

        // The names run parallel to the player ids at index 4, so Ann must come first in both. A
        // player without a name keeps an empty entry, or later names would shift to the wrong
        // player.
        Assert.Equal(["Ann", ""], (string[])Last("b", ToClient.Joined).args[7]!);
        Assert.Equal(ann, ((string[])Last("b", ToClient.Joined).args[4]!)[0]);
        Assert.Equal("", (string)Last("a", ToClient.PlayerEntered).args[1]!);
    }
}
