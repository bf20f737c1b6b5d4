namespace Threemill.Server.Ratings;

/// <summary>The rating rules, from the "Ratings" section of the service's settings.</summary>
public sealed class RatingSettings
{
    /// <summary>Glicko-2's system constant: how far one surprising result may move the volatility (0.3 to 1.2 are usual).</summary>
    public double Tau { get; set; } = 0.5;

    /// <summary>A new player's rating, deviation and volatility.</summary>
    public double Start { get; set; } = 1500;
    public double StartDeviation { get; set; } = 350;
    public double StartVolatility { get; set; } = 0.06;

    /// <summary>
    /// Days away that count as one rating period without a game, growing the deviation. With a volatility of 0.06 a
    /// settled rating (deviation 50) turns provisional again after about three months away.
    /// </summary>
    public double IdleDaysPerPeriod { get; set; } = 1;

    /// <summary>Rated games a player needs to be on the leaderboard.</summary>
    public int LeaderboardMinGames { get; set; } = 10;

    /// <summary>Players on the leaderboard.</summary>
    public int LeaderboardSize { get; set; } = 100;

    /// <summary>How long the leaderboard is served from memory before it is read again.</summary>
    public double LeaderboardCacheSeconds { get; set; } = 5;

    /// <summary>A match that ends by a forfeit (leaving, resigning, dropping, stalling) within this many moves is not rated.</summary>
    public int UnratedForfeitMoves { get; set; } = 2;

    /// <summary>
    /// A random join prefers a room whose creator's rating is within this many points of the joiner's; the window
    /// widens by <see cref="MatchWindowGrowth"/> points for every second the room has waited, so by the end of a
    /// 50-second search it takes a difference of 600 (the favourite then wins 97 games in 100).
    /// </summary>
    public double MatchWindow { get; set; } = 100;
    public double MatchWindowGrowth { get; set; } = 10;

    public double Window(TimeSpan waited) => MatchWindow + MatchWindowGrowth * Math.Max(0, waited.TotalSeconds);

    public Rating NewPlayer => new(Start, StartDeviation, StartVolatility);
}
