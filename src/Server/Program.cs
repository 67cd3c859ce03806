namespace Duskvane.Server;

/// <summary>Entry point of the dedicated room and games service host.</summary>
public static class Program
{
    public static int Main()
    {
        Console.Error.WriteLine("Duskvane server: the room and games services are not built yet.");
        return 2;
    }
}
