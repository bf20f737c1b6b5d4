/*
 * Checks the 2D physics of a screen: overlap queries, moves, velocity and trigger events. Piece
 * builds the one-body screen that most tests share, and the trigger test builds its own with two
 * objects. Queries answer from the current state of colliders and transforms, whereas MovePosition
 * and velocity take effect only in a physics step, so the tests run frames just where a step is
 * needed.
 */
using System.Numerics;
using Threemill.Platform;

namespace Threemill.Tests.Platform;

public class PhysicsTests
{
    /// <summary>
    /// Builds and loads a screen with one round body of radius 0.3. The caller owns the harness and
    /// must dispose it; the tests do so through a second variable, since a deconstructed one can't
    /// be declared with using.
    /// </summary>
    static (Harness h, Rigidbody2D body, CircleCollider2D col) Piece(Vector2 at)
    {
        Rigidbody2D? body = null;
        CircleCollider2D? col = null;
        var h = new Harness(TestScreens.Of(s =>
        {
            var o = s.World("piece", at.X, at.Y);
            body = o.AddComponent<Rigidbody2D>();
            col = o.AddComponent<CircleCollider2D>();
            col.Radius = 0.3f;
        }));
        h.Load(0);
        return (h, body!, col!);
    }

    [Fact]
    public void Queries_see_a_collider_from_the_moment_it_is_enabled_and_never_a_disabled_one()
    {
        var (h, _, col) = Piece(new(1, 1));
        using var _h = h;
        var physics = h.Screen.Physics;
        // The piece is at (1, 1) with radius 0.3. A circle of 0.5 touches it up to a distance of
        // 0.8, so one 0.7 away finds it and one 0.9 away does not; the point 0.4 away is outside
        // as well.
        Assert.Same(col, physics.OverlapPoint(new(1.1f, 1f)));
        Assert.Same(col, physics.OverlapCircle(new(1.7f, 1f), 0.5f));
        Assert.Null(physics.OverlapCircle(new(1.9f, 1f), 0.5f));
        Assert.Null(physics.OverlapPoint(new(1.4f, 1f)));

        col.Enabled = false;
        Assert.Null(physics.OverlapPoint(new(1f, 1f)));
        Assert.Null(physics.OverlapCircle(new(1f, 1f), 0.5f));
        col.Enabled = true; // no physics step in between
        Assert.Same(col, physics.OverlapCircle(new(1f, 1f), 0.5f));
    }

    [Fact]
    public void A_body_out_of_the_simulation_or_an_inactive_object_is_out_of_the_queries()
    {
        var (h, body, col) = Piece(new(0, 0));
        using var _h = h;
        var physics = h.Screen.Physics;
        // The collider itself stays enabled here; taking its body out of the simulation is enough
        // to hide it, and no step is needed in either direction.
        body.Simulated = false;
        Assert.Null(physics.OverlapPoint(Vector2.Zero));
        body.Simulated = true;
        Assert.Same(col, physics.OverlapPoint(Vector2.Zero));
        body.GameObject.SetActive(false);
        Assert.Null(physics.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void A_physics_move_lands_at_the_next_step_and_a_transform_write_at_once()
    {
        var (h, body, col) = Piece(new(0, 0));
        using var _h = h;
        var physics = h.Screen.Physics;
        body.MovePosition(new(2, 0));
        // Until a step runs, the transform and the queries both still give the old place.
        Assert.Equal(Vector2.Zero, body.Transform.Position);
        Assert.Same(col, physics.OverlapPoint(Vector2.Zero));
        h.Frames(2); // 1/60 s frames: the first has no step, the second has one
        Assert.Equal(new Vector2(2, 0), body.Transform.Position);
        Assert.Same(col, physics.OverlapPoint(new(2, 0)));

        // Writing the transform skips the wait: the body's position and the queries follow with no
        // frame in between.
        body.Transform.Position = new(-1, 3);
        Assert.Equal(new Vector2(-1, 3), body.Position);
        Assert.Same(col, physics.OverlapPoint(new(-1, 3)));
        Assert.Null(physics.OverlapPoint(new(2, 0)));
    }

    [Fact]
    public void Without_gravity_a_body_keeps_its_velocity_and_frozen_rotation_stays_put()
    {
        var (h, body, _) = Piece(new(0, 0));
        using var _h = h;
        body.FreezeRotation = true;
        body.Velocity = new(1, 0);
        h.Run(1f);
        // Compared to one decimal because 60 frames of 1/60 s may hold 49 or 50 steps of 20 ms,
        // ending at 0.98 or 1.00. The tighter check on y is the one that would show gravity.
        Assert.Equal(1f, body.Transform.Position.X, 1);
        Assert.Equal(0f, body.Transform.Position.Y, 3);
        Assert.Equal(0f, body.Transform.Rotation);
    }

    sealed class TriggerLog : Behaviour
    {
        /// <summary>
        /// Names of the objects that entered, in order; a repeated entry would show as a second
        /// name.
        /// </summary>
        public readonly List<string> entered = new();
        public override void OnTriggerEnter2D(Collider2D other) => entered.Add(other.GameObject.Name);
    }

    [Fact]
    public void A_body_moving_into_a_trigger_reports_the_entry_to_both_objects_once()
    {
        TriggerLog? zoneLog = null, moverLog = null;
        Rigidbody2D? mover = null;
        using var h = new Harness(TestScreens.Of(s =>
        {
            // The zone has a collider but no body of its own. Its left edge is at x = 2.5, so the
            // mover, with radius 0.2, first touches it when its centre reaches 2.3.
            var zone = s.World("zone", 3, 0);
            var box = zone.AddComponent<BoxCollider2D>();
            box.Size = new(1, 1);
            box.IsTrigger = true;
            zoneLog = zone.AddComponent<TriggerLog>();
            var m = s.World("mover", 0, 0);
            mover = m.AddComponent<Rigidbody2D>();
            m.AddComponent<CircleCollider2D>().Radius = 0.2f;
            moverLog = m.AddComponent<TriggerLog>();
        }));
        h.Load(0);
        h.Run(0.2f);
        Assert.Empty(zoneLog!.entered);
        mover!.Velocity = new(5, 0);
        // At 5 units a second the mover covers about 3 units and stops near the middle of the
        // zone. The rest that follows shows that staying inside adds no second entry.
        h.Run(0.6f);
        mover.Velocity = Vector2.Zero;
        h.Run(0.2f);
        Assert.Equal(["mover"], zoneLog.entered);
        Assert.Equal(["zone"], moverLog!.entered);
    }
}
