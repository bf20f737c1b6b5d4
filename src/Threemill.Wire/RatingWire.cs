using System.Globalization;

namespace Threemill.Wire;

/// <summary>
/// Ratings over HTTP. A signed-in player reads its own with GET <c>ratings/me</c>:
/// {"rating","rd","volatility","shown","provisional","games","wins","losses","draws","rank" (null when not on the
/// leaderboard)}. GET <c>ratings/leaderboard?page=N</c> answers {"page","pages","players":[{"rank","uid","name",
/// "rating","rd","shown","games"}],"me": the caller's rank or null}, <see cref="LeaderboardPage"/> players a page.
/// The operator (administrator key) hides an account from the leaderboard with POST <c>admin/ratings/hide</c>
/// {"user","hidden": true or false}.
/// </summary>
public static class RatingWire
{
    public const string Me = "ratings/me";
    public const string Leaderboard = "ratings/leaderboard";
    public const string AdminHide = "admin/ratings/hide";

    public const int LeaderboardPage = 20;

    /// <summary>A rating whose deviation is over this is provisional.</summary>
    public const double ProvisionalDeviation = 110;

    /// <summary>The rating as players see it: rounded, with "?" while it is provisional ("1523?").</summary>
    public static string Show(double rating, double deviation) =>
        Math.Round(rating, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture) + (deviation > ProvisionalDeviation ? "?" : "");
}
