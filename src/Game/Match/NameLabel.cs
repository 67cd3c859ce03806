using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.UI;

namespace Duskvane.Game.Match;

/// <summary>
/// A soldier's name label: a text on its own small canvas, placed every frame above the
/// soldier's head as the camera in use sees it, and hidden while the head is behind the
/// camera or too far away.
/// </summary>
public sealed class NameLabel : Behaviour
{
    /// <summary>Height of the label above the soldier's feet.</summary>
    public const float Height = 2.3f;

    /// <summary>Labels of soldiers farther than this from the camera are hidden.</summary>
    public const float MaxDistance = 40f;

    public Transform? Soldier;
    public Text? Label;

    private RectTransform? rect;

    protected override void Awake() => rect = Label?.GameObject.GetComponent<RectTransform>();

    protected override void LateUpdate()
    {
        if (Label is null || rect is null || Soldier is null)
        {
            return;
        }
        var eye = Camera.Main;
        var show = false;
        if (eye is not null && Label.Content.Length > 0)
        {
            var screen = Process.Screen;
            var p = eye.WorldToScreenPoint(Soldier.Position + new Vector3(0, Height, 0), screen.Width, screen.Height);
            if (p.Z > 0.5f && p.Z < MaxDistance && float.IsFinite(p.X))
            {
                var scale = Canvas.ScaleFor(screen.Width, screen.Height);
                rect.AnchoredPosition = new Vector2(p.X / scale, p.Y / scale);
                show = true;
            }
        }
        if (Label.GameObject.ActiveSelf != show)
        {
            Label.GameObject.SetActive(show);
        }
    }
}
