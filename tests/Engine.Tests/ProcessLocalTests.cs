using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;

namespace Duskvane.Engine.Tests;

public sealed class ProcessLocalTests
{
    private static readonly ProcessLocal<int> number = new();
    private static readonly ProcessLocal<bool> flag = new();
    private static readonly ProcessLocal<string?> text = new();

    [Fact]
    public void Slots_of_different_value_types_keep_their_own_values()
    {
        using var process = new GameProcess();
        using var scope = process.Enter();
        number.Value = 80;
        flag.Value = true;
        text.Value = "kept";
        Assert.Equal(80, number.Value);
        Assert.True(flag.Value);
        Assert.Equal("kept", text.Value);
    }
}
