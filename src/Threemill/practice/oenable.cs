using Threemill.Platform;

namespace Threemill.Practice;

/// <summary>
/// A place a practice piece can rest in. It closes (collider off) as soon as something enters it; the
/// piece resting in it hands it every touch, and when a new touch begins the place opens again.
/// </summary>
public sealed class oenable : Behaviour
{
    public Touch ftouch;
    /// <summary>1 while a handed-over touch waits to be looked at.</summary>
    public int t;

    Collider2D? own;

    public override void Start() => own = GameObject.GetComponent<Collider2D>();

    public override void Update()
    {
        if (t != 1 || ftouch.Phase != TouchPhase.Began) return;
        if (own is not null) own.Enabled = true;
        t = 0;
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        Device.Log.Info($"{GameObject.Name}: {other.GameObject.Name} came in, closing");
        if (own is not null) own.Enabled = false;
    }

    /// <summary>Takes the latest touch from the piece resting here.</summary>
    public void parse(Touch touch)
    {
        t = 1;
        ftouch = touch;
    }
}
