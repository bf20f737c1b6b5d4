using Threemill.Platform;

namespace Threemill.Shell;

/// <summary>
/// The few room-service calls the shell makes, in one place so screens work before a device has
/// ever connected.
/// </summary>
internal static class Rooms
{
    public static void Disconnect(Device device) { }

    public static bool IsMasterClient(Device device) => false;

    public static void DestroyAll(Device device) { }
}
