/*
 * Runs enumerator bodies as timed routines, where each yielded value sets the wait before the body
 * continues. Start runs a body to its first yield at once, and Step resumes those that are due.
 * Stopping only sets a flag on the Routine; Step skips flagged entries and sweeps them out after
 * its pass.
 */
using System.Collections;

namespace Threemill.Platform;

/// <summary>A delayed routine in progress.</summary>
public sealed class Routine
{
    internal readonly Behaviour Owner;
    internal readonly IEnumerator Body;
    internal double ResumeAt;
    internal bool Stopped;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.Owner = owner;
        this.Body = body;
    }

    public bool Running => !Stopped;

    public void Stop() => Stopped = true;
}

/// <summary>
/// Delayed routines of one screen. Waits are fixed; a routine resumes on the first frame whose time
/// has reached its resume time, after the controllers' per-frame step.
/// </summary>
internal sealed class RoutineRunner(Screen screen)
{
    readonly List<Routine> live = new();
    readonly List<Routine> adding = new();
    bool stepping;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        Advance(r);
        if (!r.Stopped)
        {
            // A routine started by a body that Step is resuming joins live after the pass, so it
            // is not resumed twice in one frame.
            if (stepping) adding.Add(r);
            else live.Add(r);
        }
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in live) if (r.Owner == owner) r.Stopped = true;
        foreach (var r in adding) if (r.Owner == owner) r.Stopped = true;
    }

    /// <summary>
    /// Stopped routines still count until a Step sweeps them out.
    /// </summary>
    public int Count => live.Count + adding.Count;

    public void Step()
    {
        stepping = true;
        var now = screen.Device.Time.Now;
        for (var i = 0; i < live.Count; i++)
        {
            var r = live[i];
            if (r.Stopped || now + 1e-9 < r.ResumeAt) continue;
            Advance(r);
            if (screen.Discarded) break;
        }
        stepping = false;
        live.RemoveAll(static r => r.Stopped);
        if (adding.Count > 0)
        {
            live.AddRange(adding);
            adding.Clear();
        }
    }

    void Advance(Routine r)
    {
        if (r.Stopped) return;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            screen.Device.Log.Error($"routine of {r.Owner.GetType().Name} on {r.Owner.GameObject.Name} failed: {e}");
            // A body that throws ends here, and the pass goes on with the others.
            more = false;
        }
        if (!more)
        {
            r.Stopped = true;
            return;
        }
        var now = screen.Device.Time.Now;
        // Waits count from now, not from the old ResumeAt: 0.5f yielded at 2.0 gives 2.5, and if
        // the frame comes at 2.51, the next wait starts there.
        r.ResumeAt = r.Body.Current switch
        {
            float s => now + s,
            double s => now + s,
            int s => now + s,
            _ => now + 1e-6, // null: the next frame
        };
    }
}
