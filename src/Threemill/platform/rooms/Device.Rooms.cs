namespace Threemill.Platform;

public sealed partial class Device
{
    RoomClient? roomClient;

    /// <summary>This device's room-service client (made on first use; it connects only when asked).</summary>
    public RoomClient Rooms => roomClient ??= new RoomClient(this);

    partial void BeginFrameRooms() => roomClient?.BeginFrame();

    partial void DisposeServices() => roomClient?.Dispose();
}
