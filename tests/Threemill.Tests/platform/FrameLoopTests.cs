/*
 * Checks the order in which a device's frame loop calls into controllers. Each test builds a
 * screen with small Behaviour classes that record their callbacks, loads it as screen 0 and then
 * steps the harness by hand, so time moves only by the chosen frame length. Screen builders run
 * during Load, which is why the captured variables are null before it and read with ! after it.
 * Recorder tags its entries with the frame number, so one list shows both the order and the frame
 * of a call.
 */
using System.Collections;
using Threemill.Platform;

namespace Threemill.Tests.Platform;

public class FrameLoopTests
{
    /// <summary>
    /// Logs every callback as name@frame. The list is shared with the coroutine, so its entries
    /// interleave with those of the loop in the true order.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Seconds the routine waits. A test that needs another value sets it in the screen
        /// builder, before Start launches the routine.
        /// </summary>
        public float wait = 0.05f;

        public override void Start()
        {
            calls.Add($"start@{Device.Time.FrameCount}");
            StartCoroutine(Later());
        }

        public override void FixedUpdate() => calls.Add($"fixed@{Device.Time.FrameCount}");
        public override void Update() => calls.Add($"update@{Device.Time.FrameCount}");

        IEnumerator Later()
        {
            // Runs inside StartCoroutine, up to the first yield, so it lands in the list straight
            // after the start entry.
            calls.Add("routine begins at once");
            yield return wait;
            calls.Add($"routine@{Device.Time.FrameCount}");
        }
    }

    [Fact]
    public void Start_runs_before_the_first_frame_then_physics_steps_then_updates_then_due_routines()
    {
        Recorder? r = null;
        // 25 ms frames: one physics step (20 ms) in most frames, two when the remainder adds up.
        using var h = new Harness(TestScreens.Of(s => r = s.World("o").AddComponent<Recorder>()), frame: 0.025f);
        h.Load(0);
        Assert.Equal(["start@0", "routine begins at once"], r!.calls);

        // Time left over carries on to the next frame: 25 ms gives one step and leaves 5, then 30
        // leaves 10, then 35 leaves 15. The 0.05 s wait is reached exactly at frame 2, so the
        // routine resumes there, after that frame's update.
        h.Frames(3);
        Assert.Equal(
            ["start@0", "routine begins at once",
             "fixed@1", "update@1",
             "fixed@2", "update@2", "routine@2",
             "fixed@3", "update@3"],
            r.calls);
    }

    /// <summary>
    /// The resuming frame is the wait divided by the frame length, rounded up: 0.25 / 0.02 is 12.5,
    /// so frame 13. Checking the frame before as well catches a routine that comes back too early.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 1f / 60f, 1)]   // the shortest wait resumes on the next frame
    [InlineData(0.25f, 0.02f, 13)]     // resumes on the first frame whose time reaches the wait
    [InlineData(50f, 0.5f, 100)]
    public void A_delayed_routine_resumes_on_the_first_frame_past_its_wait(float wait, float frame, int frames)
    {
        Recorder? r = null;
        using var h = new Harness(TestScreens.Of(s => { r = s.World("o").AddComponent<Recorder>(); r.wait = wait; }), frame: frame);
        h.Load(0);
        h.Frames(frames - 1);
        Assert.DoesNotContain(r!.calls, c => c.StartsWith("routine@"));
        h.Frame();
        Assert.Contains($"routine@{frames}", r.calls);
    }

    /// <summary>
    /// A 0.5 s frame is worth 25 steps of 20 ms. With the limit of five, two frames give 10 fixed
    /// entries instead of 50.
    /// </summary>
    [Fact]
    public void A_stalled_frame_runs_at_most_five_physics_steps_and_drops_the_rest()
    {
        Recorder? r = null;
        using var h = new Harness(TestScreens.Of(s => r = s.World("o").AddComponent<Recorder>()), frame: 0.5f);
        h.Load(0);
        h.Frames(2);
        Assert.Equal(10, r!.calls.Count(c => c.StartsWith("fixed@")));
    }

    sealed class Loader : Behaviour
    {
        /// <summary>
        /// Negative means stay on this screen; 0 can't serve for that, as it is a valid screen
        /// index.
        /// </summary>
        public int target = -1;
        public int updates;
        public override void Update()
        {
            updates++;
            if (target >= 0) Device.LoadScreen(target);
        }
    }

    [Fact]
    public void A_load_replaces_the_screen_at_the_end_of_the_frame_and_discards_its_routines()
    {
        Recorder? old = null;
        Loader? loader = null;
        var built = 0;
        using var h = new Harness(TestScreens.Of(
            s => { old = s.World("a").AddComponent<Recorder>(); old.wait = 0.05f; loader = s.World("b").AddComponent<Loader>(); },
            s => { built++; s.World("c"); }));
        h.Load(0);
        // Set only after the load, so the request comes from Update in the middle of the next
        // frame, while the old screen is still running.
        loader!.target = 1;
        var first = h.Screen;
        // The old routine's 0.05 s wait is still pending when this single frame ends, so the ten
        // frames below would show it if the load had kept it.
        h.Frame();
        Assert.Equal(1, h.Screen.Index);
        Assert.Equal(1, built);
        Assert.NotSame(first, h.Screen);
        Assert.Null(h.Screen.Find("a"));
        // The old screen's routine never comes back.
        h.Frames(10);
        Assert.DoesNotContain(old!.calls, c => c.StartsWith("routine@"));
    }

    [Fact]
    public void Inactive_objects_do_not_run_until_shown_and_then_start_first()
    {
        Recorder? r = null;
        GameObject? o = null;
        using var h = new Harness(TestScreens.Of(s => { o = s.World("o"); r = o.AddComponent<Recorder>(); o.SetActive(false); }));
        h.Load(0);
        h.Frames(3);
        Assert.Empty(r!.calls);
        // Three frames have passed, so the first one the object takes part in is number 4. Start
        // is held back until then instead of running at load.
        o!.SetActive(true);
        h.Frame();
        Assert.Equal("start@4", r.calls[0]);
        Assert.Contains("update@4", r.calls);
    }

    sealed class Pauser : Behaviour
    {
        public readonly List<bool> seen = new();
        public override void OnApplicationPause(bool paused) => seen.Add(paused);
    }

    [Fact]
    public void Pause_and_resume_reach_controllers_on_the_next_frame_and_quit_is_recorded()
    {
        Pauser? p = null;
        using var h = new Harness(TestScreens.Of(s => p = s.World("o").AddComponent<Pauser>()));
        h.Load(0);
        // Both changes come before a frame runs. They must be queued and delivered in order, not
        // merged into the final state, or the controller would miss the pause.
        h.Device.SetPaused(true);
        h.Device.SetPaused(false);
        Assert.Empty(p!.seen);
        h.Frame();
        Assert.Equal([true, false], p.seen);
        Assert.False(h.Device.QuitRequested);
        h.Device.Quit();
        Assert.True(h.Device.QuitRequested);
    }

    sealed class Thrower : Behaviour
    {
        public int updates;
        public override void Update()
        {
            updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_failing_controller_is_logged_and_the_others_keep_running()
    {
        Thrower? t = null;
        Recorder? r = null;
        using var h = new Harness(TestScreens.Of(s => { t = s.World("t").AddComponent<Thrower>(); r = s.World("r").AddComponent<Recorder>(); }));
        h.Load(0);
        // Two updates from the thrower show that an exception ends only that call: the controller
        // is called again on the next frame, and the recorder still gets its own updates.
        h.Frames(2);
        Assert.Equal(2, t!.updates);
        Assert.Contains("update@2", r!.calls);
        Assert.True(h.Device.Log.Contains(LogLevel.Error, "boom"));
    }
}
