using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.UI;

namespace Duskvane.Game.Match;

/// <summary>
/// Scrolls the lobby's room list with the mouse wheel while the pointer is over
/// it, so rooms past the seventh row can be reached: the rows, their names and
/// counts and their join buttons move together inside the list's clipped area.
/// </summary>
public sealed class RoomListScroll : Behaviour
{
    /// <summary>The clipped area the list shows through.</summary>
    public RectTransform? Area;

    /// <summary>What moves: the parent of the rows (the lobby's <c>kanvas</c>).</summary>
    public RectTransform? Content;

    public RoomSetting? Lobby;

    /// <summary>How far the list is scrolled down, in canvas units.</summary>
    public float Offset { get; private set; }

    /// <summary>Scrolls by wheel notches: positive moves up the list, one row a notch.</summary>
    public void Scroll(float notches)
    {
        Offset -= notches * RoomSetting.RowStep;
        Clamp();
    }

    protected override void Update()
    {
        if (Area is not null && Input.MousePresent && Input.MouseWheel != 0 && Area.ScreenRect.Contains(Input.MousePosition))
        {
            Scroll(Input.MouseWheel);
        }
        // The list also shrinks and rebuilds under the scroll.
        Clamp();
    }

    private void Clamp()
    {
        var rows = Lobby?.RoomCount ?? 0;
        var shown = Area?.SizeDelta.Y ?? 0;
        Offset = Math.Clamp(Offset, 0, Math.Max(0, (rows * RoomSetting.RowStep) - shown));
        if (Content is not null)
        {
            Content.AnchoredPosition = new Vector2(0, -Offset);
        }
    }
}
