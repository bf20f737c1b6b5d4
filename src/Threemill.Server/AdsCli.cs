/*
 * Turns the words after "admin ads" into requests to the service's advert endpoint and prints the
 * replies as tab-separated lines. RunAsync picks a case by command and number of words; list and
 * stats share PrintAsync, which changes the columns and whether removed adverts are asked for.
 * Replies pass through Cli's body check, so a refusal becomes a CliError, which Cli.RunAsync
 * prints before returning 1. The HttpClient must arrive with its base address and key already set.
 */
using System.Globalization;
using System.Text.Json;

namespace Threemill.Server;

/// <summary>The operator's "admin ads" commands, over the running service's /admin/ads.</summary>
internal static class AdsCli
{
    /// <summary>
    /// Web defaults write camelCase names and match them without regard to case, so the replies
    /// fill the records below.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static async Task RunAsync(HttpClient http, string command, string[] rest, TextWriter output)
    {
        switch (command, rest)
        {
            case ("list", []):
                await PrintAsync(http, output, withRemoved: false, stats: false);
                break;
            case ("stats", []):
                await PrintAsync(http, output, withRemoved: true, stats: true);
                break;
            case ("remove", [var id]):
                // Escaping keeps a slash or question mark in the id inside one path segment.
                using (var response = await http.DeleteAsync(AdWire.Admin + "/" + Uri.EscapeDataString(id)))
                {
                    await Cli.CheckedBodyAsync(response);
                }
                await output.WriteLineAsync($"removed {id}");
                break;
            // With no trailing numbers both seconds and frames go out as null; "15" sets seconds
            // alone, "15 24" sets both, and a third number falls through to the usage error.
            case ("add", [var unit, var file, var title, var text, var link, .. var numbers]) when numbers.Length <= 2:
                byte[] image;
                try
                {
                    // Read before the request is sent, so an unreadable file ends the command with
                    // nothing added.
                    image = await File.ReadAllBytesAsync(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new Cli.CliError($"cannot read {file}: {e.Message}");
                }
                var body = new
                {
                    unit, title, text, link,
                    seconds = numbers.Length > 0 ? (int?)Cli.Integer(numbers[0]) : null,
                    frames = numbers.Length > 1 ? (int?)Cli.Integer(numbers[1]) : null,
                    image = Convert.ToBase64String(image),
                };
                using (var response = await http.PostAsJsonAsync(AdWire.Admin, body, Json))
                {
                    var added = JsonSerializer.Deserialize<Row>(await Cli.CheckedBodyAsync(response), Json)!;
                    await output.WriteLineAsync($"added {added.Id} to {added.Unit}");
                }
                break;
            default:
                throw new Cli.CliError(Cli.Usage);
        }
    }

    private static async Task PrintAsync(HttpClient http, TextWriter output, bool withRemoved, bool stats)
    {
        var list = JsonSerializer.Deserialize<Listing>(await Cli.GetAsync(http, AdWire.Admin + (withRemoved ? "?removed=true" : "")), Json)!;
        if (list.Creatives.Count == 0)
        {
            await output.WriteLineAsync("no adverts");
            return;
        }
        await output.WriteLineAsync(stats ? "id\tunit\timpressions\tclicks\tcompleted\ttitle" : "id\tunit\tseconds\tfrom\ttitle\tlink");
        foreach (var c in list.Creatives)
        {
            var title = c.Removed ? c.Title + " (removed)" : c.Title;
            await output.WriteLineAsync(stats
                ? string.Join('\t', c.Id, c.Unit, Number(c.Impressions), Number(c.Clicks), Number(c.Completed), title)
                : string.Join('\t', c.Id, c.Unit, Number(c.Seconds), c.House ? "house" : "operator", title, c.Link));
        }
    }

    private static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    private sealed record Listing(List<Row> Creatives);

    private sealed record Row(string Id, string Unit, string Title, string Link, int Seconds, bool House, bool Removed, long Impressions, long Clicks, long Completed);
}
