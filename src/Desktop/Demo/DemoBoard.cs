using Duskvane.Engine.Audio;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.UI;

namespace Duskvane.Desktop.Demo;

/// <summary>
/// The demo's widget handlers. Each writes a "demo:" line to the log so a
/// scripted run can prove, from outside, that a click or a typed text arrived.
/// </summary>
internal sealed class DemoBoard : Behaviour
{
    private int clicks;
    private Dropdown? quality;

    // The list shows the level the game runs at (set by the settings or --quality).
    protected override void Start() => quality?.SetValueWithoutNotify(Process.Quality.Level);

    public void Bind(Button fire, Text clicksLabel, Toggle flashlight, Slider volume, InputField entry, Dropdown quality)
    {
        fire.OnClick.AddListener(() =>
        {
            clicks++;
            clicksLabel.Content = $"Clicked {clicks}×";
            Log.Info($"demo: button clicked {clicks}");
        });
        flashlight.OnValueChanged.AddListener(on =>
        {
            foreach (var light in Process.Rendering.Lights.Where(l => l.Type == LightType.Spot))
            {
                light.Enabled = on;
            }
            Log.Info($"demo: flashlight {(on ? "on" : "off")}");
        });
        volume.OnValueChanged.AddListener(v =>
        {
            Process.Audio.MasterVolume = v;
            Log.Info($"demo: volume {v:0.00}");
        });
        entry.OnValueChanged.AddListener(t => Log.Info($"demo: entry text '{t}'"));
        this.quality = quality;
        quality.OnValueChanged.AddListener(i =>
        {
            Process.Quality.SetLevel(i);
            Log.Info($"demo: quality {QualitySettings.Names[i]}");
        });
    }
}
