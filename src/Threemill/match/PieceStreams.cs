using System.Numerics;
using Threemill.Platform;

namespace Threemill.Match;

/// <summary>
/// Decides which streamed positions this board's pieces take. Only the piece that the other device
/// is dragging follows the room's stream: from the announcement of its pick-up until its release has
/// been judged here. Every other piece is placed by this device's own rules (snaps, put-backs, forced
/// returns), so a position that comes late, or from a master that has not yet heard that the role
/// moved on, never pulls a piece away from them, and a piece dragged here never hears the stream.
///
/// The release is the delicate moment: this board's places must find the piece where the dragging
/// device dropped it, 0.25 s after the release announcement arrives. So the dragging device sends
/// its latest positions just before it announces (<see cref="Update"/>), and here the piece jumps to
/// the last position heard before that announcement; a put-back that follows is kept until the
/// places here have judged the drop. If nothing came during the drag (the master role was still on
/// its way to the dragging device) whatever comes next is taken at once.
///
/// It hears each "n" before <see cref="olinetouch"/> does (its handler's <see cref="HearsN"/> order comes
/// first), while <see cref="olinetouch.tester"/> still names the released piece; and it sits on the replication
/// object before olinetouch, so its frame step runs just before olinetouch announces (checked at start).
/// </summary>
public sealed class PieceStreams : Behaviour
{
    /// <summary>How long a released piece goes on taking positions after its collider is back.</summary>
    public const float SettleSeconds = 0.5f;

    /// <summary>The order of this component's "n" handler: ahead of <see cref="olinetouch.n"/> (order 0).</summary>
    public const int HearsN = -1;

    public olinetouch? online;
    /// <summary>The six pieces by id (entry 0 unused), each with a <see cref="NetTransform"/>.</summary>
    public GameObject?[] pieces = new GameObject?[7];

    enum Phase { Own, Following, Released, Settling }

    sealed class Stream
    {
        public required touchc piece;
        public required NetTransform net;
        public required Rigidbody2D body;
        public required Collider2D collider;
        public float snap;
        public Phase phase;
        public Vector2 pickedAt;
        public float left;
    }

    readonly Stream?[] streams = new Stream?[7];

    public override void Start()
    {
        if (online is not null && online.GameObject == GameObject && !Before(this, online))
            throw new InvalidOperationException("the piece streams must be added to the replication object before olinetouch, so their frame step runs first");
        for (var id = 1; id <= 6; id++)
        {
            var o = pieces[id];
            if (o?.GetComponent<touchc>() is not { } c || o.GetComponent<NetTransform>() is not { } net
                || o.GetComponent<Rigidbody2D>() is not { } body || o.GetComponent<Collider2D>() is not { } col) continue;
            streams[id] = new Stream { piece = c, net = net, body = body, collider = col, snap = net.SnapDistance };
            Own(streams[id]!);
        }
    }

    public override void Update()
    {
        // About to announce a release (or a turn switch): the drop point goes out first.
        if (online is not null && online.ide == Announce.Release)
            foreach (var s in streams) s?.net.Flush();

        foreach (var s in streams)
        {
            if (s is null || s.phase == Phase.Own) continue;
            // Forced back on this device: its own put-back is the last word, late drag positions are not.
            if (s.piece.each == PieceState.ReturnDone)
            {
                Own(s);
                continue;
            }
            switch (s.phase)
            {
                case Phase.Released:
                    // The collider came back at the end of the last frame, and this frame's places have
                    // judged the drop. A put-back leaves at once, so no place finds the piece a second
                    // time, as none does on the dragging device, where the collider goes off at a refusal.
                    if (!s.collider.Enabled) break;
                    s.net.JumpToReceived();
                    s.net.Hold = false;
                    s.phase = Phase.Settling;
                    s.left = SettleSeconds;
                    break;
                case Phase.Settling:
                    s.left -= Device.Time.DeltaTime;
                    if (s.left <= 0f) Own(s);
                    break;
            }
        }
    }

    /// <summary>The same "n" that <see cref="olinetouch.n"/> handles, heard just before it.</summary>
    [Remote(Order = HearsN)]
    public void n(Vector2 vi, int h, string pl)
    {
        if (online is null || pl == online.playerid) return;
        if (Announce.IsPiece(h))
        {
            // Only a pick-up that olinetouch turns into a lock is a drag to follow.
            if (online.tester is null && streams[h] is { } picked) Follow(picked, vi);
            return;
        }
        if (h != Announce.Release || online.tester is null) return;
        foreach (var s in streams)
            if (s is not null && s.piece.GameObject == online.tester && s.phase == Phase.Following) Release(s);
    }

    static bool Before(Component first, Component second)
    {
        foreach (var c in first.GameObject.Components)
        {
            if (c == first) return true;
            if (c == second) return false;
        }
        return false;
    }

    static void Follow(Stream s, Vector2 at)
    {
        s.phase = Phase.Following;
        s.pickedAt = at;
        s.net.Receives = true;
        s.net.Hold = false;
        s.net.SnapDistance = s.snap;
    }

    static void Release(Stream s)
    {
        var heard = s.net.JumpToReceived() || (s.body.PendingMove ?? s.body.Position) != s.pickedAt;
        s.phase = Phase.Released;
        // From here on positions are jumped to, as the dragging device's snaps and put-backs are.
        s.net.SnapDistance = 0f;
        s.net.Hold = heard;
    }

    static void Own(Stream s)
    {
        s.phase = Phase.Own;
        s.net.Receives = false;
        s.net.Hold = false;
        s.net.SnapDistance = s.snap;
    }
}
