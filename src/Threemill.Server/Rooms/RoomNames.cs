namespace Threemill.Server.Rooms;

/// <summary>
/// How the registry matches room names: names that differ only in case are one room ("lunch" finds "Lunch"), which
/// keeps the name it was made with. Versions match exactly.
/// </summary>
public sealed class RoomNames : IEqualityComparer<(string version, string name)>
{
    public static readonly RoomNames Comparer = new();

    public bool Equals((string version, string name) x, (string version, string name) y) =>
        string.Equals(x.version, y.version, StringComparison.Ordinal) && string.Equals(x.name, y.name, StringComparison.OrdinalIgnoreCase);

    public int GetHashCode((string version, string name) key) =>
        HashCode.Combine(StringComparer.Ordinal.GetHashCode(key.version), StringComparer.OrdinalIgnoreCase.GetHashCode(key.name));
}
