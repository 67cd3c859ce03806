/*
 * Checks that static ProcessLocal slots of type int, bool and string do not share storage within
 * one entered process.
 */
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;

namespace Duskvane.Engine.Tests;

public sealed class ProcessLocalTests
{
    private static readonly ProcessLocal<int> Number = new();
    private static readonly ProcessLocal<bool> Flag = new();
    private static readonly ProcessLocal<string?> Text = new();

    [Fact]
    public void Slots_of_different_value_types_keep_their_own_values()
    {
        using var process = new GameProcess();
        using var scope = process.Enter();
        Number.Value = 80;
        Flag.Value = true;
        Text.Value = "kept";
        // Reads start after the last write, so a slot overwritten by another would show here.
        Assert.Equal(80, Number.Value);
        Assert.True(Flag.Value);
        Assert.Equal("kept", Text.Value);
    }
}
