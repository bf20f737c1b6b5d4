using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Threemill.Platform;

/// <summary>
/// A screen's 2D physics world, on Aether.Physics2D, without gravity. Queries see a collider from the
/// moment it is enabled (no step needed) and never a disabled one, nor one whose body is not simulated.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    readonly Screen screen;
    internal readonly World World = new(AVec.Zero);
    internal readonly List<Rigidbody2D> Bodies = new();
    readonly List<(Collider2D a, Collider2D b)> entered = new();
    readonly BroadPhaseQueryCallback pointQuery, circleQuery;
    AVec queryPoint;
    Vector2 queryCenter;
    float queryRadius;
    Collider2D? found;

    internal PhysicsWorld(Screen screen)
    {
        this.screen = screen;
        pointQuery = PointHit;
        circleQuery = CircleHit;
    }

    /// <summary>The enabled collider at a world point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point)
    {
        found = null;
        queryPoint = new AVec(point.X, point.Y);
        var box = new AABB(queryPoint - new AVec(0.001f), queryPoint + new AVec(0.001f));
        World.ContactManager.BroadPhase.Query(pointQuery, ref box);
        return found;
    }

    /// <summary>An enabled collider overlapping the circle, or null.</summary>
    public Collider2D? OverlapCircle(Vector2 center, float radius)
    {
        found = null;
        queryCenter = center;
        queryRadius = radius;
        var box = new AABB(new AVec(center.X - radius, center.Y - radius), new AVec(center.X + radius, center.Y + radius));
        World.ContactManager.BroadPhase.Query(circleQuery, ref box);
        return found;
    }

    // Straight on the broad phase with cached callbacks: the world's own query allocates a closure per call.
    Fixture FixtureOf(int proxyId) => World.ContactManager.BroadPhase.GetProxy(proxyId).Fixture;

    bool PointHit(int proxyId)
    {
        var f = FixtureOf(proxyId);
        if (f.Tag is not Collider2D c || !c.Queryable) return true;
        if (!f.TestPoint(ref queryPoint)) return true;
        found = c;
        return false;
    }

    bool CircleHit(int proxyId)
    {
        var f = FixtureOf(proxyId);
        if (f.Tag is not Collider2D c || !c.Queryable) return true;
        f.Body.GetTransform(out var xf);
        if (!c.OverlapsCircle(queryCenter, queryRadius, new Vector2(xf.p.X, xf.p.Y), f.Body.Rotation)) return true;
        found = c;
        return false;
    }

    internal void Step(float dt)
    {
        foreach (var b in Bodies) b.BeforeStep();
        World.Step(dt);
        foreach (var b in Bodies) b.AfterStep();
        if (entered.Count == 0) return;
        var pairs = entered.ToArray();
        entered.Clear();
        foreach (var (a, b) in pairs)
        {
            Notify(a, b);
            Notify(b, a);
        }
    }

    void Notify(Collider2D self, Collider2D other)
    {
        foreach (var c in self.GameObject.components)
            if (c is Behaviour b && b.Runnable) screen.Device.Safe(b, x => x.OnTriggerEnter2D(other));
    }

    internal bool Contact(Fixture sender, Fixture other, Contact contact)
    {
        // Only triggers report entries; solid contacts are left to the solver.
        if (sender.Tag is Collider2D a && other.Tag is Collider2D b && (sender.IsSensor || other.IsSensor))
        {
            if (a.GetHashCode() <= b.GetHashCode()) entered.Add((a, b));
        }
        return true;
    }

    public void Dispose() => World.Clear();
}

/// <summary>
/// A 2D body. Transform writes move it at once; <see cref="MovePosition"/> moves it at the next physics step.
/// A transform write also drops a physics move still waiting for its step, so the later instruction wins
/// (a piece snapped or put back is not dragged on by the finger's last move).
/// A body that is not simulated takes no part in physics and its colliders are out of the queries.
/// </summary>
public sealed class Rigidbody2D : Component, ITransformListener, IActiveListener
{
    internal Body Body = null!;
    Vector2? target;
    bool sim = true;
    bool syncing;

    protected override void Attached()
    {
        var p = Transform.Position;
        Body = GameObject.Screen.Physics.World.CreateBody(new AVec(p.X, p.Y), Rad(Transform.Rotation), BodyType.Dynamic);
        Body.Tag = this;
        Body.IgnoreGravity = true;
        Body.LinearDamping = 0f;
        Body.SleepingAllowed = false;
        GameObject.Screen.Physics.Bodies.Add(this);
        foreach (var c in GameObject.components)
            if (c is Collider2D col) col.Rehome();
        Apply();
    }

    public Vector2 Position
    {
        get { var p = Body.Position; return new(p.X, p.Y); }
        set { Transform.Position = value; }
    }

    public Vector2 Velocity
    {
        get { var v = Body.LinearVelocity; return new(v.X, v.Y); }
        set => Body.LinearVelocity = new AVec(value.X, value.Y);
    }

    public bool FreezeRotation
    {
        get => Body.FixedRotation;
        set => Body.FixedRotation = value;
    }

    /// <summary>Whether the body takes part in the simulation at all.</summary>
    public bool Simulated
    {
        get => sim;
        set { sim = value; Apply(); }
    }

    public bool IsKinematic
    {
        get => Body.BodyType == BodyType.Kinematic;
        set => Body.BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
    }

    /// <summary>Moves the body to <paramref name="p"/> at the next physics step.</summary>
    public void MovePosition(Vector2 p) => target = p;

    public Vector2? PendingMove => target;

    internal void BeforeStep()
    {
        if (target is not { } t) return;
        target = null;
        SetBody(t);
        SyncTransform();
    }

    internal void AfterStep()
    {
        if (Body.Enabled && Body.BodyType != BodyType.Static) SyncTransform();
    }

    void SetBody(Vector2 p) => Body.SetTransform(new AVec(p.X, p.Y), Body.Rotation);

    void SyncTransform()
    {
        syncing = true;
        var p = Body.Position;
        var now = new Vector2(p.X, p.Y);
        if (Transform.Position != now) Transform.Position = now;
        var deg = Body.Rotation * (180f / MathF.PI);
        if (!Body.FixedRotation && MathF.Abs(Transform.Rotation - deg) > 1e-4f) Transform.Rotation = deg;
        syncing = false;
    }

    void ITransformListener.TransformChanged()
    {
        if (syncing) return;
        target = null;
        var p = Transform.Position;
        Body.SetTransform(new AVec(p.X, p.Y), Rad(Transform.Rotation));
    }

    void IActiveListener.ActiveChanged() => Apply();

    void Apply() => Body.Enabled = sim && GameObject.ActiveInHierarchy;

    internal static float Rad(float deg) => deg * (MathF.PI / 180f);

    internal override void Destroyed() => GameObject.Screen.Physics.Bodies.Remove(this);
}

/// <summary>
/// A collider. On an object with a <see cref="Rigidbody2D"/> it belongs to that body; otherwise it has a
/// static body of its own that follows the transform. Disabling it takes it out of the world at once.
/// </summary>
public abstract class Collider2D : Component, ITransformListener, IActiveListener
{
    Fixture? fixture;
    Body? own;
    bool on = true;
    bool trigger;

    public bool Enabled
    {
        get => on;
        set { if (on == value) return; on = value; Rebuild(); }
    }

    public bool IsTrigger
    {
        get => trigger;
        set { trigger = value; if (fixture is not null) fixture.IsSensor = value; }
    }

    public Rigidbody2D? AttachedRigidbody => GameObject.GetComponent<Rigidbody2D>();

    /// <summary>Visible to queries right now.</summary>
    internal bool Queryable => on && fixture is not null && fixture.Body is { Enabled: true } && GameObject.ActiveInHierarchy;

    internal abstract Shape MakeShape();

    /// <summary>Whether the shape, placed at the body's position and rotation (radians), overlaps a circle.</summary>
    internal abstract bool OverlapsCircle(Vector2 center, float radius, Vector2 at, float angle);

    protected override void Attached() => Rebuild();

    /// <summary>Called when a body is added after the collider, so the collider moves onto it.</summary>
    internal void Rehome() => Rebuild();

    internal void Rebuild()
    {
        var physics = GameObject.Screen.Physics;
        if (fixture is not null)
        {
            fixture.Body?.Remove(fixture);
            fixture = null;
        }
        var rb = AttachedRigidbody;
        if (rb is null && own is null)
        {
            var p = Transform.Position;
            own = physics.World.CreateBody(new AVec(p.X, p.Y), Rigidbody2D.Rad(Transform.Rotation), BodyType.Static);
        }
        else if (rb is not null && own is not null)
        {
            physics.World.Remove(own);
            own = null;
        }
        if (!on) return;
        var body = rb?.Body ?? own!;
        fixture = new Fixture(MakeShape()) { IsSensor = trigger, Tag = this };
        fixture.OnCollision += physics.Contact;
        body.Add(fixture);
        if (own is not null) own.Enabled = GameObject.ActiveInHierarchy;
    }

    void ITransformListener.TransformChanged()
    {
        if (own is null) return;
        var p = Transform.Position;
        own.SetTransform(new AVec(p.X, p.Y), Rigidbody2D.Rad(Transform.Rotation));
    }

    void IActiveListener.ActiveChanged()
    {
        if (own is not null) own.Enabled = GameObject.ActiveInHierarchy;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    float r = 0.5f;

    public float Radius
    {
        get => r;
        set { if (r == value) return; r = value; Rebuild(); }
    }

    internal override Shape MakeShape() => new CircleShape(Radius, 1f);

    internal override bool OverlapsCircle(Vector2 center, float radius, Vector2 at, float angle) =>
        Vector2.DistanceSquared(center, at) < (radius + r) * (radius + r);
}

public sealed class BoxCollider2D : Collider2D
{
    Vector2 extent = new(1f, 1f);

    public Vector2 Size
    {
        get => extent;
        set { if (extent == value) return; extent = value; Rebuild(); }
    }

    internal override Shape MakeShape()
    {
        var v = nkast.Aether.Physics2D.Common.PolygonTools.CreateRectangle(Size.X / 2f, Size.Y / 2f);
        return new PolygonShape(v, 1f);
    }

    internal override bool OverlapsCircle(Vector2 center, float radius, Vector2 at, float angle)
    {
        // Into the box's own frame, then the nearest point of the box to the circle's centre.
        var (sin, cos) = MathF.SinCos(-angle);
        var d = center - at;
        var p = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        var half = extent / 2f;
        var nearest = Vector2.Clamp(p, -half, half);
        return Vector2.DistanceSquared(p, nearest) < radius * radius;
    }
}
