using Threemill.Platform;

namespace Threemill.Tests.Match;

/// <summary>The display names the room service passes on stand beside each side on both devices.</summary>
public sealed class SideNamesTests
{
    [Fact]
    public async Task Each_player_s_name_stands_beside_their_side_on_both_devices()
    {
        await using var m = await OnlineMatch.Start();
        m.Rounds(3);
        foreach (var d in new[] { m.side2, m.side1 })
        {
            Assert.Equal("side2", d.h.Get<Sprite>("side 2 label name").Label);
            Assert.Equal("side1", d.h.Get<Sprite>("side 1 label name").Label);
        }
    }
}
