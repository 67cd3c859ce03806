/*
 * Loads level 0 through GameplayFixture and, after two more frames, checks the texts of a fresh
 * run and that the player stands at the PosStart marker.
 */
using System.Numerics;
using Duskvane.Engine.Core;

namespace Duskvane.Game.Tests.Campaign;

public class GameplaySceneTests
{
    [Fact]
    public void Level_zero_starts_with_the_player_at_the_start_marker_and_the_heads_up_display()
    {
        using var g = new GameplayFixture(0);
        g.Step(2);
        Assert.Equal("Labyrinth 0", g.TextOf("TextLevel"));
        Assert.Equal("Kill : 0", g.TextOf("TextKill"));
        Assert.Equal("Coin : 0", g.TextOf("TextCoin"));
        Assert.Equal("3", g.TextOf("TextLives"));
        // The name the fixture stores before it loads the scene.
        Assert.Equal("Ann", g.TextOf("TextName"));
        var start = g.Read(() => GameObject.FindWithTag("PosStart")!.Transform.Position);
        Assert.True(Vector3.Distance(start, g.Player.Transform.Position) < 0.2f);
    }
}
