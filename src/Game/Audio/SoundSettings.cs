namespace Duskvane.Game.Audio;

/// <summary>The player's two sound switches in one process; both start on and last across scene loads.</summary>
public sealed class SoundSettings
{
    public bool EffectsOff { get; set; }

    public bool MusicOff { get; set; }

    public void ToggleEffects() => EffectsOff = !EffectsOff;

    public void ToggleMusic() => MusicOff = !MusicOff;
}
