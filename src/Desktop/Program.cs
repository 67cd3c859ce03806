using Duskvane.Desktop.Hosting;
using Duskvane.Desktop.Settings;

namespace Duskvane.Desktop;

/// <summary>Entry point of the desktop game.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // --help is answered here with the help the command-line library lays out. A command
        // line that does not parse, --help on it or not, goes on to the game, which names the
        // fault with the usage and exits with code 2.
        if (AsksForHelp(args))
        {
            CommandLine.WriteHelp(Console.Out);
            return ExitCodes.Ok;
        }
        return DesktopApp.Run(args);
    }

    private static bool AsksForHelp(string[] args)
    {
        try
        {
            return CommandLine.Parse(args).Help;
        }
        catch (UsageException)
        {
            return false;
        }
    }
}
