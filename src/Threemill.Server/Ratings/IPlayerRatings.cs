namespace Threemill.Server.Ratings;

/// <summary>What a random join reads of the ratings: a player's rating, and how far apart two may be for a room that has waited so long.</summary>
public interface IPlayerRatings
{
    /// <summary>The player's rating now; a player with no rated game has the starting rating.</summary>
    double RatingOf(string userId);

    /// <summary>The widest difference of ratings a room that has waited <paramref name="waited"/> is preferred for.</summary>
    double Window(TimeSpan waited);
}
