using System.Collections;

namespace Threemill.Platform;

/// <summary>Anything attached to an object: bodies, colliders, visuals, UI elements, sound, controllers.</summary>
public abstract class Component
{
    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Device Device => GameObject.Screen.Device;

    internal void Attach(GameObject owner)
    {
        GameObject = owner;
        Attached();
    }

    /// <summary>Called once when the component is added to its object.</summary>
    protected virtual void Attached() { }

    /// <summary>Called when the screen is discarded.</summary>
    internal virtual void Destroyed() { }
}

/// <summary>
/// Base of every controller. Lifecycle, in the order the device calls it:
/// <list type="number">
/// <item><see cref="Start"/> once, when its screen has been built and before the screen's first frame
/// (in the order the layout created the controllers). A controller added to an inactive object starts
/// when the object first becomes active.</item>
/// <item>Every frame, after input and queued service events: <see cref="FixedUpdate"/> once per physics step
/// due (fixed 0.02 s; at most five per frame), then trigger entries of those steps
/// (<see cref="OnTriggerEnter2D"/>), then <see cref="Update"/>, then delayed routines whose wait is over.</item>
/// <item><see cref="OnApplicationPause"/> when the app is paused or resumed, at the start of the next frame.</item>
/// </list>
/// Only controllers on active objects (and enabled) are called. A screen load asked for during a frame
/// happens at the end of that frame and discards this controller with its routines.
/// </summary>
public abstract class Behaviour : Component
{
    public bool Enabled = true;
    internal bool Started;

    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void OnTriggerEnter2D(Collider2D other) { }
    public virtual void OnApplicationPause(bool paused) { }

    /// <summary>
    /// Runs <paramref name="routine"/> on the frame loop. The code up to the first yield runs at once.
    /// Yield a number of seconds (a float) to wait that long, or null to wait one frame.
    /// </summary>
    public Routine StartCoroutine(IEnumerator routine) => GameObject.Screen.Routines.Start(this, routine);

    public void StopCoroutine(Routine routine) => routine.Stop();

    public void StopAllCoroutines() => GameObject.Screen.Routines.StopAll(this);

    internal bool Runnable => Enabled && GameObject.ActiveInHierarchy;
}
