using Duskvane.Engine.Core;

namespace Duskvane.Game.Scenes;

/// <summary>Registers the game's scenes: the menu, "Gameplay" (a stand-in until the campaign is built) and the result stage's demo.</summary>
internal static class GameScenes
{
    public static void Register(GameProcess process)
    {
        process.Scenes.Register("Menu", scene => MenuScene.Build(scene, process));
        process.Scenes.Register("Gameplay", GameplayScene.Build);
        process.Scenes.Register(ResultDemoScene.Name, scene => ResultDemoScene.Build(scene, process));
    }
}
