namespace Threemill.Server.Rooms;

/// <summary>Room options as a client sends them when it creates a room.</summary>
public sealed class RoomOptionsWire
{
    /// <summary>0 means as many as the service allows.</summary>
    public byte MaxPlayers { get; set; }
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;
}

/// <summary>The room a client has just entered: its players in order and its master client.</summary>
public sealed class RoomWire
{
    public string Name { get; set; } = "";
    public int MaxPlayers { get; set; }
    public bool IsVisible { get; set; }
    public bool IsOpen { get; set; }
    public string[] Players { get; set; } = [];
    public string Master { get; set; } = "";
}

/// <summary>One line of the lobby's room list.</summary>
public sealed class RoomInfoWire
{
    public string Name { get; set; } = "";
    public int PlayerCount { get; set; }
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; }
    /// <summary>The room is gone (or no longer listed) and should be dropped from the list.</summary>
    public bool Removed { get; set; }
}

/// <summary>Which request a join failure answers.</summary>
public enum JoinOp : byte
{
    Random = 1,
    Create = 2,
    Join = 3,
    JoinOrCreate = 4,
}

/// <summary>Codes that come with a refused request; the text beside them is for the log.</summary>
public static class RoomCodes
{
    public const short NotReady = 1;
    public const short NoMatch = 2;
    public const short RoomMissing = 3;
    public const short RoomFull = 4;
    public const short RoomClosed = 5;
    public const short NameTaken = 6;
    public const short BadInput = 7;
    public const short NotInRoom = 8;
    public const short NotMaster = 9;
    public const short TooLarge = 10;
    public const short RateLimited = 11;
    public const short AlreadyInRoom = 12;
}

/// <summary>The names of the messages the service sends to its clients.</summary>
public static class ToClient
{
    /// <summary>(string playerId): the connection is ready for matchmaking.</summary>
    public const string Welcome = "Welcome";
    /// <summary>(): the connection is in its version's lobby; a full room list follows.</summary>
    public const string LobbyJoined = "LobbyJoined";
    /// <summary>(RoomInfoWire[] rooms, bool full): the whole list, or changed lines only.</summary>
    public const string RoomList = "RoomList";
    /// <summary>(RoomWire room, bool created).</summary>
    public const string Joined = "Joined";
    /// <summary>(byte op, short code, string message).</summary>
    public const string JoinFailed = "JoinFailed";
    /// <summary>(): the connection has left its room.</summary>
    public const string Left = "Left";
    /// <summary>(string playerId).</summary>
    public const string PlayerEntered = "PlayerEntered";
    /// <summary>(string playerId, string master).</summary>
    public const string PlayerLeft = "PlayerLeft";
    /// <summary>(string master).</summary>
    public const string MasterChanged = "MasterChanged";
    /// <summary>(string sender, int viewId, string method, byte[] args).</summary>
    public const string Call = "Call";
    /// <summary>(string sender, byte[] states): position batches from the master client.</summary>
    public const string Sync = "Sync";
    /// <summary>(string sender, int index): the master client loaded a screen.</summary>
    public const string Load = "Load";
    /// <summary>(string sender): the master client removed the room's networked objects.</summary>
    public const string DestroyAll = "DestroyAll";
    /// <summary>(short code, string message): a request was refused.</summary>
    public const string Refused = "Refused";
}
