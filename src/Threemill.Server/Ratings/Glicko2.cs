namespace Threemill.Server.Ratings;

/// <summary>A player's rating: the rating itself, its deviation (how sure it is) and its volatility, on the display scale.</summary>
public readonly record struct Rating(double Value, double Deviation, double Volatility);

/// <summary>One game of a rating period: the opponent's rating before it, and the score (1 won, 0.5 drawn, 0 lost).</summary>
public readonly record struct RatedGame(Rating Opponent, double Score);

/// <summary>
/// Glicko-2 (Glickman, "Example of the Glicko-2 system"): a pure calculator. The service rates each game as a rating
/// period of its own, and grows a player's deviation by the periods spent away before it.
/// </summary>
public static class Glicko2
{
    /// <summary>Display scale to the Glicko-2 scale: 173.7178 = 400 / ln 10.</summary>
    public const double Scale = 173.7178;
    const double Convergence = 0.000001;

    /// <summary>
    /// The rating after one period with <paramref name="games"/>; a period without games only grows the deviation
    /// (the volatility is kept).
    /// </summary>
    public static Rating Rate(Rating player, IReadOnlyList<RatedGame> games, double tau)
    {
        var mu = (player.Value - 1500) / Scale;
        var phi = player.Deviation / Scale;
        var sigma = player.Volatility;
        if (games.Count == 0) return player with { Deviation = Math.Sqrt(phi * phi + sigma * sigma) * Scale };

        double inverseV = 0, sum = 0;
        foreach (var game in games)
        {
            var muJ = (game.Opponent.Value - 1500) / Scale;
            var g = G(game.Opponent.Deviation / Scale);
            var e = 1 / (1 + Math.Exp(-g * (mu - muJ)));
            inverseV += g * g * e * (1 - e);
            sum += g * (game.Score - e);
        }
        var v = 1 / inverseV;
        var delta = v * sum;
        var sigmaNew = Volatility(phi, sigma, v, delta, tau);
        var phiStar = Math.Sqrt(phi * phi + sigmaNew * sigmaNew);
        var phiNew = 1 / Math.Sqrt(1 / (phiStar * phiStar) + 1 / v);
        var muNew = mu + phiNew * phiNew * sum;
        return new Rating(muNew * Scale + 1500, phiNew * Scale, sigmaNew);
    }

    /// <summary>
    /// The deviation after <paramref name="periods"/> periods without a game (fractions allowed), as Glicko-2 grows it
    /// for a period with no games, never beyond <paramref name="maxDeviation"/> (a new player's).
    /// </summary>
    public static Rating AfterIdle(Rating player, double periods, double maxDeviation)
    {
        if (periods <= 0) return player;
        var phi = player.Deviation / Scale;
        var grown = Math.Sqrt(phi * phi + periods * player.Volatility * player.Volatility) * Scale;
        return player with { Deviation = Math.Min(Math.Max(grown, player.Deviation), Math.Max(maxDeviation, player.Deviation)) };
    }

    static double G(double phi) => 1 / Math.Sqrt(1 + 3 * phi * phi / (Math.PI * Math.PI));

    // Step 5: the new volatility, by the Illinois algorithm on f(x) = 0.
    static double Volatility(double phi, double sigma, double v, double delta, double tau)
    {
        var a = Math.Log(sigma * sigma);
        double F(double x)
        {
            var ex = Math.Exp(x);
            var d = phi * phi + v + ex;
            return ex * (delta * delta - phi * phi - v - ex) / (2 * d * d) - (x - a) / (tau * tau);
        }
        var A = a;
        double B;
        if (delta * delta > phi * phi + v)
        {
            B = Math.Log(delta * delta - phi * phi - v);
        }
        else
        {
            var k = 1;
            while (F(a - k * tau) < 0 && k < 1000) k++;
            B = a - k * tau;
        }
        var fA = F(A);
        var fB = F(B);
        for (var i = 0; Math.Abs(B - A) > Convergence && i < 1000; i++)
        {
            var C = A + (A - B) * fA / (fB - fA);
            var fC = F(C);
            if (fC * fB <= 0)
            {
                (A, fA) = (B, fB);
            }
            else
            {
                fA /= 2;
            }
            (B, fB) = (C, fC);
        }
        return Math.Exp(A / 2);
    }
}
