/*
 * Instantiates the assembly's concrete ISuite types, picks one by the first argument left after
 * "--quick" is removed, and hands it a Results to fill. The figures are printed only after Run
 * returns, so a suite that throws prints none of those it had added. The exit code is 0 for
 * success or help, 1 for a failed suite and 2 for a missing or unknown name.
 */
using System.Reflection;

namespace Duskvane.Bench;

/// <summary>
/// Runs one benchmark suite: <c>dotnet run -c Release --project bench -- SUITE [--quick]</c>.
/// Every suite ends by printing one line per figure: <c>RESULT name value unit</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Each suite is constructed on every start, even for help, so it needs a public
        // parameterless constructor and should do its work in Run.
        var suites = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(ISuite).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (ISuite)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .ToList();
        var quick = args.Contains("--quick");
        var rest = args.Where(a => a != "--quick").ToList();
        if (rest.Count == 0 || rest[0] is "-h" or "--help")
        {
            Console.Error.WriteLine("usage: dotnet run -c Release --project bench -- SUITE [--quick] [suite options]");
            Console.Error.WriteLine("suites: " + string.Join(", ", suites.Select(s => $"{s.Name} ({s.Description})")));
            return rest.Count == 0 ? 2 : 0;
        }
        // The match is exact and case-sensitive.
        var suite = suites.FirstOrDefault(s => s.Name == rest[0]);
        if (suite is null)
        {
            Console.Error.WriteLine($"unknown suite '{rest[0]}'; suites: {string.Join(", ", suites.Select(s => s.Name))}");
            return 2;
        }
        var results = new Results();
        try
        {
            suite.Run(quick, rest.Skip(1).ToArray(), results);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"suite '{suite.Name}' failed: {e}");
            return 1;
        }
        Console.WriteLine($"# suite {suite.Name}{(quick ? " (quick)" : string.Empty)} on {Environment.ProcessorCount} cores, {Assembly.GetExecutingAssembly().GetName().Version}");
        results.Print();
        return 0;
    }
}
