using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Unicode;

namespace Threemill.Wire;

/// <summary>
/// The argument block of a remote call on the wire: per argument a tag byte and its value,
/// little-endian. 1 int32 (4 bytes), 2 bool (1 byte, 0 or 1), 3 float (4 bytes), 4 string (uint16
/// byte length, then UTF-8), 5 2D vector (x then y, 4 bytes each). Handlers are matched on these
/// exact types, so nothing is widened. The service never reads the values; it only makes sure a block
/// is well formed, so a broken one is refused there instead of reaching the other players.
/// </summary>
public static class RemoteArgs
{
    public const int MaxArgs = RoomLimits.MaxArgs;

    /// <summary>The service's limit for one call's arguments; a larger call is refused by the game before its local copy runs.</summary>
    public const int MaxBlockBytes = RoomLimits.MaxPayloadBytes;

    const byte Int = 1, Bool = 2, Float = 3, Str = 4, Vec = 5;

    public static bool TryEncode(object?[] args, out byte[] block, out string error)
    {
        block = [];
        error = "";
        if (args.Length > MaxArgs)
        {
            error = $"at most {MaxArgs} arguments";
            return false;
        }
        var size = 0;
        foreach (var a in args)
        {
            switch (a)
            {
                case int or float: size += 5; break;
                case bool: size += 2; break;
                case Vector2: size += 9; break;
                case string s:
                    var n = Encoding.UTF8.GetByteCount(s);
                    if (n > ushort.MaxValue)
                    {
                        error = "a string argument is too long";
                        return false;
                    }
                    size += 3 + n;
                    break;
                default:
                    error = $"an argument of type {a?.GetType().Name ?? "null"} cannot be sent (int, bool, float, string and Vector2 can)";
                    return false;
            }
        }
        if (size > MaxBlockBytes)
        {
            error = $"the arguments take {size} bytes, more than the {MaxBlockBytes} a call may carry";
            return false;
        }
        block = new byte[size];
        var span = block.AsSpan();
        var i = 0;
        foreach (var a in args)
        {
            switch (a)
            {
                case int v:
                    span[i++] = Int;
                    BinaryPrimitives.WriteInt32LittleEndian(span[i..], v);
                    i += 4;
                    break;
                case float v:
                    span[i++] = Float;
                    BinaryPrimitives.WriteSingleLittleEndian(span[i..], v);
                    i += 4;
                    break;
                case bool v:
                    span[i++] = Bool;
                    span[i++] = v ? (byte)1 : (byte)0;
                    break;
                case Vector2 v:
                    span[i++] = Vec;
                    BinaryPrimitives.WriteSingleLittleEndian(span[i..], v.X);
                    BinaryPrimitives.WriteSingleLittleEndian(span[(i + 4)..], v.Y);
                    i += 8;
                    break;
                case string s:
                    span[i++] = Str;
                    var n = Encoding.UTF8.GetBytes(s, span[(i + 2)..]);
                    BinaryPrimitives.WriteUInt16LittleEndian(span[i..], (ushort)n);
                    i += 2 + n;
                    break;
            }
        }
        return true;
    }

    /// <summary>The arguments of a well-formed block; false (and none) for a block <see cref="IsWellFormed"/> refuses.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> block, out object[] args)
    {
        var list = new List<object>(4);
        args = [];
        if (!Walk(block, list)) return false;
        args = list.ToArray();
        return true;
    }

    /// <summary>Whether a block is a run of at most <see cref="MaxArgs"/> complete arguments of known tags; reads no values.</summary>
    public static bool IsWellFormed(ReadOnlySpan<byte> block) => Walk(block, null);

    // One reader for both: the service's check and the game's decoder accept exactly the same blocks.
    static bool Walk(ReadOnlySpan<byte> block, List<object>? into)
    {
        var count = 0;
        var i = 0;
        while (i < block.Length)
        {
            if (++count > MaxArgs) return false;
            var rest = block.Length - i - 1;
            switch (block[i++])
            {
                case Int:
                    if (rest < 4) return false;
                    into?.Add(BinaryPrimitives.ReadInt32LittleEndian(block[i..]));
                    i += 4;
                    break;
                case Float:
                    if (rest < 4) return false;
                    into?.Add(BinaryPrimitives.ReadSingleLittleEndian(block[i..]));
                    i += 4;
                    break;
                case Bool:
                    if (rest < 1 || block[i] > 1) return false;
                    into?.Add(block[i] == 1);
                    i += 1;
                    break;
                case Str:
                    if (rest < 2) return false;
                    var n = BinaryPrimitives.ReadUInt16LittleEndian(block[i..]);
                    i += 2;
                    if (block.Length - i < n || !Utf8.IsValid(block.Slice(i, n))) return false;
                    into?.Add(Encoding.UTF8.GetString(block.Slice(i, n)));
                    i += n;
                    break;
                case Vec:
                    if (rest < 8) return false;
                    into?.Add(new Vector2(BinaryPrimitives.ReadSingleLittleEndian(block[i..]), BinaryPrimitives.ReadSingleLittleEndian(block[(i + 4)..])));
                    i += 8;
                    break;
                default:
                    return false;
            }
        }
        return true;
    }

    /// <summary>"(Vector2, int, string)", for the log.</summary>
    public static string Describe(object?[] args) =>
        "(" + string.Join(", ", args.Select(a => a switch
        {
            int => "int",
            bool => "bool",
            float => "float",
            string => "string",
            Vector2 => "Vector2",
            null => "null",
            _ => a.GetType().Name,
        })) + ")";
}

/// <summary>
/// A position batch: a non-empty run of <see cref="EntryBytes"/>-byte entries, each a view id (int32)
/// then x and y (floats), little-endian.
/// </summary>
public static class PositionBatch
{
    public const int EntryBytes = 12;

    /// <summary>Whether a batch has the shape the service relays: whole entries, at least one.</summary>
    public static bool IsWellFormed(ReadOnlySpan<byte> states) => states.Length > 0 && states.Length % EntryBytes == 0;

    /// <summary>A batch of one entry.</summary>
    public static byte[] One(int viewId, Vector2 position)
    {
        var states = new byte[EntryBytes];
        BinaryPrimitives.WriteInt32LittleEndian(states, viewId);
        BinaryPrimitives.WriteSingleLittleEndian(states.AsSpan(4), position.X);
        BinaryPrimitives.WriteSingleLittleEndian(states.AsSpan(8), position.Y);
        return states;
    }

    /// <summary>How many whole entries a batch holds; a cut-short tail is not counted.</summary>
    public static int Count(ReadOnlySpan<byte> states) => states.Length / EntryBytes;

    /// <summary>Entry <paramref name="index"/> of a batch.</summary>
    public static (int viewId, Vector2 position) Read(ReadOnlySpan<byte> states, int index)
    {
        var e = states.Slice(index * EntryBytes, EntryBytes);
        return (BinaryPrimitives.ReadInt32LittleEndian(e), new Vector2(BinaryPrimitives.ReadSingleLittleEndian(e[4..]), BinaryPrimitives.ReadSingleLittleEndian(e[8..])));
    }
}
