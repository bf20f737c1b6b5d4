/*
 * Checks the byte formats behind remote arguments and position batches. Arguments go through
 * TryEncode to a tagged block, which IsWellFormed judges without decoding and TryDecode turns back
 * into values; the two must agree on each sample block. Position entries have a fixed size, so a
 * batch is read by index.
 */
using System.Numerics;

namespace Threemill.Wire.Tests;

public class RemoteArgsTests
{
    /// <summary>
    /// Tag 1 is followed by four bytes, 2 by a single 0 or 1, 3 by a four-byte float and 5 by eight
    /// bytes. Tag 4 has a two-byte length, low byte first, then UTF-8 text: 4, 2, 0, 0x68, 0x69 is
    /// "hi", while a length of 3 there runs past the end.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], true)]
    [InlineData(new byte[] { 1, 1, 2, 3, 4 }, true)]
    [InlineData(new byte[] { 2, 1, 2, 0 }, true)]
    [InlineData(new byte[] { 2, 2 }, false)]
    [InlineData(new byte[] { 3, 0, 0, 128, 63, 5, 0, 0, 0, 0, 0, 0, 0, 0 }, true)]
    [InlineData(new byte[] { 5, 0, 0, 0, 0, 0, 0, 0 }, false)]
    [InlineData(new byte[] { 4, 2, 0, 0x68, 0x69 }, true)]
    [InlineData(new byte[] { 4, 3, 0, 0x68, 0x69 }, false)]
    [InlineData(new byte[] { 4, 1, 0, 0xFF }, false)]
    [InlineData(new byte[] { 9 }, false)]
    public void Argument_blocks_are_checked_tag_by_tag(byte[] block, bool wellFormed)
    {
        Assert.Equal(wellFormed, RemoteArgs.IsWellFormed(block));
        // The game's decoder takes exactly the blocks the service lets through.
        Assert.Equal(wellFormed, RemoteArgs.TryDecode(block, out _));
    }

    public static TheoryData<object[]> Calls => new()
    {
        new object[0],
        new object[] { 7, -1, int.MaxValue },
        new object[] { true, false, 0.5f, float.NaN },
        new object[] { new Vector2(1.25f, -3f), "", "héllo", 3 },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Encoded_arguments_decode_to_the_same_values_and_types(object[] args)
    {
        Assert.True(RemoteArgs.TryEncode(args, out var block, out var error), error);
        Assert.True(RemoteArgs.IsWellFormed(block));
        Assert.True(RemoteArgs.TryDecode(block, out var back));
        Assert.Equal(args.Select(a => a.GetType()), back.Select(a => a.GetType()));
        // NaN passes here because float.Equals, unlike ==, holds NaN equal to itself.
        Assert.Equal(args, back);
    }

    [Fact]
    public void Sixteen_arguments_go_and_a_seventeenth_or_an_unsendable_type_is_refused()
    {
        Assert.True(RemoteArgs.TryEncode(Enumerable.Repeat<object?>(1, RemoteArgs.MaxArgs).ToArray(), out var full, out _));
        Assert.True(RemoteArgs.TryDecode(full, out _));
        Assert.False(RemoteArgs.TryEncode(Enumerable.Repeat<object?>(1, RemoteArgs.MaxArgs + 1).ToArray(), out _, out _));
        // The added 2, 1 is a valid argument by itself, so only the count can make this block
        // fail.
        Assert.False(RemoteArgs.IsWellFormed([.. full, 2, 1]));
        Assert.False(RemoteArgs.TryEncode([1L], out _, out var error));
        Assert.Contains("Int64", error);
        Assert.False(RemoteArgs.TryEncode([null], out _, out _));
    }

    [Fact]
    public void A_block_past_the_service_limit_is_not_encoded()
    {
        // The tag and length take three bytes and each 'a' one, so this text fills the limit
        // exactly and the next is one byte over.
        Assert.True(RemoteArgs.TryEncode([new string('a', RoomLimits.MaxPayloadBytes - 3)], out var atLimit, out _));
        Assert.Equal(RoomLimits.MaxPayloadBytes, atLimit.Length);
        Assert.False(RemoteArgs.TryEncode([new string('a', RoomLimits.MaxPayloadBytes - 2)], out _, out var error));
        Assert.Contains(RoomLimits.MaxPayloadBytes.ToString(), error);
    }

    [Fact]
    public void A_position_entry_reads_back_and_only_whole_entries_make_a_batch()
    {
        var one = PositionBatch.One(42, new Vector2(-1.5f, 8f));
        Assert.Equal(PositionBatch.EntryBytes, one.Length);
        Assert.Equal((42, new Vector2(-1.5f, 8f)), PositionBatch.Read([.. one, .. one], 1));
        Assert.True(PositionBatch.IsWellFormed([.. one, .. one]));
        Assert.False(PositionBatch.IsWellFormed([]));
        Assert.False(PositionBatch.IsWellFormed(one.AsSpan(1)));
        // Count ignores the two trailing bytes, so a partial entry has to be caught by
        // IsWellFormed.
        Assert.Equal(1, PositionBatch.Count([.. one, 0, 0]));
    }
}
