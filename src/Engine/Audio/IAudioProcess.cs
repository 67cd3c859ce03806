namespace Duskvane.Engine.Audio;

/// <summary>A process with an audio world (the game process).</summary>
internal interface IAudioProcess
{
    AudioWorld Audio { get; }
}
