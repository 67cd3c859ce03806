namespace Duskvane.Engine.Rendering;

/// <summary>A process that is drawn (the game process): its render world, screen and quality settings.</summary>
internal interface IRenderingProcess
{
    RenderWorld Rendering { get; }

    ScreenModel Screen { get; }

    QualitySettings Quality { get; }
}
