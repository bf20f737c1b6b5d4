using System.Numerics;
using Threemill.Match;
using Threemill.Platform;
using Threemill.Screens;
using Threemill.Shell;
using Threemill.Tests.Match;
using Threemill.Watching;

namespace Threemill.Tests.Watching;

/// <summary>
/// Watching a friend's match from the home screen, through the real service: a third and a fourth device watch a
/// match between two others, one from before the first move and one from its middle, and both end on the final
/// position both players have; the players' match screens say how many watch.
/// </summary>
public sealed class WatchingTests
{
    [Fact]
    public async Task Watchers_from_the_start_and_from_the_middle_end_on_the_players_final_position()
    {
        await using var m = await OnlineMatch.Start();
        var room = m.side2.h.Device.Rooms.CurrentRoom!.Name;
        using var early = await Watcher(m, "early");
        using var late = await Watcher(m, "late");
        Harness[] watchers = [early];
        void Until(Func<bool> done, string what) => m.Until(() =>
        {
            foreach (var w in watchers) w.Frame();
            return done();
        }, what);

        // From the start: "Watch" in the friend panel, with the room's name typed where a friend's room is named.
        Press(early, room);
        Until(() => early.Device.Rooms.Watched is { } w && w.Places == "000000", "the watcher from the start sees the opening");
        Assert.True(early.Shown("watch panel"));
        Assert.Equal(($"Watching \u201C{room}\u201D", "Red  \u00B7  side1", "Blue  \u00B7  side2"),
            (early.Get<UiText>("watch title").Text, early.Get<UiText>("watch red").Text, early.Get<UiText>("watch blue").Text));
        Assert.StartsWith("Blue to move \u00B7 ", early.Get<UiText>("watch status").Text);
        Until(() => m.side1.h.Get<UiText>("watch count text").Text == "1 watching"
            && m.side2.h.Get<UiText>("watch count text").Text == "1 watching", "both players see one watching");

        // Each move reaches the watcher as the referee took it.
        var moves = MatchBoard.Moves(MatchBoard.Opening + " 5>7 3>9 6>5").ToArray();
        var turns = 0;
        foreach (var (id, place) in moves[..3])
        {
            m.Move(id, place);
            turns++;
            Until(() => early.Device.Rooms.Watched!.Last is [_, var piece, _, var to, var n] && n == turns && (piece, to) == (id, place), $"the watcher saw {id}>{place}");
            Assert.Equal(Places(m.side2), early.Device.Rooms.Watched!.Places);
        }

        // From the middle: the position as it stands, then the rest.
        watchers = [early, late];
        Press(late, room);
        Until(() => late.Device.Rooms.Watched is { } w && w.Moves == 3, "the watcher from the middle sees three moves made");
        Assert.Equal(early.Device.Rooms.Watched!.Places, late.Device.Rooms.Watched!.Places);
        Until(() => m.side2.h.Get<UiText>("watch count text").Text == "2 watching", "the players see two watching");
        foreach (var (id, place) in moves[3..]) m.Move(id, place);

        Until(() => early.Device.Rooms.Watched is { Over: true } && late.Device.Rooms.Watched is { Over: true }, "both watchers see the end");
        var final = Places(m.side2);
        Assert.Equal(final, Places(m.side1));
        foreach (var w in watchers)
        {
            var seen = w.Device.Rooms.Watched!;
            Assert.Equal((final, 2, MatchEnds.Line), (seen.Places, seen.Winner, seen.How));
            Assert.Equal("Blue wins \u2014 Three in a row", w.Get<UiText>("watch status").Text);
            // What the panel draws: every piece where the referee holds it.
            var panel = w.Find<spectating>();
            for (var id = 1; id <= 6; id++)
                Assert.Equal(seen.PlaceOf(id) > 0 ? panel.places[seen.PlaceOf(id)] : panel.trays[id], w.Get<UiPanel>($"watch piece {id}").GameObject.Transform.LocalPosition);
            // Blue's line 3-5-7 is ringed; nothing else is.
            Assert.Equal((3, 5, 7), spectating.WinningLine(seen));
            Assert.Equal([Theme.Accent, Theme.Accent, Theme.Accent], Enumerable.Range(4, 3).Select(id => w.Get<UiPanel>($"watch piece {id}").Outline));
            Assert.All(Enumerable.Range(1, 3), id => Assert.Equal(spectating.PieceOutline, w.Get<UiPanel>($"watch piece {id}").Outline));
        }

        // The players go home; the room closes, and the watchers keep the last position with a way back.
        Until(() => early.Device.Rooms.Watched!.Closed && late.Device.Rooms.Watched!.Closed, "the room closed for the watchers");
        Assert.Equal("Back", early.Get<UiText>("watch stop caption").Text);
        early.Tap("watch stop");
        Assert.False(early.Shown("watch panel"));
        Assert.False(early.Device.Rooms.IsConnected);
    }

    [Fact]
    public async Task A_room_that_is_not_there_is_said_on_the_friend_panel_and_the_watch_panel_closes()
    {
        await using var m = await OnlineMatch.Start();
        using var carl = await Watcher(m, "carl");
        Press(carl, "nobody-plays-here");
        Assert.True(carl.RunUntil(() => carl.Shown("no room"), 30, 2), "the refusal was not shown\n" + string.Join("\n", carl.Device.Log.Entries.Select(e => e.Text)));
        Assert.False(carl.Shown("watch panel"));
        Assert.Contains("No match is on in \u201Cnobody-plays-here\u201D", carl.Get<UiText>("no room text").Text);
        Assert.Equal(RoomCodes.RoomMissing, carl.Device.Rooms.WatchRefusal);

        // No name at all is said at once, without asking the service.
        carl.Get<UiInputField>("room name").Text = "";
        carl.Tap("watch room");
        Assert.Contains("Type the room name", carl.Get<UiText>("no room text").Text);
        Assert.False(carl.Device.Rooms.Watching);
    }

    static async Task<Harness> Watcher(OnlineMatch m, string name)
    {
        var h = await OnlineMatch.Device(m.service, name);
        // As a game that has not searched for a match since it started: the watch's hello names the version itself.
        h.Device.Rooms.GameVersion = "";
        h.Load(ScreenId.Home);
        // The controls are out of reach under the balance's busy veil until the balance is known.
        Assert.True(h.RunUntil(() => h.Shown("friend button") && !h.Shown("controls veil"), 30, 2), "the home screen's controls did not show");
        return h;
    }

    // The friend panel, the room's name, and Watch.
    static void Press(Harness h, string room)
    {
        h.Tap("friend button");
        h.Get<UiInputField>("room name").Text = room;
        h.Tap("watch room");
    }

    // The six pieces' places on a player's board (0: in the tray), as the service writes them.
    static string Places(MatchBoard b)
    {
        var s = new char[6];
        for (var id = 1; id <= 6; id++)
        {
            var at = b.At(id);
            var place = Enumerable.Range(1, 9).FirstOrDefault(a => Vector2.Distance(at, BoardGeometry.PlaceAt(a)) < 0.3f);
            s[id - 1] = (char)('0' + place);
        }
        return new string(s);
    }
}
