using Duskvane.Engine.Core;

namespace Duskvane.Engine.UI;

/// <summary>The UI of a process.</summary>
public static class UIProcessExtensions
{
    extension(ProcessCore process)
    {
        /// <summary>The process's UI: canvases, focus, pointer and navigation events.</summary>
        public EventSystem UI => ((IUIProcess)process).UI;
    }
}
