using Duskvane.Desktop.Hosting;

namespace Duskvane.Desktop;

/// <summary>Entry point of the desktop game.</summary>
public static class Program
{
    public static int Main(string[] args) => DesktopApp.Run(args);
}
