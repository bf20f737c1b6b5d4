namespace Threemill.Platform;

/// <summary>
/// Gives an object a network identity: the same <see cref="ViewId"/> on every device (set by the
/// screen's layout), so a remote call made on it reaches the same object everywhere.
/// </summary>
public sealed class NetView : Behaviour
{
    public int ViewId;

    /// <summary>Removed by a destroy-all of the room; it takes no more calls or positions.</summary>
    internal bool IsDestroyed;

    /// <summary>
    /// Calls <paramref name="method"/> on every device of the room, this one included: here at once,
    /// before this returns; elsewhere when the service delivers it. The handlers are the public
    /// <see cref="RemoteAttribute"/> methods of this object's controllers with that exact name and
    /// exactly these argument types (int, bool, float, string, Vector2). Outside a room nothing
    /// runs and a warning is logged.
    /// </summary>
    public void RPC(string method, params object[] args) => Device.Rooms.Call(this, method, args);
}
