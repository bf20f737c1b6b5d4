using System.Numerics;

namespace Threemill.Platform;

/// <summary>Which drawing pass an object belongs to: the board's world camera or the UI canvas.</summary>
public enum Layer { World, Ui }

/// <summary>
/// One object of a screen: an active flag, a transform, children and components. Objects live
/// exactly as long as their screen.
/// </summary>
public sealed class GameObject
{
    public readonly string Name;
    public readonly Screen Screen;
    public readonly Transform Transform;
    public readonly Layer Layer;
    internal readonly List<Component> components = new(4);
    bool active = true;
    internal bool Destroyed;

    internal GameObject(Screen screen, string name, Layer layer, GameObject? parent)
    {
        this.Screen = screen;
        this.Name = name;
        this.Layer = layer;
        Transform = new Transform(this);
        if (parent is not null) Transform.SetParent(parent.Transform);
        screen.Register(this);
    }

    public Device Device => Screen.Device;

    public bool ActiveSelf => active;

    /// <summary>Active itself and every parent active: only such objects run, draw and collide.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject.active || t.GameObject.Destroyed) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (active == value) return;
        active = value;
        Screen.ActiveChanged(this);
    }

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        components.Add(c);
        Screen.Register(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T Require<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"{Name} has no {typeof(T).Name}");

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) yield return t;
    }

    public override string ToString() => Name;
}

/// <summary>
/// Position and rotation (degrees about the axis perpendicular to the screen), local to the parent.
/// World objects use world units; UI objects use canvas pixels from the top-left corner.
/// </summary>
public sealed class Transform
{
    public readonly GameObject GameObject;
    Transform? parentT;
    readonly List<Transform> kids = new();
    Vector2 local;
    float localRot;

    internal Transform(GameObject owner) => GameObject = owner;

    public Transform? Parent => parentT;
    public IReadOnlyList<Transform> Children => kids;

    public void SetParent(Transform? p)
    {
        parentT?.kids.Remove(this);
        parentT = p;
        p?.kids.Add(this);
    }

    public Vector2 LocalPosition
    {
        get => local;
        set { local = value; Moved(); }
    }

    public float LocalRotation
    {
        get => localRot;
        set { localRot = value; Moved(); }
    }

    public Vector2 Position
    {
        get => parentT is null ? local : parentT.TransformPoint(local);
        set
        {
            local = parentT is null ? value : parentT.InverseTransformPoint(value);
            Moved();
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get => parentT is null ? localRot : parentT.Rotation + localRot;
        set { localRot = parentT is null ? value : value - parentT.Rotation; Moved(); }
    }

    /// <summary>Turns the object by the given degrees about the axis perpendicular to the screen.</summary>
    public void Rotate(float degrees) => LocalRotation = localRot + degrees;

    public Vector2 TransformPoint(Vector2 p) => Position + RotateVector(p, Rotation);

    public Vector2 InverseTransformPoint(Vector2 world) => RotateVector(world - Position, -Rotation);

    public static Vector2 RotateVector(Vector2 v, float degrees)
    {
        if (degrees == 0f) return v;
        var r = degrees * (MathF.PI / 180f);
        var (s, c) = MathF.SinCos(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    void Moved()
    {
        // Bodies and colliders follow a transform that is set directly, at once.
        foreach (var c in GameObject.components)
            if (c is ITransformListener l) l.TransformChanged();
        foreach (var k in kids) k.Moved();
    }
}

internal interface ITransformListener
{
    void TransformChanged();
}
