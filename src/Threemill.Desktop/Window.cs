using System.Numerics;
using Raylib_cs;
using Threemill.Platform;
using Threemill.Settings;
using Threemill.Shell;

namespace Threemill.Desktop;

/// <summary>The game's window: one device, drawn in a portrait canvas letterboxed into the window.</summary>
public sealed class Window : IDisposable
{
    readonly Options options;
    readonly ProfileLock profile;
    Device? device;
    Painter? painter;
    RaylibAudio? audio;
    bool paused;
    int scale;

    public Window(Options options, ProfileLock profile)
    {
        this.options = options;
        this.profile = profile;
    }

    public int Run()
    {
        // --- Initialise -------------------------------------------------------------
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Always run: raylib would otherwise block in its event wait while the window is minimised, and the game would
        // stop hearing its service (an opponent's move, the turn's clock); the loop below draws nothing meanwhile.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.AlwaysRunWindow);
        // The player's settings, read before the device exists: the window's size and the service depend on them.
        var stored = new GameSettings(new LocalPrefs(Path.Combine(profile.Dir, "prefs.json")));
        scale = options.scale ?? stored.windowScale;
        Raylib.InitWindow(Input.Width * scale, Input.Height * scale, $"Threemill · {profile.Name}");
        FitScale(scale);
        Raylib.SetWindowMinSize(Input.Width / 2, Input.Height / 2);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's Back key
        // No target frame rate: raylib would wait for the next frame in a busy loop. The loop below sleeps instead.
        Raylib.SetTargetFPS(0);
        audio = RaylibAudio.TryOpen();
        painter = new Painter();

        var service = FindService(stored);
        if (service is null) return 1;

        device = new Device(new DeviceOptions
        {
            Profile = profile.Name,
            ProfileDir = profile.Dir,
            Clock = new RealClock(),
            Audio = audio,
            Screens = ScreenTable.All,
            ServiceUrl = service,
        });
        device.Log.Info($"profile {profile.Name}, game service {service}");
        device.Share = new ClipboardShare();
        var deviceLinks = device.Links;
        using var handoff = LinkHandoff.Listen(profile.Dir, deviceLinks.Receive, device.Log.Warning);
        if (options.link is { } link) deviceLinks.Receive(link);
        // The first screen's controllers may need the deployment's settings (the ad unit ids); they come at once
        // from a service that runs.
        device.SettingsRead.Wait(TimeSpan.FromSeconds(3));
        device.LoadScreenNow(options.screen ?? ScreenId.Account);
        var settings = new GameSettings(device.Prefs);
        var volume = -1f;

        // --- Loop -------------------------------------------------------------------
        // A frame runs 60 times a second while the window is shown, 20 while it is hidden or minimised; between
        // frames the thread sleeps. The window is drawn only when what it shows changed (see RedrawGate); other
        // frames just read the system's events.
        var frames = 0;
        var gate = new RedrawGate();
        var pace = System.Diagnostics.Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && !device.QuitRequested)
        {
            var began = pace.Elapsed;
            var view = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (InputBridge.Read(device.Input, view)) gate.Input(Raylib.GetTime());
            var shownAgain = TrackPause();
            device.Frame();
            if (settings.masterVolume != volume) Raylib.SetMasterVolume(volume = settings.masterVolume);
            if (options.scale is null && settings.windowScale != scale) FitScale(scale = settings.windowScale);

            frames++;
            var last = options.frames is { } n && frames >= n;
            var draw = !paused && gate.ShouldDraw(FrameSignature.Of(device), Raylib.GetTime(), last || shownAgain || Raylib.IsWindowResized());
            if (draw)
            {
                Raylib.BeginDrawing();
                painter.Draw(device, view);
                if (last && options.screenshot is { } file) Screenshot(file);
                Raylib.EndDrawing(); // swaps, then reads the system's events
            }
            else Raylib.PollInputEvents();
            if (last) break;
            Sleep(pace.Elapsed - began, paused ? FramePace.Hidden : FramePace.Shown);
        }

        // --- De-initialise ----------------------------------------------------------
        return 0;
    }

    /// <summary>
    /// The game service: the one named on the command line or in THREEMILL_SERVICE, else the one chosen in the
    /// settings, else the machine's (/etc/threemill/game.json), otherwise the local one (port 5280, or
    /// THREEMILL_LOCAL_PORT), started in the background if none is running. The window shows a splash meanwhile.
    /// </summary>
    Uri? FindService(GameSettings stored)
    {
        var named = options.service ?? Environment.GetEnvironmentVariable("THREEMILL_SERVICE");
        if (!string.IsNullOrEmpty(named))
        {
            if (ServiceAddress.TryParse(named, out var u)) return u;
            Console.Error.WriteLine($"not a service address: {named}");
            return null;
        }
        if (stored.serviceAddress is { } chosen) return chosen;
        if (SystemConfig.Read(SystemConfig.DefaultPath, Console.Error.WriteLine).Service is { } machine) return machine;
        var local = new LocalServiceOptions();
        if (Environment.GetEnvironmentVariable("THREEMILL_LOCAL_PORT") is { Length: > 0 } port)
        {
            if (!int.TryParse(port, out local.Port) || local.Port is < 1 or > 65535)
            {
                Console.Error.WriteLine($"THREEMILL_LOCAL_PORT is not a port: {port}");
                return null;
            }
        }
        var finding = LocalService.EnsureRunningAsync(local, log: Console.Error.WriteLine);
        while (!finding.IsCompleted)
        {
            if (Raylib.WindowShouldClose()) return null;
            var began = Raylib.GetTime();
            Raylib.BeginDrawing();
            painter!.Splash(Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), "Starting the game service…");
            Raylib.EndDrawing();
            Sleep(TimeSpan.FromSeconds(Raylib.GetTime() - began), FramePace.Shown);
        }
        if (finding.IsCompletedSuccessfully) return finding.Result;
        Console.Error.WriteLine($"no game service: {finding.Exception?.GetBaseException().Message}");
        return null;
    }

    /// <summary>
    /// Sizes the window to <paramref name="multiple"/> times the canvas, but no larger than nine tenths of the monitor
    /// (keeping the canvas's shape), so a big scale on a small screen never puts the window's bottom out of reach.
    /// </summary>
    static void FitScale(int multiple)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (mw, mh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var s = (float)multiple;
        if (mw > 0 && mh > 0) s = MathF.Min(s, MathF.Max(0.5f, 0.9f * MathF.Min(mw / (float)Input.Width, mh / (float)Input.Height)));
        var (w, h) = ((int)(Input.Width * s), (int)(Input.Height * s));
        Raylib.SetWindowSize(w, h);
        if (mw <= 0 || mh <= 0) return;
        // A window grown past the monitor's edge moves back onto it.
        var origin = Raylib.GetMonitorPosition(monitor);
        var at = Raylib.GetWindowPosition();
        var x = Math.Clamp((int)at.X, (int)origin.X, (int)origin.X + Math.Max(0, mw - w));
        var y = Math.Clamp((int)at.Y, (int)origin.Y, (int)origin.Y + Math.Max(0, mh - h));
        if (x != (int)at.X || y != (int)at.Y) Raylib.SetWindowPosition(x, y);
    }

    /// <summary>Follows the window being minimised or hidden; true when it was just shown again.</summary>
    bool TrackPause()
    {
        var hidden = Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
        if (hidden == paused) return false;
        paused = hidden;
        device!.SetPaused(paused);
        device.Log.Info(paused ? "window hidden: nothing drawn" : "window shown again");
        return !paused;
    }

    static void Sleep(TimeSpan took, TimeSpan interval)
    {
        var wait = FramePace.Wait(took, interval);
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }

    static void Screenshot(string file)
    {
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        Console.WriteLine($"screenshot written: {full}");
    }

    public void Dispose()
    {
        device?.Dispose();
        painter?.Dispose();
        audio?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}

/// <summary>The desktop's share sheet: the shared text goes to the clipboard, as it is.</summary>
sealed class ClipboardShare : IShareSheet
{
    public void Share(string text) => Raylib.SetClipboardText(text);
}

/// <summary>Where the 450x800 canvas sits in the window: a uniform scale and an offset, bars around it.</summary>
public readonly record struct Letterbox(float scale, Vector2 offset)
{
    public static Letterbox Fit(int windowW, int windowH)
    {
        var s = MathF.Min(windowW / (float)Input.Width, windowH / (float)Input.Height);
        var off = new Vector2((windowW - Input.Width * s) / 2f, (windowH - Input.Height * s) / 2f);
        return new Letterbox(s, off);
    }

    public Vector2 ToCanvas(Vector2 window) => (window - offset) / scale;
    public Vector2 ToWindow(Vector2 canvas) => canvas * scale + offset;
}
