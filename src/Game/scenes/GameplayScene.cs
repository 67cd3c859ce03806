/*
 * Builds its scene in a single pass and keeps no state of its own. The sound object comes first
 * because the back button and the games overlay both take it, and both hang on the one canvas.
 */
using System.Globalization;
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.UI;
using Duskvane.Game.Audio;
using Duskvane.Game.Menus;

namespace Duskvane.Game.Scenes;

/// <summary>
/// "Gameplay" until the campaign is built: a lit floor, the level number, the
/// play music and a way back to the menu.
/// </summary>
internal static class GameplayScene
{
    public static void Build(Scene scene)
    {
        scene.Lighting.AmbientColor = new Color(0.35f, 0.35f, 0.4f);
        var sound = MenuWorld.Sounds(SoundBank.Shared.PlayMusic);
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 6, -10);
        // Aim only after the position is set: from (0, 6, -10) to the origin the view tilts down
        // about 31 degrees.
        camera.Transform.LookAt(Vector3.Zero);
        var sun = new GameObject("Sun");
        sun.AddComponent(new Light { Type = LightType.Directional, Intensity = 1f });
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        var floor = new GameObject("Floor");
        floor.AddComponent(new MeshRenderer(Mesh.Plane, new Material(new Color(0.4f, 0.45f, 0.38f), MaterialPattern.Checker)));

        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        // The level is read once here, so a later change does not alter the title.
        var title = UiKit.Title(canvasObject.Transform, "Labyrinth " + LevelController.Level.ToString(CultureInfo.InvariantCulture), 0.2f, 64);
        title.GameObject.Name = "TextLevel";
        // "Menu" must match the name registered in GameScenes.
        UiKit.Button("ButtonBackToMenu", canvasObject.Transform, "Back to menu", 0.5f, 0.8f, 300, 60, sound,
            () => canvasObject.Process.Scenes.LoadScene("Menu"));
        GamesOverlayScene.Build(canvasObject.Transform, sound);
    }
}
