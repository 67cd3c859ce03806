namespace Duskvane.Engine.UI;

/// <summary>A process with a UI event system (the game process).</summary>
internal interface IUIProcess
{
    EventSystem UI { get; }
}
