using System.Numerics;

namespace Threemill.Platform;

/// <summary>
/// Drives a device without a window: build a screen from its layout, step frames on the fixed clock,
/// put touches at world or canvas points, hold keys, type text, and read controllers' fields.
/// Several harnesses in one process are several devices, each with its own preferences.
/// </summary>
public sealed class Harness : IDisposable
{
    public readonly Device Device;
    /// <summary>Web addresses the game asked to open in a browser, in order.</summary>
    public readonly List<string> OpenedLinks = new();
    readonly string? tempDir;
    Vector2 pointer;
    bool down;

    /// <param name="screens">The screen table.</param>
    /// <param name="profileDir">A profile folder to reuse (a restart); null makes a fresh temporary one.</param>
    /// <param name="serviceUrl">The game service, when the test runs one.</param>
    public Harness(IReadOnlyList<ScreenEntry> screens, string? profileDir = null, Uri? serviceUrl = null, float frame = 1f / 60f, string name = "test")
    {
        if (profileDir is null)
        {
            tempDir = Path.Combine(Path.GetTempPath(), "threemill-test-" + Guid.NewGuid().ToString("N")[..12]);
            profileDir = tempDir;
        }
        Directory.CreateDirectory(profileDir);
        Device = new Device(new DeviceOptions
        {
            Profile = name,
            ProfileDir = profileDir,
            Clock = new FixedClock(frame),
            Screens = screens,
            ServiceUrl = serviceUrl,
            LogToConsole = false,
            OpenLink = OpenedLinks.Add,
        });
    }

    public string ProfileDir => Device.ProfileDir!;
    public Screen Screen => Device.Screen ?? throw new InvalidOperationException("no screen loaded");
    public LocalPrefs Prefs => Device.Prefs;

    /// <summary>Builds screen <paramref name="index"/> and runs its controllers' start steps.</summary>
    public Screen Load(int index) => Device.LoadScreenNow(index);

    public void Frame() => Frames(1);

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Device.Input.SetPointer(down, pointer);
            Device.Frame();
        }
    }

    /// <summary>Steps frames until the condition holds or the (fixed-clock) time runs out.</summary>
    public bool RunUntil(Func<bool> done, float seconds = 10f, int realMillisPerFrame = 0)
    {
        var frames = (int)(seconds / ((FixedClock)Clock).Step);
        for (var i = 0; i < frames; i++)
        {
            if (done()) return true;
            Frame();
            if (realMillisPerFrame > 0) Thread.Sleep(realMillisPerFrame);
        }
        return done();
    }

    /// <summary>Steps frames for the given (fixed-clock) seconds.</summary>
    public void Run(float seconds) => Frames((int)MathF.Round(seconds / ((FixedClock)Clock).Step));

    IClock Clock => Device.ClockSource;

    /// <summary>Canvas point of a world point through the main camera.</summary>
    public Vector2 ToScreen(Vector2 world) =>
        (Screen.MainCamera ?? throw new InvalidOperationException("screen has no camera")).WorldToScreenPoint(world);

    // Touches. Each call takes effect on the next frame.
    public void TouchDownAt(Vector2 canvas) { pointer = canvas; down = true; }
    public void TouchMoveTo(Vector2 canvas) { pointer = canvas; }
    public void TouchUp() { down = false; }
    public void CancelTouch() => Device.Input.CancelPointer();

    public void TouchDownWorld(Vector2 world) => TouchDownAt(ToScreen(world));
    public void TouchMoveWorld(Vector2 world) => TouchMoveTo(ToScreen(world));

    /// <summary>A whole drag in world units: down, a few moves, up, with frames in between.</summary>
    public void DragWorld(Vector2 from, Vector2 to, int moves = 6)
    {
        TouchDownWorld(from);
        Frames(2);
        for (var i = 1; i <= moves; i++)
        {
            TouchMoveWorld(Vector2.Lerp(from, to, i / (float)moves));
            Frames(2);
        }
        TouchUp();
        Frame();
    }

    /// <summary>Presses a UI button by object name, as a tap at its centre.</summary>
    public void Tap(string objectName) => TapAt(Object(objectName).Transform.Position);

    public void TapAt(Vector2 canvas)
    {
        TouchDownAt(canvas);
        Frame();
        TouchUp();
        Frame();
    }

    /// <summary>Focuses the named input field with a tap and types into it.</summary>
    public void TypeInto(string fieldName, string text)
    {
        Tap(fieldName);
        Device.Input.Type(text);
        Frame();
    }

    public void HoldKey(Key key, bool held = true) => Device.Input.SetKey(key, held);

    public T Get<T>(string objectName) where T : class =>
        Object(objectName).Require<T>();

    public T Find<T>() where T : class =>
        Screen.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {Screen.Name}");

    public bool Shown(string objectName) =>
        Object(objectName).ActiveInHierarchy;

    GameObject Object(string name) =>
        Screen.Find(name) ?? throw new InvalidOperationException($"no object {name} on {Screen.Name}");

    public void Dispose()
    {
        Device.Dispose();
        if (tempDir is not null)
        {
            try { Directory.Delete(tempDir, recursive: true); } catch (IOException) { }
        }
    }
}
