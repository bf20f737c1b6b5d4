using System.Data.Common;

namespace Threemill.Server.Storage;

/// <summary>
/// A change under way, as a feature that writes its own rows inside another's change sees it (a match's record and
/// its ratings, written in the settlement's transaction): the writer's kept statements and the change's time.
/// </summary>
public interface IChange
{
    /// <summary>The time the change runs at, the same for everything it writes.</summary>
    DateTimeOffset Now { get; }

    /// <summary>A statement of the writer, kept for reuse (<see cref="Database.Statement"/>).</summary>
    DbCommand Statement(string sql, params string[] parameters);
}
