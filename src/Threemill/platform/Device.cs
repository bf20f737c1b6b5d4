namespace Threemill.Platform;

/// <summary>Everything a device is made of; the host or the test harness fills it in.</summary>
public sealed class DeviceOptions
{
    /// <summary>The profile name (folder under the user's data folder), for logs and titles.</summary>
    public string Profile = "test";
    /// <summary>The profile folder: preferences, signed-in session, logs. Null keeps everything in memory.</summary>
    public string? ProfileDir;
    public IClock Clock = new FixedClock();
    public IAudioBackend? Audio;
    public required IReadOnlyList<ScreenEntry> Screens;
    /// <summary>The game service's address, when the device talks to one.</summary>
    public Uri? ServiceUrl;
    public bool LogToConsole = true;
    /// <summary>Opens a web address in the player's browser; null: the system's browser.</summary>
    public Action<string>? OpenLink;
}

/// <summary>
/// One running client of the game: its preferences, log, clock, input, services and the current
/// screen. Several devices can run in one process (tests); nothing here is static.
///
/// A frame, in this fixed order:
/// 1. input (the host or harness has set it before calling <see cref="Frame"/>); the advert step, with its
///    events (a full-screen advert takes the frame's touches and keys); UI presses;
/// 2. queued service events and remote calls, pause/resume notices, posted actions;
/// 3. physics steps from the accumulator (0.02 s each, at most five a frame, the rest dropped),
///    each: controllers' FixedUpdate, pending body moves, the step, trigger entries;
/// 4. controllers' per-frame Update;
/// 5. delayed routines that are due;
/// 6. a screen load asked for during the frame;
/// 7. drawing (the host, from the state left by the steps above).
/// </summary>
public sealed partial class Device : IDisposable
{
    const int MaxPhysicsSteps = 5;

    public readonly string Profile;
    public readonly string? ProfileDir;
    public readonly LocalPrefs Prefs;
    public readonly GameLog Log;
    public readonly Time Time = new();
    public readonly Input Input = new();
    public readonly UiState Ui = new();
    public readonly IAudioBackend Audio;
    public readonly IReadOnlyList<ScreenEntry> Screens;
    public Uri? ServiceUrl;
    /// <summary>Opens a web address (an advert's link) in the player's browser.</summary>
    public readonly Action<string> OpenLink;
    readonly IClock clock;

    /// <summary>The clock that times this device's frames.</summary>
    public IClock ClockSource => clock;
    float accumulator;
    int pendingLoad = -1;
    readonly Queue<Action> posted = new();
    readonly object postedGate = new();
    readonly List<bool> pauseNotices = new();

    /// <summary>The current screen (null before the first load).</summary>
    public Screen? Screen { get; private set; }

    /// <summary>Set once a controller asked the app to quit; the host closes the window.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The sign-in token for the services, when a player is signed in.</summary>
    public Func<string?> Token = () => null;

    public Device(DeviceOptions options)
    {
        Profile = options.Profile;
        ProfileDir = options.ProfileDir;
        Screens = options.Screens;
        ServiceUrl = options.ServiceUrl;
        clock = options.Clock;
        Audio = options.Audio ?? new SilentAudio();
        Log = new GameLog(ProfileDir is null ? null : Path.Combine(ProfileDir, "logs", "threemill.log"), $"[{Profile}] ")
        {
            Console = options.LogToConsole,
        };
        OpenLink = options.OpenLink ?? (link => LinkOpener.Open(link, Log));
        Prefs = new LocalPrefs(ProfileDir is null ? null : Path.Combine(ProfileDir, "prefs.json"), Log);
        InitServices();
    }

    partial void InitServices();
    partial void BeginFrameRooms();
    partial void BeginFrameAds(float dt);
    partial void DisposeServices();
    partial void DisposeHttp();

    /// <summary>Asks for screen <paramref name="index"/>; it replaces the current one at the end of this frame.</summary>
    public void LoadScreen(int index)
    {
        if (index < 0 || index >= Screens.Count)
        {
            Log.Error($"no screen {index}");
            return;
        }
        pendingLoad = index;
    }

    /// <summary>Loads a screen at once (the first screen at start, and tests). Not for use inside a frame.</summary>
    public Screen LoadScreenNow(int index)
    {
        pendingLoad = -1;
        var entry = Screens[index];
        Screen?.Discard();
        var s = new Screen(this, index, entry.Name);
        Screen = s;
        Log.Info($"screen {index} ({entry.Name})");
        entry.Layout(s);
        StartNew(s);
        return s;
    }

    public void Quit()
    {
        if (!QuitRequested) Log.Info("quit");
        QuitRequested = true;
    }

    /// <summary>Reports the app paused or resumed; controllers hear it at the start of the next frame.</summary>
    public void SetPaused(bool paused)
    {
        lock (postedGate) pauseNotices.Add(paused);
    }

    /// <summary>Runs <paramref name="action"/> on the frame loop at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action)
    {
        lock (postedGate) posted.Enqueue(action);
    }

    /// <summary>Runs one frame (see the class comment for the order).</summary>
    public void Frame()
    {
        var dt = clock.NextFrame();
        Time.DeltaTime = dt;
        Time.Now += dt;
        Time.FrameCount++;
        var s = Screen;
        if (s is null) return;

        Input.BeginFrame();
        BeginFrameAds(dt);
        Platform.Ui.ProcessPointer(s, Input);

        BeginFrameRooms();
        DrainPosted(s);

        accumulator += dt;
        var steps = 0;
        while (accumulator >= Time.FixedDeltaTime && steps < MaxPhysicsSteps && Screen == s && pendingLoad < 0)
        {
            accumulator -= Time.FixedDeltaTime;
            steps++;
            PhysicsStep(s);
        }
        if (steps == MaxPhysicsSteps) accumulator = 0f;

        CallUpdate(s);
        if (Screen == s) s.Routines.Step();

        Audio.Update(dt);
        Input.EndFrame();
        if (pendingLoad >= 0) LoadScreenNow(pendingLoad);
    }

    void DrainPosted(Screen s)
    {
        bool[]? pauses = null;
        Action[]? actions = null;
        lock (postedGate)
        {
            if (pauseNotices.Count > 0) { pauses = pauseNotices.ToArray(); pauseNotices.Clear(); }
            if (posted.Count > 0) { actions = posted.ToArray(); posted.Clear(); }
        }
        if (pauses is not null)
            foreach (var p in pauses)
                for (var i = 0; i < s.BehaviourList.Count; i++)
                    if (s.BehaviourList[i].Runnable) Safe(s.BehaviourList[i], b => b.OnApplicationPause(p));
        if (actions is not null)
            foreach (var a in actions)
            {
                try { a(); }
                catch (Exception e) { Log.Error($"posted action failed: {e}"); }
            }
    }

    void PhysicsStep(Screen s)
    {
        var list = s.BehaviourList;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.Runnable || !b.Started) continue;
            try { b.FixedUpdate(); }
            catch (Exception e) { Fail(b, e); }
        }
        s.Physics.Step(Time.FixedDeltaTime);
    }

    void CallUpdate(Screen s)
    {
        var list = s.BehaviourList;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.Runnable) continue;
            if (!b.Started)
            {
                StartOne(b);
                if (!b.Runnable || Screen != s) continue;
            }
            try { b.Update(); }
            catch (Exception e) { Fail(b, e); }
        }
    }

    void StartNew(Screen s)
    {
        // Controllers may add objects while starting; those start too.
        for (var i = 0; i < s.BehaviourList.Count && Screen == s; i++)
        {
            var b = s.BehaviourList[i];
            if (b.Runnable && !b.Started) StartOne(b);
        }
    }

    void StartOne(Behaviour b)
    {
        b.Started = true;
        try { b.Start(); }
        catch (Exception e) { Fail(b, e); }
    }

    internal void Safe(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Fail(b, e); }
    }

    void Fail(Behaviour b, Exception e) =>
        Log.Error($"{b.GetType().Name} on {b.GameObject.Name} failed: {e}");

    public void Dispose()
    {
        DisposeServices();
        DisposeHttp();
        Screen?.Discard();
        Screen = null;
        Log.Dispose();
    }
}
