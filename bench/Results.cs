using System.Globalization;

namespace Duskvane.Bench;

/// <summary>The figures of a suite, printed at its end as <c>RESULT name value unit</c>.</summary>
public sealed class Results
{
    private readonly List<(string Name, double Value, string Unit)> figures = [];

    public void Add(string name, double value, string unit) => figures.Add((name, value, unit));

    public void Print()
    {
        foreach (var (name, value, unit) in figures)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT {name} {value:0.####} {unit}"));
        }
    }
}
