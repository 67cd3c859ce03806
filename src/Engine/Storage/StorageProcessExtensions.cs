using Duskvane.Engine.Core;

namespace Duskvane.Engine.Storage;

/// <summary>The preference store of a process.</summary>
public static class StorageProcessExtensions
{
    extension(ProcessCore process)
    {
        /// <summary>The preference store; an in-memory one until the host opens the real file.</summary>
        public PreferenceStore Preferences
        {
            get => ((IStorageProcess)process).Preferences;
            set => ((IStorageProcess)process).Preferences = value;
        }
    }
}
