namespace Threemill.Server.Rooms;

// Spectators: how many may watch one room, and how many rooms one account may watch at once.
public sealed partial class RoomsSettings
{
    /// <summary>Spectators one room may have at once; one more is refused. 0: nobody may watch.</summary>
    public int MaxSpectatorsPerRoom { get; set; } = 32;

    /// <summary>Rooms one account's connections may watch at once; one more is refused. 0: nobody may watch.</summary>
    public int MaxWatchesPerAccount { get; set; } = 2;
}
