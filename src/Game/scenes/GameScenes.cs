using Duskvane.Engine.Core;

namespace Duskvane.Game.Scenes;

/// <summary>Registers the game's scenes: the menu and, until the campaign is built, a stand-in "Gameplay".</summary>
internal static class GameScenes
{
    public static void Register(GameProcess process)
    {
        Campaign.CampaignTemplates.Register(process);
        process.Scenes.Register("Menu", scene => MenuScene.Build(scene, process));
        process.Scenes.Register("Gameplay", GameplayScene.Build);
    }
}
