using Duskvane.Engine.Hosting;

namespace Duskvane.Game.Scenes;

/// <summary>Registers the game's scenes: the menu, the campaign's "Gameplay", the match's "Multiplayer" and the result stage's demo; and the campaign's and the match's templates.</summary>
internal static class GameScenes
{
    public static void Register(GameProcess process)
    {
        Campaign.CampaignTemplates.Register(process);
        Match.MatchTemplates.Register(process);
        process.Scenes.Register("Menu", scene => MenuScene.Build(scene, process));
        process.Scenes.Register("Gameplay", scene => GameplayScene.Build(scene, process));
        process.Scenes.Register(MultiplayerScene.Name, scene => MultiplayerScene.Build(scene, process));
        process.Scenes.Register(ResultDemoScene.Name, scene => ResultDemoScene.Build(scene, process));
    }
}
