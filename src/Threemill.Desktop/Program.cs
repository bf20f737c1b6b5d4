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

        using (profile)
        {
            using var window = new Window(options, profile);
            return window.Run();
        }
    }
}
