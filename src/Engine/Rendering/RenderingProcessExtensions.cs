using Duskvane.Engine.Core;

namespace Duskvane.Engine.Rendering;

/// <summary>What a process draws and on what screen.</summary>
public static class RenderingProcessExtensions
{
    extension(ProcessCore process)
    {
        /// <summary>The process's cameras, lights, renderers and particles.</summary>
        public RenderWorld Rendering => ((IRenderingProcess)process).Rendering;

        /// <summary>The size of the screen the process is drawn on.</summary>
        public ScreenModel Screen => ((IRenderingProcess)process).Screen;

        /// <summary>The process's quality settings.</summary>
        public QualitySettings Quality => ((IRenderingProcess)process).Quality;
    }
}
