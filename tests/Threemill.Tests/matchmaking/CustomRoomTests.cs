using Threemill.Matchmaking;
using Threemill.Platform;
using Threemill.Tests.Economy;
using Threemill.Tests.Platform.Services;

namespace Threemill.Tests.Matchmaking;

/// <summary>The room-test component on a screen of its own, against a real service.</summary>
public sealed class CustomRoomTests : IAsyncLifetime
{
    static readonly IReadOnlyList<ScreenEntry> Table = [new(0, "room test", s => s.Ui("room test").AddComponent<customtrrom>())];

    TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Fact]
    public async Task Its_early_request_is_turned_down_and_its_unfinished_handlers_break_nothing_else()
    {
        using var h = new Harness(Table, serviceUrl: service.BaseUrl);
        await h.Device.Auth.CreateUserWithEmailAndPasswordAsync("tess@example.com", "secret-password");
        h.Load(0);
        var c = h.Find<customtrrom>();
        Assert.Same(h.Device.Rooms, c.loadBalancingClient);
        Assert.Equal("1", h.Device.Rooms.GameVersion);
        // Asked for before the connection was ready: the room client refuses it.
        Assert.True(h.Device.Log.Contains(LogLevel.Warning, "cannot create a room: not connected and ready"));
        h.Until(() => h.Device.Rooms.IsConnectedAndReady, what: "the connection");
        h.Run(0.5f);
        Assert.False(h.Device.Rooms.InRoom);

        // Once a room of its own exists it asks for the hidden room "room" (refused while in a room), and its
        // entered-a-room handler fails without stopping the rest.
        h.Device.Rooms.CreateRoom("dovrik", null);
        h.Until(() => h.Device.Rooms.InRoom, what: "the room");
        Assert.True(h.Device.Log.Contains(LogLevel.Info, "private room room"));
        Assert.True(h.Device.Log.Contains(LogLevel.Error, "NotImplementedException"));
        Assert.Equal("dovrik", h.Device.Rooms.CurrentRoom!.Name);

        h.Device.Rooms.LeaveRoom();
        h.Until(() => h.Device.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains("NotImplementedException")) >= 2, what: "the left-room handler");
    }
}
