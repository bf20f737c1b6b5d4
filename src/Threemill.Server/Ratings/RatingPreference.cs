namespace Threemill.Server.Ratings;

/// <summary>
/// The rule a random join picks its room by, on one node and across the cluster alike: a room whose creator's rating
/// is within the room's window (it widens the longer the room has waited) beats one outside it, the closer rating
/// first and the longer wait on a tie; with none within, the room that has waited longest.
/// </summary>
public static class RatingPreference
{
    /// <summary>How far apart the two ratings are, when within the window after <paramref name="waited"/>; null outside it.</summary>
    public static double? Gap(double mine, double theirs, TimeSpan waited, Func<TimeSpan, double> window)
    {
        var gap = Math.Abs(mine - theirs);
        return gap <= window(waited) ? gap : null;
    }

    /// <summary>
    /// Whether a room at <paramref name="gap"/> beats the best so far; <paramref name="order"/> is when a room was
    /// made (smaller: it has waited longer).
    /// </summary>
    public static bool Better(double? gap, long order, double? bestGap, long bestOrder)
    {
        if (gap is not null && bestGap is not null) return gap < bestGap || (gap == bestGap && order < bestOrder);
        if (gap is not null || bestGap is not null) return gap is not null;
        return order < bestOrder;
    }
}
