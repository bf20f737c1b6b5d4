using System.Collections.Concurrent;
using Threemill.Server.Ratings;

namespace Threemill.Server.Rooms;

// Matchmaking by rating: a random join prefers a waiting room whose creator's rating is within a window that widens
// the longer the room has waited, the closest rating first; with none within it, the oldest room, as before.
public sealed partial class RoomRegistry
{
    readonly ConcurrentDictionary<string, double> ratingOf = new();

    // Outside the gate: the rating is read from storage, so a random join or a new room reads it before taking the
    // lock (never on connecting, which many players do at once).
    void ReadRating(RoomPlayer p)
    {
        if (ratings is not null && p.userId is { } uid) ratingOf[p.id] = ratings.RatingOf(uid);
    }

    void ForgetRating(RoomPlayer p) => ratingOf.TryRemove(p.id, out _);

    // Under gate: the room a random join of p prefers of two open rooms (best is null for the first one looked at).
    Room Preferred(RoomPlayer p, Room candidate, Room? best)
    {
        if (best is null) return candidate;
        return RatingPreference.Better(Gap(p, candidate), candidate.seq, Gap(p, best), best.seq) ? candidate : best;
    }

    // How far the room creator's rating is from p's, when it is within the room's window; null outside it (or unknown).
    double? Gap(RoomPlayer p, Room r)
    {
        if (ratings is null || r.players.Count == 0 || !ratingOf.TryGetValue(p.id, out var mine)) return null;
        if (!ratingOf.TryGetValue((r.master ?? r.players[0]).id, out var theirs)) return null;
        var waited = TimeSpan.FromTicks(Math.Max(0, time.GetUtcNow().UtcTicks - r.created));
        return RatingPreference.Gap(mine, theirs, waited, ratings.Window);
    }
}
