/*
 * Turns the arguments of a remote call into bytes and back, for RoomClient to send a call to the
 * room or run one that arrives. TryEncode passes over the arguments twice, first to check and
 * measure them, then to write them into an array of exactly that size. TryDecode walks the block
 * tag by tag and rebuilds the boxed values, whose types RoomClient compares with the handlers'
 * parameters. Both report bad input by returning false, on which the caller logs an error and
 * drops the call. A change to the layout has to be made in both methods.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Threemill.Platform;

/// <summary>
/// The argument block of a remote call on the wire: per argument a tag byte and its value,
/// little-endian. 1 int32, 2 bool (0 or 1), 3 float, 4 string (uint16 byte length, then UTF-8),
/// 5 2D vector (x then y). Handlers are matched on these exact types, so nothing is widened.
/// </summary>
internal static class RemoteArgs
{
    /// <summary>
    /// Holds in both directions: a 17th argument is refused when encoding and fails the block when
    /// decoding.
    /// </summary>
    public const int MaxArgs = 16;

    /// <summary>The service's limit for one call's arguments; a larger call is refused here, before its local copy runs.</summary>
    public const int MaxBlockBytes = 4096;

    const byte Int = 1, Bool = 2, Float = 3, Str = 4, Vec = 5;

    /// <summary>
    /// On false, block is empty and error holds the reason for the caller's log; on true, error is
    /// empty.
    /// </summary>
    public static bool TryEncode(object?[] args, out byte[] block, out string error)
    {
        block = [];
        error = "";
        if (args.Length > MaxArgs)
        {
            error = $"at most {MaxArgs} arguments";
            return false;
        }
        // Measuring first means nothing is allocated for a call that is refused. Example: (7,
        // true, "abc") takes 5 + 2 + (3 + 3) = 13 bytes.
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
                    // The length prefix is a uint16, so a longer text could not be described by
                    // it.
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
            // Needs no default case: the first pass has already turned away other types and null.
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
                    // The text goes in two bytes further on, leaving a gap for its length, which
                    // is known once GetBytes returns.
                    var n = Encoding.UTF8.GetBytes(s, span[(i + 2)..]);
                    BinaryPrimitives.WriteUInt16LittleEndian(span[i..], (ushort)n);
                    i += 2 + n;
                    break;
            }
        }
        return true;
    }

    /// <summary>
    /// An empty block is a valid call without arguments. On false, args is empty, even if some
    /// values were read before the fault.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> block, out object[] args)
    {
        var list = new List<object>(4);
        args = [];
        var i = 0;
        // The reads below do not check what is left; running past the end throws, and the catch
        // turns that into false. Example: an int tag followed by two bytes fails in
        // ReadInt32LittleEndian.
        try
        {
            while (i < block.Length)
            {
                if (list.Count == MaxArgs) return false;
                switch (block[i++])
                {
                    case Int:
                        list.Add(BinaryPrimitives.ReadInt32LittleEndian(block[i..]));
                        i += 4;
                        break;
                    case Float:
                        list.Add(BinaryPrimitives.ReadSingleLittleEndian(block[i..]));
                        i += 4;
                        break;
                    case Bool:
                        if (block[i] > 1) return false;
                        list.Add(block[i++] == 1);
                        break;
                    case Vec:
                        list.Add(new Vector2(BinaryPrimitives.ReadSingleLittleEndian(block[i..]), BinaryPrimitives.ReadSingleLittleEndian(block[(i + 4)..])));
                        i += 8;
                        break;
                    case Str:
                        var n = BinaryPrimitives.ReadUInt16LittleEndian(block[i..]);
                        i += 2;
                        // Slice throws if the stated length exceeds the bytes left, so a wrong
                        // length also ends as false.
                        list.Add(Encoding.UTF8.GetString(block.Slice(i, n)));
                        i += n;
                        break;
                    default:
                        return false;
                }
            }
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return false; // cut short
        }
        args = list.ToArray();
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
