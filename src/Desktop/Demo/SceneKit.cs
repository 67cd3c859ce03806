/*
 * Turns short calls into game objects for the demo and stress scenes. Solid makes a single mesh
 * object and Tree is built from two of them, while Character hangs its parts on an empty root so
 * that they move as one. Canvas, Ui and Label do the same for widgets: a canvas comes first, Ui
 * places a child in its parent, and Label is a Ui object with text. The material fields are shared
 * by the scenes that use them.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.UI;

namespace Duskvane.Desktop.Demo;

/// <summary>Small builders for the desktop's own test and demo scenes.</summary>
internal static class SceneKit
{
    /// <summary>
    /// Each of these materials is one instance for the whole process. Changing a property at run
    /// time alters every object drawn with it, so make a new Material for a one-off look.
    /// </summary>
    public static readonly Material Floor = new(new Color(0.5f, 0.56f, 0.46f), MaterialPattern.Checker) { PatternColor = new Color(0.36f, 0.42f, 0.33f), PatternScale = 0.25f, Name = "Floor" };
    public static readonly Material Wall = new(new Color(0.72f, 0.42f, 0.3f), MaterialPattern.Bricks) { PatternColor = new Color(0.32f, 0.29f, 0.27f), PatternScale = 0.5f, Name = "Wall" };
    public static readonly Material Bark = new(new Color(0.45f, 0.31f, 0.2f), MaterialPattern.Bark) { PatternColor = new Color(0.2f, 0.13f, 0.08f), PatternScale = 1.5f, Name = "Bark" };
    public static readonly Material Leaves = new(new Color(0.28f, 0.58f, 0.25f), MaterialPattern.Noise) { PatternColor = new Color(0.12f, 0.32f, 0.12f), PatternScale = 0.7f, Name = "Leaves" };
    public static readonly Material Crate = new(new Color(0.78f, 0.6f, 0.36f), MaterialPattern.Metal) { PatternColor = new Color(0.42f, 0.3f, 0.17f), PatternScale = 1f, Name = "Crate" };
    public static readonly Material Stone = new(new Color(0.62f, 0.62f, 0.6f), MaterialPattern.Noise) { PatternColor = new Color(0.35f, 0.35f, 0.36f), PatternScale = 1.2f, Name = "Stone" };
    public static readonly Material Armour = new(new Color(0.3f, 0.45f, 0.8f), MaterialPattern.Metal) { PatternColor = new Color(0.16f, 0.22f, 0.42f), PatternScale = 1.5f, Smoothness = 0.6f, Name = "Armour" };
    public static readonly Material EnemyArmour = new(new Color(0.8f, 0.25f, 0.22f), MaterialPattern.Metal) { PatternColor = new Color(0.4f, 0.1f, 0.1f), PatternScale = 1.5f, Smoothness = 0.5f, Name = "EnemyArmour" };
    public static readonly Material Skin = new(new Color(0.92f, 0.75f, 0.6f)) { Name = "Skin" };
    public static readonly Material Glow = new(new Color(1f, 0.85f, 0.5f)) { Emission = new Color(1f, 0.75f, 0.35f), Unlit = true, Name = "Glow" };

    /// <summary>
    /// Pass isStatic as false for anything that will move, as the stress scene does for its
    /// projectiles. The object is returned so that callers can add a light or keep its transform.
    /// </summary>
    public static GameObject Solid(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, bool isStatic, string tag = GameObject.Untagged)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent(new MeshRenderer(mesh, material) { IsStatic = isStatic });
        return go;
    }

    public static void Tree(Vector3 at, float height = 3f, bool isStatic = true)
    {
        // The trunk's centre and its y scale use the same figure so that its foot stays on the
        // ground: height 3 gives 1.05 for both and puts the canopy at 2.4. The canopy's size does
        // not grow with height.
        Solid("Trunk", Mesh.Cylinder, Bark, at + new Vector3(0, height * 0.35f, 0), new Vector3(0.35f, height * 0.35f, 0.35f), isStatic, "Pohon");
        Solid("Canopy", Mesh.Sphere, Leaves, at + new Vector3(0, height * 0.8f, 0), new Vector3(1.9f, 1.7f, 1.9f), isStatic, "Pohon");
    }

    /// <summary>A soldier: body, head, and a dark visor showing which way he faces.</summary>
    public static GameObject Character(string name, Vector3 at, float yaw, Material armour)
    {
        // The root has no mesh. Moving or turning it carries the parts along, which is what
        // Spinner and StressTraffic rely on.
        var root = new GameObject(name);
        root.Transform.Position = at;
        root.Transform.EulerAngles = new Vector3(0, yaw, 0);
        void Part(string part, Mesh mesh, Material m, Vector3 local, Vector3 scale)
        {
            var go = new GameObject(part);
            go.Transform.SetParent(root.Transform, false);
            // Offsets are in the root's frame, where +Z is forward and +X is right, so yaw needs
            // no handling here.
            go.Transform.LocalPosition = local;
            go.Transform.LocalScale = scale;
            // IsStatic is left unset, unlike in Solid, because characters are turned after they
            // are built.
            go.AddComponent(new MeshRenderer(mesh, m));
        }
        Part("Body", Mesh.Capsule, armour, new Vector3(0, 0.85f, 0), new Vector3(0.7f, 0.55f, 0.5f));
        Part("Head", Mesh.Sphere, Skin, new Vector3(0, 1.75f, 0), new Vector3(0.45f, 0.45f, 0.45f));
        // The visor and gun materials are made anew for each character, so 21 characters bring 42
        // of them.
        Part("Visor", Mesh.Cube, new Material(new Color(0.08f, 0.1f, 0.14f)) { Smoothness = 0.9f }, new Vector3(0, 1.78f, 0.19f), new Vector3(0.36f, 0.12f, 0.12f));
        Part("Gun", Mesh.Cube, new Material(new Color(0.2f, 0.2f, 0.22f), MaterialPattern.Metal) { Smoothness = 0.7f, PatternScale = 4 }, new Vector3(0.32f, 1.05f, 0.45f), new Vector3(0.12f, 0.14f, 0.7f));
        return root;
    }

    public static GameObject Canvas()
    {
        var go = new GameObject("Canvas");
        go.AddComponent<Canvas>();
        return go;
    }

    /// <summary>A UI object under a parent at a canvas position (top-left anchored) and size.</summary>
    public static GameObject Ui(string name, GameObject parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        // Anchor and pivot are both the top-left corner, so x and y run right and down from the
        // parent's corner to this object's own corner. Changing only one of them would shift every
        // widget by a part of its size.
        rt.Anchor(0, 0);
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return go;
    }

    /// <summary>
    /// The size argument is the font size, while w and h are the box that the text is aligned in.
    /// The Text is returned so that callers can set its colour, weight or wrapping.
    /// </summary>
    public static Text Label(GameObject parent, string name, string content, float x, float y, float w, float h, float size = 22, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var go = Ui(name, parent, x, y, w, h);
        return go.AddComponent(new Text { Content = content, FontSize = size, Alignment = align });
    }
}
