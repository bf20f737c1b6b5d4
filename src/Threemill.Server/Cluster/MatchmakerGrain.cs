using Orleans.Placement;
using Threemill.Server.Ratings;

namespace Threemill.Server.Cluster;

/// <summary>A room waiting for a random joiner, as its node tells the matchmaker.</summary>
[GenerateSerializer, Immutable]
public sealed record WaitingRoom(
    [property: Id(0)] string Name,
    [property: Id(1)] long Key,
    [property: Id(2)] long Created,
    [property: Id(3)] string[] Accounts,
    [property: Id(4)] double? Rating);

/// <summary>A random join looking for a room: its node, its account and its rating when known.</summary>
[GenerateSerializer, Immutable]
public sealed record MatchSeeker([property: Id(0)] SiloAddress Node, [property: Id(1)] string Account, [property: Id(2)] double? Rating);

/// <summary>The room handed to one random join: its name, the node that holds it and the key that node claimed it with.</summary>
[GenerateSerializer, Immutable]
public sealed record MatchPick([property: Id(0)] string Name, [property: Id(1)] SiloAddress Node, [property: Id(2)] long Key);

/// <summary>
/// The matchmaking of one game version across the cluster: the rooms that wait for a random joiner, on every node, and
/// the one place that hands each of them out. Its single activation is what makes two arrivals on two nodes take two
/// different rooms.
/// </summary>
public interface IMatchmakerGrain : IGrainWithStringKey
{
    /// <summary>A node's rooms that wait now and those that stopped waiting; with <paramref name="all"/>, its whole list.</summary>
    Task Update(SiloAddress node, WaitingRoom[] waiting, string[] gone, bool all);

    /// <summary>
    /// The room for this join, held for it alone for a few seconds; null when none waits (its player makes one); a
    /// pick with an empty name when another player's room is being made for it: ask again in a moment.
    /// </summary>
    Task<MatchPick?> Match(MatchSeeker seeker);
}

/// <summary>
/// Placed on the node of the first random join of its version. Kept in memory while it lives; if its node dies, a new
/// activation starts empty and the nodes give it their whole lists again (they do when a node leaves, and every few
/// seconds anyway).
/// </summary>
[PreferLocalPlacement, KeepAlive]
public sealed class MatchmakerGrain(IClusterMembershipService membership, TimeProvider time, IServiceProvider services) : Grain, IMatchmakerGrain
{
    readonly WaitingList list = new(WaitingList.MostRooms, TimeSpan.FromSeconds(WaitingList.HoldSeconds), TimeSpan.FromSeconds(WaitingList.MakeSeconds));
    readonly IPlayerRatings? ratings = services.GetService<IPlayerRatings>();

    public Task Update(SiloAddress node, WaitingRoom[] waiting, string[] gone, bool all)
    {
        if (!Liveness.Gone(membership, node)) list.Update(node, waiting, gone, all, time.GetUtcNow().UtcTicks);
        return Task.CompletedTask;
    }

    public Task<MatchPick?> Match(MatchSeeker seeker) =>
        Task.FromResult(list.Pick(seeker, time.GetUtcNow().UtcTicks, ratings is null ? null : ratings.Window, n => Liveness.Gone(membership, n)));
}

/// <summary>
/// The waiting rooms of one game version and the choice among them, apart from the grain so it can be tried alone.
/// A random join prefers a room whose creator's rating is within the room's window (it widens the longer the room has
/// waited), the closest first and, at equal distance, the older; with none within, the room that has waited longest.
/// A room handed out is not handed again for <c>hold</c>: its node says it is full long before then, or, when its
/// joiner never came, it waits for the next one.
///
/// Two players who arrive together with no room waiting would both hear "no match", both make a room and both wait
/// alone. So a join that finds no room makes its player a maker: the next join that finds no room follows that maker
/// (it is told to ask again in a moment) instead of making a room of its own, and the maker's room, once its node
/// offers it, is held for that follower. A maker whose room does not come within <c>make</c> lets its follower go.
/// </summary>
public sealed class WaitingList(int most, TimeSpan hold, TimeSpan make)
{
    /// <summary>Rooms (and makers) kept at most per game version; every account has a room limit, so this is far above any real wait.</summary>
    public const int MostRooms = 100_000;

    public const int HoldSeconds = 5;

    public const int MakeSeconds = 3;

    sealed class Entry(WaitingRoom room, SiloAddress node)
    {
        public WaitingRoom room = room;
        public readonly SiloAddress node = node;
        public long heldUntil;
        public string? heldFor;
    }

    sealed class Maker(long until)
    {
        public readonly long until = until;
        public string? follower;
    }

    readonly Dictionary<string, Entry> rooms = new(StringComparer.Ordinal);
    readonly Dictionary<string, Maker> makers = new(StringComparer.Ordinal);

    public int Count => rooms.Count;

    public void Update(SiloAddress node, WaitingRoom[] waiting, string[] gone, bool all, long now)
    {
        if (all)
        {
            var keep = waiting.Select(w => w.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var (name, e) in rooms.ToArray())
                if (e.node.Equals(node) && !keep.Contains(name)) rooms.Remove(name);
        }
        foreach (var name in gone)
            if (rooms.TryGetValue(name, out var e) && e.node.Equals(node)) rooms.Remove(name);
        foreach (var w in waiting)
        {
            if (rooms.TryGetValue(w.Name, out var e) && e.node.Equals(node) && e.room.Key == w.Key)
                e.room = w;
            else if (rooms.Count < most || rooms.ContainsKey(w.Name))
                rooms[w.Name] = e = new Entry(w, node);
            else
                continue;
            foreach (var account in w.Accounts)
                if (makers.Remove(account, out var maker) && maker.follower is { } follower && maker.until > now)
                    (e.heldFor, e.heldUntil) = (follower, now + hold.Ticks);
        }
    }

    /// <summary>
    /// The room for <paramref name="seeker"/> at <paramref name="now"/> (UTC ticks), held for it; rooms of nodes that are
    /// gone are dropped. Null when none waits; <see cref="Soon"/> when the seeker is to ask again in a moment.
    /// </summary>
    public MatchPick? Pick(MatchSeeker seeker, long now, Func<TimeSpan, double>? window, Func<SiloAddress, bool> gone)
    {
        Entry? best = null;
        double? bestGap = null;
        List<string>? dead = null;
        foreach (var (name, e) in rooms)
        {
            if (gone(e.node))
            {
                (dead ??= []).Add(name);
                continue;
            }
            if (Array.IndexOf(e.room.Accounts, seeker.Account) >= 0) continue;
            if (e.heldUntil > now)
            {
                if (e.heldFor != seeker.Account) continue;
                // The room of the maker this seeker followed.
                (best, bestGap) = (e, null);
                break;
            }
            var gap = Gap(seeker, e.room, now, window);
            if (best is null || RatingPreference.Better(gap, e.room.Created, bestGap, best.room.Created))
                (best, bestGap) = (e, gap);
        }
        if (dead is not null) foreach (var name in dead) rooms.Remove(name);
        if (best is not null)
        {
            (best.heldUntil, best.heldFor) = (now + hold.Ticks, null);
            Unfollow(seeker.Account);
            return new MatchPick(best.room.Name, best.node, best.room.Key);
        }
        return Follow(seeker.Account, now);
    }

    /// <summary>The answer that tells a seeker a room is being made for it to join: ask again in a moment.</summary>
    public static bool Soon(MatchPick pick) => pick.Name.Length == 0;

    // No room waits: follow a maker (this seeker's own, or one nobody follows), or become one.
    MatchPick? Follow(string account, long now)
    {
        Maker? free = null;
        List<string>? stale = null;
        foreach (var (maker, m) in makers)
        {
            if (m.until <= now)
            {
                (stale ??= []).Add(maker);
                continue;
            }
            if (m.follower == account) return SoonPick;
            if (m.follower is null && maker != account) free ??= m;
        }
        if (stale is not null) foreach (var maker in stale) makers.Remove(maker);
        if (free is not null)
        {
            free.follower = account;
            return SoonPick;
        }
        if (makers.Count < most) makers[account] = new Maker(now + make.Ticks);
        return null;
    }

    void Unfollow(string account)
    {
        foreach (var m in makers.Values)
            if (m.follower == account) m.follower = null;
    }

    static readonly MatchPick SoonPick = new("", SiloAddress.Zero, 0);

    // How far apart the two ratings are, when within the room's window; null outside it or unknown.
    static double? Gap(MatchSeeker seeker, WaitingRoom room, long now, Func<TimeSpan, double>? window) =>
        window is not null && seeker.Rating is { } mine && room.Rating is { } theirs
            ? RatingPreference.Gap(mine, theirs, TimeSpan.FromTicks(Math.Max(0, now - room.Created)), window)
            : null;
}
