using System.Numerics;
using Duskvane.Engine.Core;

namespace Duskvane.Engine.Rendering;

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClear
{
    /// <summary>The scene's sky.</summary>
    Skybox,

    /// <summary>The camera's background colour.</summary>
    SolidColor,

    /// <summary>Depth only: draws over cameras drawn before it.</summary>
    DepthOnly,

    /// <summary>Nothing.</summary>
    Nothing,
}

/// <summary>A perspective camera looking along its object's forward (+Z).</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 300f;

    public CameraClear ClearFlags { get; set; } = CameraClear.Skybox;

    public Color Background { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Part of the screen drawn into, in 0..1 from the bottom left: (x, y, width, height).</summary>
    public Vector4 Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Cameras draw in increasing depth order.</summary>
    public float Depth { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>
    /// The camera tagged "MainCamera", else the first enabled camera, of the current
    /// process; null when there is none.
    /// </summary>
    public static Camera? Main => ProcessCore.Current?.Rendering.MainCamera;

    /// <summary>
    /// A world point in screen pixels (x right, y down from the top left) and its
    /// distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, float screenWidth, float screenHeight)
    {
        var local = Transform.InverseTransformPoint(world);
        if (MathF.Abs(local.Z) < 1e-6f)
        {
            return new Vector3(float.NaN, float.NaN, 0);
        }
        var f = 1 / MathF.Tan(FieldOfView * MathF.PI / 360f);
        var vw = screenWidth * Viewport.Z;
        var vh = screenHeight * Viewport.W;
        var aspect = vw / Math.Max(1, vh);
        var ndcX = local.X * f / aspect / local.Z;
        var ndcY = local.Y * f / local.Z;
        var x = (Viewport.X * screenWidth) + ((ndcX + 1) * 0.5f * vw);
        var y = screenHeight - ((Viewport.Y * screenHeight) + ((ndcY + 1) * 0.5f * vh));
        return new Vector3(x, y, local.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (y down), in world space.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, float screenWidth, float screenHeight)
    {
        var vw = screenWidth * Viewport.Z;
        var vh = screenHeight * Viewport.W;
        var ndcX = (((screen.X - (Viewport.X * screenWidth)) / vw) * 2) - 1;
        var ndcY = ((((screenHeight - screen.Y) - (Viewport.Y * screenHeight)) / vh) * 2) - 1;
        var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = new Vector3(ndcX * t * (vw / Math.Max(1, vh)), ndcY * t, 1);
        return (Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }

    protected internal override void OnActivated() => Process.Rendering.Add(this);

    protected internal override void OnDeactivated() => Process.Rendering.Remove(this);
}
