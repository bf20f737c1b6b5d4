namespace Threemill.Server.Rooms;

/// <summary>One connection of the room service and the player id the service gave it.</summary>
internal sealed partial class RoomPlayer(string connectionId, string id, string? userId)
{
    public readonly string connectionId = connectionId;
    public readonly string id = id;

    /// <summary>The signed-in account behind the connection (null only where no sign-in is asked for, as in tests).</summary>
    public readonly string? userId = userId;

    /// <summary>The display name the other players of its rooms are told; empty when the account has none.</summary>
    public string name = "";

    /// <summary>Set once by the client's hello; players of different versions never meet.</summary>
    public string? version;

    /// <summary>Changed only under the registry's gate and the room's lock; read anywhere.</summary>
    public volatile Room? room;

    public bool inLobby;

    /// <summary>Its connection dropped during a match and the room keeps its place; under the room's lock.</summary>
    public bool away;
    /// <summary>The wait for it is over and its forfeit is being recorded: no rejoin any more.</summary>
    public bool gone;

    readonly object rateGate = new();
    bool rateStarted;
    double tokens;
    long last;
    OncePerSecond reports;
    OncePerSecond logged;

    /// <summary>
    /// Token bucket per connection. Of the refusals in one second only the first is reported (to the
    /// client and the log), so a flood cannot turn into a flood of errors.
    /// </summary>
    public RateVerdict Admit(long now, long frequency, double perSecond, int burst, out int quiet)
    {
        lock (rateGate)
        {
            if (!rateStarted)
            {
                rateStarted = true;
                tokens = burst;
                last = now;
            }
            tokens = Math.Min(burst, tokens + (now - last) * perSecond / frequency);
            last = now;
            if (tokens >= 1)
            {
                tokens -= 1;
                quiet = 0;
                return RateVerdict.Admitted;
            }
            return reports.Pass(now, frequency, out quiet) ? RateVerdict.Report : RateVerdict.Quiet;
        }
    }

    /// <summary>Whether a refusal goes to the log: one a second per connection, with the count of those passed over.</summary>
    public bool ShouldLog(long now, long frequency, out int skipped)
    {
        lock (rateGate)
        {
            return logged.Pass(now, frequency, out skipped);
        }
    }

    /// <summary>Lets the first event of each second through and counts the ones held back in between.</summary>
    struct OncePerSecond
    {
        bool started;
        long last;
        int held;

        public bool Pass(long now, long frequency, out int heldBack)
        {
            heldBack = 0;
            if (started && now - last < frequency)
            {
                held++;
                return false;
            }
            started = true;
            last = now;
            heldBack = held;
            held = 0;
            return true;
        }
    }
}

internal enum RateVerdict { Admitted, Report, Quiet }

/// <summary>A room: its players in the order they entered, and its master client.</summary>
internal sealed partial class Room(string version, string name, long seq, int capacity, bool visible, bool open)
{
    public readonly string version = version;
    public readonly string name = name;
    /// <summary>Creation order; a random join fills the oldest room first.</summary>
    public readonly long seq = seq;
    /// <summary>When it was made (UTC ticks): across a cluster's nodes, a random join fills the room that has waited longest.</summary>
    public long created;
    public readonly int capacity = capacity;
    public readonly bool visible = visible;
    public readonly bool open = open;
    public readonly List<RoomPlayer> players = new(2);
    public RoomPlayer? master;
    /// <summary>Whether the match screen's fees are being taken, or were taken (or needed none); under <see cref="gate"/>.</summary>
    public MatchFee fee;
    /// <summary>The match the fees were taken for, once they were; under <see cref="gate"/>.</summary>
    public string? matchId;
    /// <summary>The paid match's referee, from the moment its fees were taken; under <see cref="gate"/>.</summary>
    public Matches.MatchReferee? referee;
    /// <summary>The accounts playing side 1 and side 2 of the paid match.</summary>
    public string? side1, side2;
    /// <summary>When the referee's clock started (a timestamp of the registry's time provider).</summary>
    public long refereeStart;
    /// <summary>Wakes the referee when the turn under way runs out.</summary>
    public ITimer? clock;
    /// <summary>The referee's result was announced and its settlement begun: nothing more is judged.</summary>
    public bool settled;
    /// <summary>The rematch window the match's end opened, until it is used or its room closes; under <see cref="gate"/>.</summary>
    public RematchWindow? rematch;
    /// <summary>Guards players and master; every send to the room is issued under it.</summary>
    public readonly Lock gate = new();
    /// <summary>The argument array of the room's remote calls, reused while its sends complete at once; under the lock.</summary>
    public object?[]? callArgs;
    /// <summary>The same for the room's position batches.</summary>
    public object?[]? syncArgs;
    readonly LentBytes lent = new();

    /// <summary>
    /// The holder of a block lent for the sends issued under the lock (the outbox is done with it when a send returns);
    /// under the lock.
    /// </summary>
    public LentBytes Lend(ReadOnlyMemory<byte> bytes)
    {
        lent.bytes = bytes;
        return lent;
    }

    public bool full => players.Count >= capacity;

    /// <summary>The arguments of <see cref="ToClient.Joined"/>.</summary>
    public object?[] Joined(bool created)
    {
        var ids = new string[players.Count];
        var names = new string[players.Count];
        for (var i = 0; i < ids.Length; i++) (ids[i], names[i]) = (players[i].id, players[i].name);
        return [name, capacity, visible, open, ids, master?.id ?? "", created, names];
    }

    /// <summary>The arguments of <see cref="ToClient.RoomList"/> for these lines.</summary>
    public static object?[] List(IReadOnlyList<(Room room, bool removed)> lines, bool full)
    {
        var n = lines.Count;
        var (names, counts, max, open, removed) = (new string[n], new int[n], new int[n], new bool[n], new bool[n]);
        for (var i = 0; i < n; i++)
        {
            var (r, gone) = lines[i];
            names[i] = r.name;
            counts[i] = r.players.Count;
            max[i] = r.capacity;
            open[i] = r.open;
            removed[i] = gone;
        }
        return [names, counts, max, open, removed, full];
    }
}

/// <summary>What tests and diagnostics can see of a room.</summary>
public sealed record RoomView(string name, string version, IReadOnlyList<string> players, string master, int capacity, bool visible, bool open);

internal enum MatchFee
{
    None,
    Taking,
    Taken,
}
