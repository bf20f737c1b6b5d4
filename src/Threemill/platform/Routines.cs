using System.Collections;

namespace Threemill.Platform;

/// <summary>A delayed routine in progress.</summary>
public sealed class Routine
{
    internal readonly Behaviour owner;
    internal readonly IEnumerator body;
    internal double resumeAt;
    internal bool stopped;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        this.body = body;
    }

    public bool Running => !stopped;

    public void Stop() => stopped = true;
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
        if (!r.stopped)
        {
            if (stepping) adding.Add(r);
            else live.Add(r);
        }
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in live) if (r.owner == owner) r.stopped = true;
        foreach (var r in adding) if (r.owner == owner) r.stopped = true;
    }

    public int count => live.Count + adding.Count;

    public void Step()
    {
        stepping = true;
        var now = screen.Device.Time.Now;
        for (var i = 0; i < live.Count; i++)
        {
            var r = live[i];
            if (r.stopped || now + 1e-9 < r.resumeAt) continue;
            Advance(r);
            if (screen.discarded) break;
        }
        stepping = false;
        live.RemoveAll(static r => r.stopped);
        if (adding.Count > 0)
        {
            live.AddRange(adding);
            adding.Clear();
        }
    }

    void Advance(Routine r)
    {
        if (r.stopped) return;
        bool more;
        try
        {
            more = r.body.MoveNext();
        }
        catch (Exception e)
        {
            screen.Device.Log.Error($"routine of {r.owner.GetType().Name} on {r.owner.GameObject.Name} failed: {e}");
            more = false;
        }
        if (!more)
        {
            r.stopped = true;
            return;
        }
        var now = screen.Device.Time.Now;
        r.resumeAt = r.body.Current switch
        {
            float s => now + s,
            double s => now + s,
            int s => now + s,
            _ => now + 1e-6, // null: the next frame
        };
    }
}
