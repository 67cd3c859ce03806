using Duskvane.Engine.Core;

namespace Duskvane.Engine.Audio;

/// <summary>The ears of the scene, usually on the camera; 3D sounds are placed relative to it.</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => Process.Audio.Listener = this;

    protected internal override void OnDisable()
    {
        if (Process.Audio.Listener == this)
        {
            Process.Audio.Listener = null;
        }
    }
}
