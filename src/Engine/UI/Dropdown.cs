namespace Duskvane.Engine.UI;

/// <summary>
/// A list of choices showing the chosen one. A click opens the list over the other
/// widgets; a click on an item chooses it; a click elsewhere closes it.
/// </summary>
public sealed class Dropdown : Selectable
{
    private int value;

    public List<string> Options { get; } = [];

    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>Height of one item of the open list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 34;

    /// <summary>The list is open.</summary>
    public bool IsOpen { get; internal set; }

    /// <summary>The item of the open list that the keyboard points at; Return chooses it.</summary>
    public int Highlighted { get; internal set; } = -1;

    /// <summary>The chosen index; a value outside the options is clamped into them.</summary>
    public int Value
    {
        get => value;
        set
        {
            var v = Clamp(value);
            if (v != this.value)
            {
                this.value = v;
                OnValueChanged.Invoke(v);
            }
        }
    }

    /// <summary>The text of the chosen option, or "".</summary>
    public string Caption => value >= 0 && value < Options.Count ? Options[value] : string.Empty;

    public void SetValueWithoutNotify(int v) => value = Clamp(v);

    /// <summary>Rectangle of the open list in canvas units, below the dropdown.</summary>
    public Rect ListRect
    {
        get
        {
            var r = Rect.CanvasRect;
            return new Rect(r.X, r.Bottom, r.Width, ItemHeight * Options.Count);
        }
    }

    /// <summary>Rectangle of one item of the open list in canvas units.</summary>
    public Rect ItemRect(int index)
    {
        var list = ListRect;
        return new Rect(list.X, list.Y + (index * ItemHeight), list.Width, ItemHeight);
    }

    private int Clamp(int v) => Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);

    internal override void Click(PointerEventData data)
    {
        if (IsOpen)
        {
            Process.UI.CloseDropdown();
        }
        else
        {
            Process.UI.OpenDropdown(this);
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsOpen)
        {
            Process.UI.CloseDropdown();
        }
    }
}
