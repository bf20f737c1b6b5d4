using System.Buffers.Binary;
using System.Text.Unicode;

namespace Threemill.Server.Rooms;

/// <summary>
/// The argument block of a remote call: each argument is a tag byte and its value, little-endian.
/// 1 int32 (4 bytes), 2 bool (1 byte, 0 or 1), 3 float (4 bytes), 4 string (uint16 length, then
/// UTF-8), 5 2D vector (x then y, 4 bytes each). The service never reads the values; it only makes
/// sure a block is well formed, so a broken one is refused here instead of reaching the other players.
/// </summary>
public static class RemoteArgs
{
    public const int MaxArgs = 16;

    /// <summary>One position of a batch: view id (int32), x, y (floats).</summary>
    public const int SyncEntryBytes = 12;

    public static bool IsWellFormed(ReadOnlySpan<byte> block)
    {
        var count = 0;
        var i = 0;
        while (i < block.Length)
        {
            if (++count > MaxArgs) return false;
            var rest = block.Length - i - 1;
            switch (block[i++])
            {
                case 1 or 3:
                    if (rest < 4) return false;
                    i += 4;
                    break;
                case 2:
                    if (rest < 1 || block[i] > 1) return false;
                    i += 1;
                    break;
                case 4:
                    if (rest < 2) return false;
                    var n = BinaryPrimitives.ReadUInt16LittleEndian(block[i..]);
                    i += 2;
                    if (block.Length - i < n || !Utf8.IsValid(block.Slice(i, n))) return false;
                    i += n;
                    break;
                case 5:
                    if (rest < 8) return false;
                    i += 8;
                    break;
                default:
                    return false;
            }
        }
        return true;
    }
}
