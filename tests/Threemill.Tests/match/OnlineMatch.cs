using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Threemill.Economy;
using Threemill.Match;
using Threemill.Platform;
using Threemill.Screens;
using Threemill.Shell;
using Microsoft.Extensions.DependencyInjection;
using Threemill.Server.Rooms;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Match;

/// <summary>
/// Two headless devices in one room of a real game service on 127.0.0.1 (its own port and data
/// folder), each signed in as a fresh account, on the match screen that the room's master client
/// loaded for both, as the home screen's matchmaking would. The master plays side 2, the other side 1.
/// Every frame runs on both devices in turn, with a few real milliseconds between rounds so that
/// messages keep up with the game clock (which still runs several times faster than the wall clock).
/// </summary>
internal sealed class OnlineMatch : IAsyncDisposable
{
    const int RoundMillis = 4;
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>The real screen table, but an empty lobby instead of the account screen.</summary>
    public static readonly IReadOnlyList<ScreenEntry> Screens =
        ScreenTable.All.Select(e => e.Index == ScreenId.Account ? new ScreenEntry(e.Index, "lobby", s => Theme.Camera(s)) : e).ToArray();

    public readonly TestService service;
    readonly Harness[] devices;
    // Devices whose app is gone: no more frames.
    readonly HashSet<Harness> frozen = new();

    /// <summary>The room's creator, master client when it loads the match screen: side 2.</summary>
    public MatchBoard side2;
    /// <summary>The device that joined: side 1, its view turned half a turn.</summary>
    public MatchBoard side1;
    // Each device's folder for its preferences and session, when its app is to be started again (null: none).
    readonly string?[] profiles = new string?[2];

    OnlineMatch(TestService service, Harness first, Harness second)
    {
        this.service = service;
        devices = [first, second];
        side2 = new MatchBoard(first, Rounds);
        side1 = new MatchBoard(second, Rounds);
    }

    /// <param name="settings">The service's settings, as --Name=value.</param>
    public static Task<OnlineMatch> Start(params string[] settings) => Start(false, settings);

    /// <param name="restartable">Each device keeps its preferences and session in a folder, so <see cref="Restart"/> can start its app again.</param>
    public static async Task<OnlineMatch> Start(bool restartable, params string[] settings)
    {
        var service = await TestService.StartAsync(settings);
        string? Folder() => restartable ? Path.Combine(Path.GetTempPath(), "threemill-m-" + Guid.NewGuid().ToString("N")[..8]) : null;
        var (dir2, dir1) = (Folder(), Folder());
        var first = await Device(service, "side2", dir2);
        var second = await Device(service, "side1", dir1);
        var m = new OnlineMatch(service, first, second);
        (m.profiles[0], m.profiles[1]) = (dir2, dir1);
        try
        {
            m.Meet();
        }
        catch
        {
            await m.DisposeAsync();
            throw;
        }
        return m;
    }

    internal static async Task<Harness> Device(TestService service, string name, string? profileDir = null)
    {
        var h = new Harness(Screens, profileDir, service.BaseUrl, name: name);
        var user = await h.Device.Auth.CreateUserWithEmailAndPasswordAsync($"{name}-{Guid.NewGuid():N}@example.com", "secret-password");
        // A match takes its fee from both players, so each starts with coins to pay it.
        await service.FundAsync(user.UserId, user.Token, 100, name);
        h.Prefs.SetString(Keys.uservalue, user.UserId);
        h.Device.Rooms.GameVersion = "1";
        h.Load(ScreenId.Account);
        return h;
    }

    void Meet()
    {
        var (a, b) = (devices[0].Device.Rooms, devices[1].Device.Rooms);
        a.ConnectUsingSettings();
        b.ConnectUsingSettings();
        Until(() => a.IsConnectedAndReady && b.IsConnectedAndReady, "both connected");
        var name = "match-" + Guid.NewGuid().ToString("N")[..8];
        a.CreateRoom(name, new RoomOptions { MaxPlayers = 2 });
        Until(() => a.InRoom, "room made");
        b.JoinRoom(name);
        Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, "both in the room");
        foreach (var d in devices)
        {
            // What the home screen's matchmaking leaves behind when it starts a match.
            d.Device.Rooms.AutomaticallySyncScene = true;
            d.Prefs.SetInt(Keys.activator, 1);
        }
        // As the matchmaking does it: the service takes both fees, then loads the match screen on both devices.
        a.StartMatch(ScreenId.Match);
        Until(() => devices.All(d => d.Screen.Index == ScreenId.Match), "both on the match screen");
        // Side 1 claims the master role with its first announcement; both know it before anyone moves.
        Until(() => b.IsMasterClient && a.MasterClient?.Id == b.LocalPlayerId, "the master role with side 1");
    }

    public MatchBoard Side(int side) => side == 2 ? side2 : side1;

    /// <summary>The device's connection dies without a goodbye; with <paramref name="frozen"/> its app is gone too (no more frames).</summary>
    public void Cut(MatchBoard b, bool frozen)
    {
        b.h.Device.Rooms.KillConnection();
        if (frozen) this.frozen.Add(b.h);
    }

    /// <summary>The device's app runs again (its frames go on).</summary>
    public void Thaw(MatchBoard b) => frozen.Remove(b.h);

    /// <summary>
    /// The device's window is killed (no goodbye) and its app started again from its folder, on the home screen as a
    /// launch that stays signed in reaches it. Answers the new device's board.
    /// </summary>
    public MatchBoard Restart(MatchBoard b)
    {
        var at = Array.IndexOf(devices, b.h);
        var profile = profiles[at] ?? throw new InvalidOperationException("start the match restartable to restart a device");
        b.h.Device.Rooms.KillConnection();
        b.h.Dispose();
        var h = new Harness(Screens, profile, service.BaseUrl, name: b.h.Device.Profile);
        h.Device.Rooms.GameVersion = "1";
        h.Device.Rooms.AutomaticallySyncScene = true;
        h.Load(ScreenId.Home);
        devices[at] = h;
        var board = new MatchBoard(h, Rounds);
        if (b == side2) side2 = board;
        else side1 = board;
        return board;
    }

    /// <summary>The player's balance as the service holds it.</summary>
    public int Coin(MatchBoard b) => Threemill.Tests.Economy.HomeKit.Coin(service, b.h.Prefs.GetString(Keys.uservalue)).GetAwaiter().GetResult();

    /// <summary>The board of the side that owns piece <paramref name="id"/>.</summary>
    public MatchBoard Owner(int id) => Side(id <= 3 ? 1 : 2);

    public MatchBoard OtherThan(MatchBoard b) => b == side2 ? side1 : side2;

    /// <summary>Rounds of one frame on each device.</summary>
    public void Rounds(int n)
    {
        for (var i = 0; i < n; i++) Round();
    }

    void Round()
    {
        foreach (var d in devices)
            if (!frozen.Contains(d)) d.Frame();
        Thread.Sleep(RoundMillis);
    }

    /// <summary>Runs rounds until the condition holds; fails with both devices' logs after a while of real time.</summary>
    public void Until(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Patience)
                throw new TimeoutException($"not reached: {what}\n{Describe()}\nlogs:\n" + string.Join("\n",
                    devices.SelectMany(d => d.Device.Log.Entries.TakeLast(40).Select(e => $"{d.Device.Profile} {e.Level} {e.Text}"))));
            Round();
        }
    }

    /// <summary>
    /// Plays one move on the device that owns the piece, then waits until both devices have passed the
    /// turn and the other device has settled the piece it saw moving.
    /// </summary>
    public void Move(int id, int place)
    {
        var mover = Owner(id);
        var next = 3 - mover.Side;
        mover.Drop(id, place);
        Until(() => side2.Turns.chose == next && side1.Turns.chose == next, $"turn passed after {id}>{place}");
        Settle();
    }

    /// <summary>Long enough for a released piece to be judged, streamed and settled on the other device.</summary>
    public void Settle() => side2.Run(PieceStreams.SettleSeconds + 0.25f);

    /// <summary>What both boards must agree on: the side to move, every place's record and every piece's position.</summary>
    public static string Board(MatchBoard b)
    {
        var s = new StringBuilder();
        s.Append("to move ").Append(b.Turns.chose).Append(", places ");
        for (var a = 1; a <= 9; a++) s.Append(b.Place(a).recive);
        s.Append(", pieces");
        for (var id = 1; id <= 6; id++)
        {
            var p = b.At(id);
            s.Append(CultureInfo.InvariantCulture, $" {id}@({p.X:F3}, {p.Y:F3})");
        }
        return s.ToString();
    }

    public string Describe() =>
        devices.All(d => d.Screen.Index == ScreenId.Match && !frozen.Contains(d)) ? $"side 2: {Board(side2)}\nside 1: {Board(side1)}" : "";

    public void AssertBoardsAgree() => Assert.Equal(Board(side2), Board(side1));

    public static Vector2 Tray(int id) => BoardGeometry.TrayAt(id);

    public async ValueTask DisposeAsync()
    {
        side2.Dispose(); // boards on devices they do not own: the devices go next
        side1.Dispose();
        foreach (var d in devices) d.Dispose();
        foreach (var dir in profiles)
            if (dir is not null && Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        // Let the service see the connections go before it stops, or it stops in the middle of their goodbyes.
        var registry = service.Services.GetRequiredService<RoomRegistry>();
        for (var i = 0; i < 100 && registry.connectionCount > 0; i++) await Task.Delay(20);
        await service.DisposeAsync();
    }
}
