using System.Globalization;
using Threemill.Platform;

namespace Threemill.Ratings;

/// <summary>
/// The player's rating as the service holds it, read once when the screen starts: on the home screen the rating
/// alone, on the profile screen with the rank and the games won, lost and drawn. Any of the texts may be left out.
/// </summary>
public sealed class RatingCard : Behaviour
{
    public UiText? rating, rank, games;
    /// <summary>What the card has read; null until then.</summary>
    public RatingView? shown;
    RatingView? received;
    string? failed;

    public override void Start()
    {
        if (Device.Auth.CurrentUser is null) return;
        var log = Device.Log;
        if (rating is not null) rating.Text = "Rating …";
        Device.Coins.RatingAsync().ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) Volatile.Write(ref received, t.Result);
            else
            {
                var why = t.Exception?.GetBaseException().Message ?? "canceled";
                log.Warning($"rating not read: {why}");
                Volatile.Write(ref failed, why);
            }
        }, TaskScheduler.Default);
    }

    public override void Update()
    {
        if (Volatile.Read(ref received) is { } r)
        {
            Volatile.Write(ref received, null);
            shown = r;
            if (rating is not null) rating.Text = "Rating " + r.Shown;
            if (rank is not null) rank.Text = r.Rank is { } n ? "Rank #" + n.ToString(CultureInfo.InvariantCulture) : "Not ranked yet";
            if (games is not null) games.Text = string.Create(CultureInfo.InvariantCulture,
                $"{r.Games} games · {r.Wins} won · {r.Losses} lost · {r.Draws} drawn");
        }
        if (Volatile.Read(ref failed) is not null)
        {
            Volatile.Write(ref failed, null);
            if (rating is not null) rating.Text = "Rating unavailable";
        }
    }
}
