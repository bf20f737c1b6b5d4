/*
 * Turns the argument array into one bag of fields that Program.Main and Window read. Parse walks
 * the array once, with Next pulling an option's value and Int and Link checking it. An option that
 * is not given leaves its field null or false, and a repeated one overwrites the earlier value.
 * Bad input throws ArgumentException, which Main prints together with Usage.
 */
using Threemill.Wire;

namespace Threemill.Desktop;

/// <summary>Command-line options of the window host.</summary>
public sealed class Options
{
    public int? screen;
    public int? frames;
    public string? screenshot;
    public string? profile;
    public string? service;
    public string? link;
    public bool registerLinks;
    /// <summary>The window's scale from the command line; null: the one chosen in the settings.</summary>
    public int? scale;
    public bool help;

    public const string Usage = """
        threemill [options]
          --screen INDEX      start on screen INDEX (0-11) instead of the account screen
          --frames N          quit after N frames
          --screenshot FILE   write the last frame as a PNG
          --profile NAME      use the named device profile (default: the first free one)
          --service URL       use this game service instead of the local one
          --scale N           window size as a multiple of 450x800 (default: as set in Settings, 1)
          --link URL          open a link (an invite link: its code is filled in; a replay link: the
                              match opens in the review); a window already
                              running on the profile gets the link instead of a new window
          --register-links    make this game open threemill:// links for this user (writes an XDG
                              desktop entry; with --profile, links go to that profile), then exit
        """;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then steps past it: with "--frames
            // 10", i goes from 0 to 1 here and to 2 in the loop. When nothing follows, i has not
            // moved yet and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--screen": o.screen = Int(Next(), 0, Threemill.Shell.ScreenTable.All.Count - 1, "--screen"); break;
                case "--frames": o.frames = Int(Next(), 1, int.MaxValue, "--frames"); break;
                case "--screenshot": o.screenshot = Next(); break;
                case "--profile": o.profile = Next(); break;
                case "--service": o.service = Next(); break;
                case "--scale": o.scale = Int(Next(), 1, 4, "--scale"); break;
                case "--link": o.link = Link(Next()); break;
                case "--register-links": o.registerLinks = true; break;
                case "-h" or "--help": o.help = true; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return o;
    }

    /// <summary>
    /// The length is tested first, so an overlong text is not parsed. The text comes back as typed,
    /// not in Uri's normalised form.
    /// </summary>
    static string Link(string s) =>
        s.Length <= ReferralWire.MaxLinkLength && !s.Any(char.IsControl) && Uri.TryCreate(s, UriKind.Absolute, out var u)
        && (u.Scheme == ReferralWire.Scheme || u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            ? s
            : throw new ArgumentException($"--link takes a {ReferralWire.Scheme}:// or web address");

    /// <summary>
    /// Text, overflow and out-of-range numbers end in the same message: "--scale 5" fails like
    /// "--scale big", since 4 is the top.
    /// </summary>
    static int Int(string s, int min, int max, string name) =>
        int.TryParse(s, out var v) && v >= min && v <= max ? v : throw new ArgumentException($"{name} takes a number from {min} to {max}");
}
