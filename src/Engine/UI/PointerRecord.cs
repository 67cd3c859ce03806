using Duskvane.Engine.Core;

namespace Duskvane.Engine.UI;

/// <summary>What one pointer (the mouse or a finger) is over, pressing and dragging between frames.</summary>
internal sealed class PointerRecord(PointerEventData data)
{
    public PointerEventData Data { get; } = data;

    public Selectable? Hovered { get; set; }

    public GameObject? HoverObject { get; set; }

    public GameObject? PressObject { get; set; }

    public Selectable? Pressed { get; set; }

    public GameObject? DragObject { get; set; }

    public bool Swallowed { get; set; }

    public bool Seen { get; set; }

    public Dropdown? ListOwner { get; set; }

    public int ListItem { get; set; } = -1;
}
