/*
 * Runs the program's start as a chain of early exits, ending in the window's loop. Options are
 * parsed and checked first; link registration and handing a link to a running window both finish
 * without taking the profile. Otherwise the profile lock is acquired and Window runs under it. Bad
 * arguments exit with 2, an unavailable profile with 1.
 */
using Threemill.Platform;

namespace Threemill.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }

        // Checked before the name reaches link registration, the handoff or the lock.
        if (options.profile is { } named && !ProfileLock.IsSafeName(named))
        {
            Console.Error.WriteLine("a profile name is letters, digits, '-' or '_' (at most 32)");
            return 2;
        }
        if (options.registerLinks)
        {
            var entry = LinkRegistration.Register(LinkRegistration.OwnCommand(typeof(Program).Assembly.Location), options.profile, Console.Error.WriteLine,
                service: options.service ?? Environment.GetEnvironmentVariable("THREEMILL_SERVICE"));
            Console.WriteLine($"threemill:// links now open this game: {entry}");
            return 0;
        }
        // A window already running on the profile (or, without a profile, any running window) takes the link.
        if (options.link is { } link && LinkHandoff.TrySendToRunning(options.profile, link))
        {
            Console.WriteLine("the link went to the running window");
            return 0;
        }

        ProfileLock profile;
        try
        {
            profile = ProfileLock.Acquire(options.profile);
        }
        catch (Exception e) when (e is IOException or ArgumentException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        // The window is declared inside this block, so it is disposed first and the profile stays
        // held until the game has shut down.
        using (profile)
        {
            using var window = new Window(options, profile);
            return window.Run();
        }
    }
}
