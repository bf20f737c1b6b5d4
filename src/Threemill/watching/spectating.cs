using System.Globalization;
using System.Numerics;
using Threemill.Matchmaking;
using Threemill.Platform;

namespace Threemill.Watching;

/// <summary>
/// Watching a friend's match from the home screen: "Watch" in the friend panel asks the service to watch the room
/// named in the panel's field, and the watch panel draws the match as the service's referee tells it: both names,
/// the pieces where they stand, whose turn it is with its timer, the moves, how many watch, and how the match ended.
/// Nothing on it reaches the match: it only reads. A refusal closes the panel and says why where the friend panel
/// says that a room is not there.
/// </summary>
public sealed class spectating : Behaviour, IWatchCallbacks
{
    /// <summary>The friend panel's matchmaking: its room name field and its notice.</summary>
    public Launcher? launcher;
    public GameObject? panel;
    public UiText? title, status, red, blue, moves, closed, stopCaption;
    public UiImage? timer;
    /// <summary>The six pieces (index 1 to 6) and where the board's places and tray slots are, in the panel.</summary>
    public readonly GameObject?[] pieces = new GameObject?[7];
    public readonly Vector2[] places = new Vector2[10];
    public readonly Vector2[] trays = new Vector2[7];

    RoomClient rooms => Device.Rooms;

    /// <summary>The friend panel's Watch: the room named in its field.</summary>
    public void watch()
    {
        var name = (launcher?.tp?.Text ?? "").Trim();
        if (name.Length == 0)
        {
            Say("", "Type the room name of the match\nyou want to watch.");
            return;
        }
        launcher?.noroom?.SetActive(false);
        // The hello names the game's version, as the matchmaking's does.
        if (rooms.GameVersion.Length == 0) rooms.GameVersion = launcher?.gameVersion ?? "1";
        if (!rooms.Watch(name))
        {
            Say(name, "Watching cannot start now.");
            return;
        }
        if (title is not null) title.Text = $"Watching \u201C{name}\u201D";
        panel?.SetActive(true);
    }

    /// <summary>The watch panel's Stop watching (Back once the room has closed).</summary>
    public void stop()
    {
        rooms.StopWatching();
        rooms.Disconnect();
        panel?.SetActive(false);
    }

    public void OnWatchRefused(short code, string message)
    {
        var name = launcher?.tp?.Text?.Trim() ?? "";
        panel?.SetActive(false);
        Say(name, code switch
        {
            RoomCodes.RoomMissing => $"No match is on in \u201C{name}\u201D.\nCheck the name with your friend.",
            WatchCodes.RoomWatchersFull => $"\u201C{name}\u201D has as many watchers\nas a match may have.",
            WatchCodes.AccountWatchesFull => "You are already watching as many\nmatches as you may.",
            _ => "That match cannot be watched now.",
        });
        rooms.Disconnect();
    }

    // The friend panel's notice, which goes once the name is edited.
    void Say(string name, string text)
    {
        if (launcher is null) return;
        launcher.missed = name;
        if (launcher.noroomtext is not null) launcher.noroomtext.Text = text;
        launcher.noroom?.SetActive(true);
    }

    public override void Update()
    {
        if (panel is not { ActiveSelf: true }) return;
        var m = rooms.Watched;
        var over = m is { Closed: true } || (m is null && !rooms.Watching);
        if (stopCaption is not null) stopCaption.Text = over ? "Back" : "Stop watching";
        if (closed is not null) closed.Text = !over ? "" : rooms.WatchMessage.Length > 0 ? Capital(rooms.WatchMessage) + "." : "";
        if (m is null)
        {
            if (status is not null) status.Text = rooms.Watching ? "Joining the match\u2026" : "";
            timer?.GameObject.SetActive(false);
            Draw(null);
            return;
        }
        if (red is not null) red.Text = "Red" + (m.Red.Length > 0 ? "  \u00B7  " + m.Red : "");
        if (blue is not null) blue.Text = "Blue" + (m.Blue.Length > 0 ? "  \u00B7  " + m.Blue : "");
        var left = m.SecondsLeft(Device.Time.Now);
        if (status is not null) status.Text = Status(m, left);
        if (timer is not null)
        {
            timer.GameObject.SetActive(m.Phase is WatchPhase.Playing or WatchPhase.Paused);
            timer.Color = m.SideToMove == 1 ? Screens.Theme.Side1 : Screens.Theme.Side2;
            timer.FillAmount = left / MatchRules.TurnSeconds;
        }
        if (moves is not null)
        {
            var count = m.Phase == WatchPhase.Waiting ? "" : m.MoveLimit > 0 ? $"Moves {Math.Min(m.Moves, m.MoveLimit)}/{m.MoveLimit}" : $"Moves {m.Moves}";
            var watching = m.Closed ? "" : SpectatorWire.WatchingText(m.Watchers);
            moves.Text = count.Length > 0 && watching.Length > 0 ? count + "  \u00B7  " + watching : count + watching;
        }
        Draw(m);
    }

    /// <summary>What the status line says: whose turn, how the match ended, or what it waits for.</summary>
    public static string Status(WatchedMatch m, float secondsLeft) => m.Phase switch
    {
        WatchPhase.Waiting => m.Red.Length > 0 && m.Blue.Length > 0 ? "The match is about to start" : "Waiting for both players",
        WatchPhase.Paused => $"{MatchEnds.SideName(m.SideToMove)} to move \u00B7 a player's connection dropped",
        WatchPhase.Over when m.Winner == 0 => $"Drawn \u2014 {MatchEnds.Text(m.How, 0)}",
        WatchPhase.Over => $"{MatchEnds.SideName(m.Winner)} wins \u2014 {MatchEnds.Text(m.How, 3 - m.Winner)}",
        _ => string.Create(CultureInfo.InvariantCulture, $"{MatchEnds.SideName(m.SideToMove)} to move \u00B7 {(int)MathF.Ceiling(secondsLeft)} s"),
    };

    void Draw(WatchedMatch? m)
    {
        var line = m is { Over: true, How: MatchEnds.Line } ? WinningLine(m) : default;
        for (var id = 1; id <= 6; id++)
        {
            if (pieces[id] is not { } piece) continue;
            var at = m?.PlaceOf(id) ?? 0;
            piece.Transform.LocalPosition = at > 0 ? places[at] : trays[id];
            // The pieces of the line that won the match are ringed in gold.
            piece.Require<UiPanel>().Outline = at > 0 && (at == line.from || at == line.middle || at == line.to) ? Screens.Theme.Accent : PieceOutline;
        }
    }

    /// <summary>The outline of a piece that is not part of a winning line.</summary>
    public const uint PieceOutline = 0x00000060;

    /// <summary>The line the winner holds on the watched board; (0, 0, 0) when there is none.</summary>
    public static (int from, int middle, int to) WinningLine(WatchedMatch m)
    {
        bool Holds(int place) => place > 0 && Enumerable.Range(m.Winner == 1 ? 1 : 4, 3).Any(id => m.PlaceOf(id) == place);
        foreach (var l in MatchRules.Lines)
            if (Holds(l.from) && Holds(l.middle) && Holds(l.to)) return l;
        return default;
    }

    static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
