/*
 * Forwards each call straight to the given device's room service, keeping no state and adding no
 * checks of its own.
 */
using Threemill.Platform;

namespace Threemill.Shell;

/// <summary>The room-service calls the shell makes.</summary>
internal static class Rooms
{
    public static void Disconnect(Device device) => device.rooms.Disconnect();

    public static bool IsMasterClient(Device device) => device.rooms.IsMasterClient;

    public static void DestroyAll(Device device) => device.rooms.DestroyAll();
}
