namespace Threemill.Server.Tree;

/// <summary>The display name other players see beside a player's side: the record's "name1", read when the player connects.</summary>
public interface IPlayerNames
{
    string NameOf(string userId);

    /// <summary>As <see cref="NameOf"/>, for a request that should not hold a thread while the name is read.</summary>
    Task<string> NameOfAsync(string userId, CancellationToken cancel = default) => Task.FromResult(NameOf(userId));

    /// <summary>The names of <paramref name="userIds"/>, each read once, together where the store can.</summary>
    async Task<IReadOnlyDictionary<string, string>> NamesOfAsync(IEnumerable<string> userIds, CancellationToken cancel = default)
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var uid in userIds)
        {
            if (!names.ContainsKey(uid)) names[uid] = await NameOfAsync(uid, cancel).ConfigureAwait(false);
        }
        return names;
    }
}

/// <summary>Names from the player records; a name is shown as plain text, so only its printable start is kept.</summary>
public sealed class RecordNames(TreeService tree) : IPlayerNames
{
    public string NameOf(string userId) => Shown(tree.ReadString(["users", userId, "name1"]));

    public async Task<string> NameOfAsync(string userId, CancellationToken cancel = default) =>
        Shown(await tree.ReadStringAsync(["users", userId, "name1"], cancel).ConfigureAwait(false));

    public async Task<IReadOnlyDictionary<string, string>> NamesOfAsync(IEnumerable<string> userIds, CancellationToken cancel = default)
    {
        var ids = userIds.Distinct(StringComparer.Ordinal).ToList();
        var raw = await tree.ReadStringsAsync([.. ids.Select(uid => (IReadOnlyList<string>)["users", uid, "name1"])], cancel).ConfigureAwait(false);
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < ids.Count; i++) names[ids[i]] = Shown(raw[i]);
        return names;
    }

    private static string Shown(string? raw)
    {
        var kept = new string((raw ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        return kept.Length <= RoomLimits.NameLength ? kept : kept[..RoomLimits.NameLength];
    }
}
