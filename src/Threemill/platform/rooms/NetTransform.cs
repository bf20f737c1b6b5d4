using System.Numerics;

namespace Threemill.Platform;

/// <summary>
/// Streams its object's position (its body's, if it has one) from the room's master client to the
/// other devices, at most <see cref="SendRate"/> times a second and only when it moved. The others
/// glide towards the latest position received. Needs a <see cref="NetView"/> on the same object.
/// </summary>
public sealed class NetTransform : Behaviour
{
    public float SendRate = 20f;

    /// <summary>
    /// Off: positions from the master are ignored (and a glide under way stops), so a controller
    /// can drag the object itself without being pulled back.
    /// </summary>
    public bool Receives = true;

    /// <summary>How fast a receiver closes the gap: the share left after t seconds is e^(-smoothing·t).</summary>
    public float Smoothing = 30f;

    /// <summary>A gap wider than this (world units) is jumped at once instead of glided.</summary>
    public float SnapDistance = 4f;

    /// <summary>
    /// On: positions from the master are kept (only the latest) but not applied until it is off again,
    /// so a controller can let the object stand still for a while without losing where it went meanwhile.
    /// </summary>
    public bool Hold;

    NetView? view;
    Rigidbody2D? body;
    float sinceSend;
    Vector2 lastSent;
    bool announced;
    Vector2? target;

    public override void Start()
    {
        view = GameObject.GetComponent<NetView>();
        body = GameObject.GetComponent<Rigidbody2D>();
        if (view is null) Device.Log.Error($"{GameObject.Name}: a streamed position needs a networked object");
    }

    Vector2 current => body is null ? Transform.Position : body.PendingMove ?? body.Position;

    public override void Update()
    {
        if (view is null) return;
        var rooms = Device.Rooms;
        if (rooms.IsMasterClient) Send(rooms);
        else
        {
            // A device that becomes master later tells the others where everything is at once.
            announced = false;
            Glide();
        }
    }

    void Send(RoomClient rooms)
    {
        target = null;
        sinceSend += Device.Time.DeltaTime;
        if (sinceSend < 1f / SendRate) return;
        sinceSend = 0f;
        SendIfMoved(rooms);
    }

    bool SendIfMoved(RoomClient rooms)
    {
        var p = current;
        if (announced && p == lastSent) return false;
        rooms.SendPosition(view!.ViewId, p);
        lastSent = p;
        announced = true;
        return true;
    }

    void Glide()
    {
        if (target is not { } t) return;
        if (!Receives)
        {
            target = null;
            return;
        }
        if (Hold) return;
        var p = current;
        var gap = (t - p).Length();
        if (gap > SnapDistance || gap < 0.0005f)
        {
            Move(t);
            target = null;
            return;
        }
        Move(p + (t - p) * (1f - MathF.Exp(-Smoothing * Device.Time.DeltaTime)));
    }

    /// <summary>
    /// On the master client: sends the position now, whatever the rate, if it changed since the last send.
    /// Whatever the device sends next (a remote call, say) then reaches the others after this position.
    /// </summary>
    public void Flush()
    {
        if (view is null || !Device.Rooms.IsMasterClient) return;
        if (SendIfMoved(Device.Rooms)) sinceSend = 0f;
    }

    /// <summary>
    /// Puts the object at the latest position received and not yet reached, at once (a transform
    /// write, not a physics move), hold or not, and forgets that position; false if none is waiting.
    /// </summary>
    public bool JumpToReceived()
    {
        if (target is not { } t) return false;
        target = null;
        Transform.Position = t;
        return true;
    }

    internal void Receive(Vector2 position)
    {
        if (Receives) target = position;
    }

    void Move(Vector2 p)
    {
        if (body is not null) body.MovePosition(p);
        else Transform.Position = p;
    }
}
