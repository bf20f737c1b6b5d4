/*
 * Parses a player and a list of games from the command line, rates them with the service's own
 * Glicko2 code and prints the result. Numbers reports bad input by throwing FormatException, which
 * Run turns into a usage message and exit code 2, so the calculation starts only after all the
 * arguments have parsed.
 */
using System.Globalization;
using Threemill.Server.Ratings;

namespace Threemill.Bench;

/// <summary>
/// `rating --player R,RD,VOL --game R,RD,SCORE [--game …] [--tau T]`: the player's rating, deviation and volatility
/// after one Glicko-2 rating period with those games (score 1 won, 0.5 drawn, 0 lost), to check the service's
/// calculator against published worked examples.
/// </summary>
public static class RatingCommand
{
    public static int Run(string[] args)
    {
        Rating? player = null;
        var games = new List<RatedGame>();
        // Without --tau the service's default setting applies.
        var tau = new RatingSettings().Tau;
        try
        {
            // Options come in pairs: the body reads the value at i + 1 and steps over it at its
            // end. A repeated --player or --tau replaces the earlier one, while each --game adds
            // to the list.
            for (var i = 0; i < args.Length; i++)
            {
                var value = i + 1 < args.Length ? args[i + 1] : throw new FormatException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--player":
                        var p = Numbers(value, "--player R,RD,VOL");
                        player = new Rating(p[0], p[1], p[2]);
                        break;
                    case "--game":
                        var g = Numbers(value, "--game R,RD,SCORE");
                        if (g[2] is not (0 or 0.5 or 1)) throw new FormatException("a game's score is 1 (won), 0.5 (drawn) or 0 (lost)");
                        // The opponent's volatility only fills the constructor: Glicko-2 uses just
                        // an opponent's rating and deviation.
                        games.Add(new RatedGame(new Rating(g[0], g[1], 0.06), g[2]));
                        break;
                    case "--tau":
                        tau = Numbers(value, "--tau T", 1)[0];
                        break;
                    default:
                        throw new FormatException($"unknown option {args[i]}");
                }
                i++;
            }
            if (player is null) throw new FormatException("give the player with --player R,RD,VOL");
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"rating: {e.Message}");
            Console.Error.WriteLine("usage: rating --player R,RD,VOL --game R,RD,SCORE [--game …] [--tau T]");
            return 2;
        }
        var after = Glicko2.Rate(player.Value, games, tau);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rating {after.Value:F2}  rd {after.Deviation:F2}  volatility {after.Volatility:F6}  (tau {tau}, {games.Count} games)"));
        return 0;
    }

    static double[] Numbers(string text, string form, int count = 3)
    {
        var parts = text.Split(',');
        if (parts.Length != count) throw new FormatException($"expected {form}");
        var numbers = new double[count];
        for (var i = 0; i < count; i++)
        {
            // TryParse can accept NaN and infinity, hence the separate finite check.
            if (!double.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) || !double.IsFinite(numbers[i]))
                throw new FormatException($"'{parts[i]}' is not a number in {form}");
        }
        // The count tells the two forms apart: three numbers carry a deviation in the middle, as
        // in 1500,200,0.06, and a single one is tau.
        if (count == 3 && (numbers[1] <= 0 || numbers[1] > 1000)) throw new FormatException($"a deviation is over 0 and at most 1000 in {form}");
        if (count == 1 && numbers[0] <= 0) throw new FormatException("tau is over 0");
        return numbers;
    }
}
