using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Game.Platform;

namespace Duskvane.Game;

/// <summary>
/// Puts the game into a process: its settings, its scenes and templates. Every
/// host (the desktop window, headless tests, bots) calls <see cref="Install"/> and
/// then loads <see cref="FirstScene"/>.
/// </summary>
public static class GameBoot
{
    /// <summary>Registers the game's scenes and templates in a process.</summary>
    public static void Install(GameProcess process, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(process);
        ArgumentNullException.ThrowIfNull(settings);
        process.Services.Set(settings);
        if (settings.DataFolder is { } folder)
        {
            process.DataFolder = folder;
        }
        Scenes.GameScenes.Register(process);
        // The room service connects only when the lobby asks, so an unused link costs nothing.
        RoomService.InstallDefault(process, settings);
    }

    /// <summary>The scene a run starts in.</summary>
    public static string FirstScene(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.StartScene ?? "Menu";
    }
}
