namespace Duskvane.Desktop;

/// <summary>Entry point of the desktop game.</summary>
public static class Program
{
    public static int Main()
    {
        Console.Error.WriteLine("Duskvane: the desktop window is not built yet; run the test suite with ./test.sh.");
        return 2;
    }
}
