using System.Reflection;
using System.Text;

namespace Threemill.Server.Rooms.Sockets;

/// <summary>
/// The requests a room connection may send, by their <see cref="IRoomsHub"/> names: one line per request, the
/// arguments read in the order of that method's parameters. The argument types come from the interface itself, so
/// the table and the contract cannot drift apart without the service refusing to start.
/// </summary>
internal static class RoomRequests
{
    public delegate Task Run(RoomRegistry rooms, string connectionId, HubArgs a);

    static readonly Dictionary<string, Run> table = new()
    {
        [nameof(IRoomsHub.Hello)] = (r, c, a) => r.Hello(c, a.Text(0)),
        [nameof(IRoomsHub.JoinLobby)] = (r, c, a) => r.JoinLobby(c),
        [nameof(IRoomsHub.CreateRoom)] = (r, c, a) => r.CreateRoom(c, a.Text(0), new NewRoomOptions(a.Byte(1), a.Bool(2), a.Bool(3))),
        [nameof(IRoomsHub.JoinRoom)] = (r, c, a) => r.JoinRoom(c, a.Text(0)),
        [nameof(IRoomsHub.JoinRandomRoom)] = (r, c, a) => r.JoinRandomRoom(c),
        [nameof(IRoomsHub.JoinOrCreateRoom)] = (r, c, a) => r.JoinOrCreateRoom(c, a.Text(0), new NewRoomOptions(a.Byte(1), a.Bool(2), a.Bool(3))),
        [nameof(IRoomsHub.LeaveRoom)] = (r, c, a) => r.LeaveRoom(c),
        [nameof(IRoomsHub.SetMasterClient)] = (r, c, a) => r.SetMasterClient(c, a.Text(0), a.Text(1)),
        [nameof(IRoomsHub.Call)] = (r, c, a) => r.Call(c, a.Text(0), a.Int(1), a.Text(2), a.Blob(3)),
        [nameof(IRoomsHub.Sync)] = (r, c, a) => r.Sync(c, a.Text(0), a.Blob(1)),
        [nameof(IRoomsHub.LoadLevel)] = (r, c, a) => r.LoadLevel(c, a.Text(0), a.Int(1)),
        [nameof(IRoomsHub.DestroyAll)] = (r, c, a) => r.DestroyAll(c, a.Text(0)),
        [nameof(IRoomsHub.Rejoin)] = (r, c, a) => r.Rejoin(c, a.Text(0), a.Text(1)),
        [nameof(IRoomsHub.Seat)] = (r, c, a) => r.Seat(c, a.Text(0), a.Text(1)),
    };

    /// <summary>
    /// The relay, the busiest requests of a match: they only take their room's lock and write to sockets, so they
    /// run on the socket thread that read them. Every other request may wait (a fee transaction, the cluster's
    /// directory) and runs on the thread pool.
    /// </summary>
    static readonly HashSet<string> relayed = [nameof(IRoomsHub.Call), nameof(IRoomsHub.Sync)];

    /// <summary>One request: its name (also as UTF-8, as it comes on the wire), its argument kinds and its handler.</summary>
    public sealed class Entry(string name, ArgKind[] kinds, Run run)
    {
        public readonly string name = name;
        public readonly byte[] utf8 = Encoding.UTF8.GetBytes(name);
        public readonly ArgKind[] kinds = kinds;
        public readonly Run run = run;

        /// <summary>True for a request that never blocks nor waits on anything but the sockets (see <see cref="relayed"/>).</summary>
        public readonly bool relay = relayed.Contains(name);
    }

    public static readonly Entry[] all = Build();

    /// <summary>The request of that name, matched on its UTF-8 bytes; null for a name the service does not know.</summary>
    public static Entry? Find(ReadOnlySpan<byte> name)
    {
        foreach (var e in all)
            if (e.utf8.AsSpan().SequenceEqual(name)) return e;
        return null;
    }

    public static Entry? Find(string name)
    {
        foreach (var e in all)
            if (e.name == name) return e;
        return null;
    }

    static Entry[] Build()
    {
        var methods = typeof(IRoomsHub).GetMethods(BindingFlags.Public | BindingFlags.Instance);
        var missing = methods.Select(m => m.Name).Where(n => !table.ContainsKey(n)).ToList();
        var extra = table.Keys.Where(n => methods.All(m => m.Name != n)).ToList();
        if (missing.Count > 0 || extra.Count > 0)
            throw new InvalidOperationException($"the room requests and IRoomsHub differ: no handler for [{string.Join(", ", missing)}], no method for [{string.Join(", ", extra)}]");
        return methods.Select(m =>
        {
            var kinds = m.GetParameters().Select(p => KindOf(m.Name, p)).ToArray();
            if (kinds.Length > HubArgs.Most) throw new InvalidOperationException($"{m.Name} takes more than {HubArgs.Most} arguments");
            return new Entry(m.Name, kinds, table[m.Name]);
        }).ToArray();
    }

    static ArgKind KindOf(string method, ParameterInfo p) =>
        p.ParameterType == typeof(string) ? ArgKind.Text
        : p.ParameterType == typeof(int) ? ArgKind.Int
        : p.ParameterType == typeof(byte) ? ArgKind.Byte
        : p.ParameterType == typeof(short) ? ArgKind.Short
        : p.ParameterType == typeof(bool) ? ArgKind.Bool
        : p.ParameterType == typeof(byte[]) ? ArgKind.Blob
        : throw new InvalidOperationException($"{method}({p.Name}): arguments of type {p.ParameterType.Name} have no reader");
}

internal enum ArgKind : byte { Text, Int, Byte, Short, Bool, Blob }

/// <summary>
/// The arguments of the request being handled, read into typed places (one set per connection, used again for each
/// request). A byte block points into the connection's receive buffer: it is valid until the request's task ends.
/// </summary>
internal sealed class HubArgs
{
    public const int Most = 16;

    readonly string?[] text = new string?[Most];
    readonly long[] number = new long[Most];
    readonly ReadOnlyMemory<byte>[] blob = new ReadOnlyMemory<byte>[Most];

    public string? Text(int i) => text[i];
    public int Int(int i) => (int)number[i];
    public byte Byte(int i) => (byte)number[i];
    public short Short(int i) => (short)number[i];
    public bool Bool(int i) => number[i] != 0;

    /// <summary>A byte block; empty for a null one (every request treats the two alike).</summary>
    public ReadOnlyMemory<byte> Blob(int i) => blob[i];

    public void SetText(int i, string? value) => text[i] = value;
    public void SetNumber(int i, long value) => number[i] = value;
    public void SetBlob(int i, ReadOnlyMemory<byte> value) => blob[i] = value;

    /// <summary>Lets go of the strings and the receive buffer once a request is done.</summary>
    public void Clear()
    {
        Array.Clear(text);
        Array.Clear(blob);
    }
}

/// <summary>
/// The last few short strings a connection sent (its room's name, its handlers' names), so the requests of a match
/// do not make a new string each time.
/// </summary>
internal sealed class RecentStrings
{
    const int Size = 4, Longest = 64;
    readonly byte[]?[] bytes = new byte[]?[Size];
    readonly string?[] strings = new string?[Size];
    int next;

    public string Get(ReadOnlySpan<byte> utf8)
    {
        for (var i = 0; i < Size; i++)
            if (bytes[i] is { } b && b.AsSpan().SequenceEqual(utf8)) return strings[i]!;
        var s = Encoding.UTF8.GetString(utf8);
        if (utf8.Length <= Longest)
        {
            bytes[next] = utf8.ToArray();
            strings[next] = s;
            next = (next + 1) % Size;
        }
        return s;
    }
}
