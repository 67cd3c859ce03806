using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.UI;

namespace Duskvane.Game.Campaign;

/// <summary>
/// The health bars over the combatants: one slider each on the heads-up canvas,
/// placed every frame above its combatant's head as the camera sees it, and shown
/// only while the combatant is out, in front of the camera and near enough.
/// </summary>
public sealed class HealthBars : Behaviour
{
    /// <summary>Height of a bar above a combatant's feet.</summary>
    public float Height = 2.25f;

    /// <summary>Bars of combatants farther than this from the camera are hidden.</summary>
    public float MaxDistance = 24f;

    public Camera? Eye;

    private readonly List<(Transform Target, Slider Bar, RectTransform Rect)> bars = [];

    public int Count => bars.Count;

    /// <summary>Makes a combatant's bar (its slider runs 0 to 1; health above 1 shows full).</summary>
    public Slider Track(Character combatant, string name)
    {
        ArgumentNullException.ThrowIfNull(combatant);
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, false);
        var rect = go.AddComponent<RectTransform>().Anchor(0, 0);
        rect.SizeDelta = new Vector2(64, 12);
        var bar = go.AddComponent(new Slider { MinValue = 0, MaxValue = 1, Interactable = false, RaycastTarget = false });
        bar.SetValueWithoutNotify(1);
        go.SetActive(false);
        combatant.HealthBar = bar;
        bars.Add((combatant.Transform, bar, rect));
        return bar;
    }

    protected override void LateUpdate()
    {
        var eye = Eye;
        var screen = Process.Screen;
        var scale = Canvas.ScaleFor(screen.Width, screen.Height);
        for (var i = 0; i < bars.Count; i++)
        {
            var (target, bar, rect) = bars[i];
            var show = false;
            if (eye is not null && target.GameObject.ActiveInHierarchy)
            {
                var head = target.Position + new Vector3(0, Height, 0);
                var p = eye.WorldToScreenPoint(head, screen.Width, screen.Height);
                if (p.Z > 0.5f && p.Z < MaxDistance && float.IsFinite(p.X))
                {
                    show = true;
                    rect.AnchoredPosition = new Vector2(p.X / scale, p.Y / scale);
                }
            }
            if (bar.GameObject.ActiveSelf != show)
            {
                bar.GameObject.SetActive(show);
            }
        }
    }
}
