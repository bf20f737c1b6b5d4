namespace Threemill.Server.Tree;

/// <summary>The display name other players see beside a player's side: the record's "name1", read when the player connects.</summary>
public interface IPlayerNames
{
    string NameOf(string userId);
}

/// <summary>Names from the player records; a name is shown as plain text, so only its printable start is kept.</summary>
public sealed class RecordNames(TreeService tree) : IPlayerNames
{
    public string NameOf(string userId)
    {
        var raw = tree.ReadString(["users", userId, "name1"]) ?? "";
        var kept = new string(raw.Where(c => !char.IsControl(c)).ToArray()).Trim();
        return kept.Length <= RoomLimits.NameLength ? kept : kept[..RoomLimits.NameLength];
    }
}
