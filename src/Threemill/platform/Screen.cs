namespace Threemill.Platform;

/// <summary>A screen's layout: builds its objects, components and references into a fresh screen.</summary>
public delegate void ScreenLayout(Screen screen);

/// <summary>One entry of the screen table: what each index loads.</summary>
public sealed record ScreenEntry(int Index, string Name, ScreenLayout Layout);

/// <summary>
/// A loaded screen: its objects, controllers, physics world, camera and delayed routines. A load
/// builds a new one from its layout and discards the old one whole; nothing crosses in memory.
/// </summary>
public sealed class Screen
{
    public readonly Device Device;
    public readonly int Index;
    public readonly string Name;
    internal readonly List<GameObject> ObjectList = new(32);
    internal readonly List<Behaviour> BehaviourList = new(16);
    internal readonly List<Component> ComponentList = new(64);
    internal readonly RoutineRunner Routines;
    public readonly PhysicsWorld Physics;
    internal bool Discarded;
    internal int Version; // bumps when objects or activity change, for drawing caches

    /// <summary>The camera that converts touches to world positions (the first one the layout made).</summary>
    public Camera? MainCamera { get; internal set; }

    /// <summary>Background colour behind the board, as 0xRRGGBB.</summary>
    public uint Background = 0x1E2230;

    internal Screen(Device device, int index, string name)
    {
        this.Device = device;
        this.Index = index;
        this.Name = name;
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
    }

    public IReadOnlyList<GameObject> Objects => ObjectList;
    public IReadOnlyList<Behaviour> Behaviours => BehaviourList;
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>A new object on the board (world units).</summary>
    public GameObject World(string name, float x = 0, float y = 0, GameObject? parent = null)
    {
        var o = new GameObject(this, name, Layer.World, parent);
        o.Transform.LocalPosition = new(x, y);
        return o;
    }

    /// <summary>A new UI object; position in canvas pixels (origin top-left, y down).</summary>
    public GameObject Ui(string name, float x = 0, float y = 0, GameObject? parent = null)
    {
        var o = new GameObject(this, name, Layer.Ui, parent);
        o.Transform.LocalPosition = new(x, y);
        return o;
    }

    public GameObject? Find(string name)
    {
        foreach (var o in ObjectList) if (o.Name == name) return o;
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in ComponentList) if (c is T t) return t;
        return null;
    }

    public IEnumerable<T> FindComponents<T>() where T : class
    {
        foreach (var c in ComponentList) if (c is T t) yield return t;
    }

    internal void Register(GameObject o)
    {
        ObjectList.Add(o);
        Version++;
    }

    internal void Register(Component c)
    {
        ComponentList.Add(c);
        if (c is Behaviour b) BehaviourList.Add(b);
        if (c is Camera cam && MainCamera is null) MainCamera = cam;
        Version++;
    }

    internal void ActiveChanged(GameObject o)
    {
        Version++;
        foreach (var c in o.components) if (c is IActiveListener l) l.ActiveChanged();
        foreach (var k in o.Transform.Children) ActiveChanged(k.GameObject);
    }

    internal void Discard()
    {
        Discarded = true;
        foreach (var c in ComponentList) c.Destroyed();
        foreach (var o in ObjectList) o.Destroyed = true;
        Physics.Dispose();
    }
}

internal interface IActiveListener
{
    void ActiveChanged();
}
