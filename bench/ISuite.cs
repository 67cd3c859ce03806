namespace Duskvane.Bench;

/// <summary>A benchmark suite. Found by reflection: a new suite is one new file in Suites/.</summary>
public interface ISuite
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    string Description { get; }

    /// <summary>Runs the suite; <paramref name="quick"/> must finish within 60 seconds.</summary>
    void Run(bool quick, string[] options, Results results);
}
