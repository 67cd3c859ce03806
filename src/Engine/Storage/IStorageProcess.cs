namespace Duskvane.Engine.Storage;

/// <summary>A process with a preference store (the game process).</summary>
internal interface IStorageProcess
{
    PreferenceStore Preferences { get; set; }
}
