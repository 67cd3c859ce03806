using Duskvane.Engine.Core;

namespace Duskvane.Engine.Audio;

/// <summary>The audio of a process.</summary>
public static class AudioProcessExtensions
{
    extension(ProcessCore process)
    {
        /// <summary>The process's audio world: sources, the listener and the frame's sound commands.</summary>
        public AudioWorld Audio => ((IAudioProcess)process).Audio;
    }
}
