namespace Threemill.Server.Rooms;

/// <summary>How a client asks for its new room to be made.</summary>
/// <param name="MaxPlayers">0 means as many as the service allows.</param>
public sealed record NewRoomOptions(byte MaxPlayers = 0, bool IsVisible = true, bool IsOpen = true);
