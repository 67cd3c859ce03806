/*
 * Registers a builder for the scene named "Menu", the name that the result demo's back button
 * loads. Its lambda ignores the argument it is given and puts together a camera, a directional
 * light, a checkered floor and a canvas with one line of text.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.UI;

namespace Duskvane.Game.Scenes;

/// <summary>A stand-in "Menu" scene until the menu is built: a lit floor and the title.</summary>
internal static class PlaceholderScenes
{
    public static void Register(GameProcess process) => process.Scenes.Register("Menu", _ => BuildMenu());

    private static void BuildMenu()
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 3, -8);
        // Runs after the position is set, because the direction is taken from where the camera
        // stands: from (0, 3, -8) to the origin it tilts down by about 21 degrees.
        camera.Transform.LookAt(Vector3.Zero);
        var sun = new GameObject("Sun");
        sun.AddComponent(new Light { Type = LightType.Directional, Intensity = 1f });
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        var floor = new GameObject("Floor");
        floor.AddComponent(new MeshRenderer(Mesh.Plane, new Material(new Color(0.4f, 0.5f, 0.4f), MaterialPattern.Checker)));
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var title = new GameObject("Title");
        title.Transform.SetParent(canvasObject.Transform, false);
        title.AddComponent<RectTransform>().Anchor(0.5f, 0.3f).SizeDelta = new Vector2(800, 120);
        title.AddComponent(new Text { Content = "Duskvane", FontSize = 96, Bold = true });
    }
}
