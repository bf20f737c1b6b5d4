namespace Threemill.Desktop;

/// <summary>Command-line options of the window host.</summary>
public sealed class Options
{
    public int? screen;
    public int? frames;
    public string? screenshot;
    public string? profile;
    public string? service;
    public int scale = 1;
    public bool help;

    public const string Usage = """
        threemill [options]
          --screen INDEX      start on screen INDEX (0-9) instead of the account screen
          --frames N          quit after N frames
          --screenshot FILE   write the last frame as a PNG
          --profile NAME      use the named device profile (default: the first free one)
          --service URL       use this game service instead of the local one
          --scale N           window size as a multiple of 450x800 (default 1)
        """;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--screen": o.screen = Int(Next(), 0, 9, "--screen"); break;
                case "--frames": o.frames = Int(Next(), 1, int.MaxValue, "--frames"); break;
                case "--screenshot": o.screenshot = Next(); break;
                case "--profile": o.profile = Next(); break;
                case "--service": o.service = Next(); break;
                case "--scale": o.scale = Int(Next(), 1, 4, "--scale"); break;
                case "-h" or "--help": o.help = true; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return o;
    }

    static int Int(string s, int min, int max, string name) =>
        int.TryParse(s, out var v) && v >= min && v <= max ? v : throw new ArgumentException($"{name} takes a number from {min} to {max}");
}
