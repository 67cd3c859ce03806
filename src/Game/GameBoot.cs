using Duskvane.Engine.Core;
using Duskvane.Game.Audio;
using Duskvane.Game.Campaign;
using Duskvane.Game.Controls;
using Duskvane.Game.Flow;
using Duskvane.Game.GamesService;
using Duskvane.Game.Match;
using Duskvane.Game.Profile;
using Duskvane.Game.Rooms;
using Duskvane.Game.Settings;
using Duskvane.Game.Sharing;
using Duskvane.Game.Shop;
using Microsoft.Extensions.DependencyInjection;
using Duskvane.Engine.Hosting;

namespace Duskvane.Game;

/// <summary>
/// Puts the game into a process: its settings, its state, its scenes and templates. Every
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
        InstallState(process);
        if (settings.DataFolder is { } folder)
        {
            process.DataFolder = folder;
        }
        Scenes.GameScenes.Register(process);
        // The room service connects only when the lobby asks, so an unused link costs nothing.
        RoomService.InstallDefault(process, settings);
    }

    /// <summary>
    /// Makes the process's game state, one plain object of each kind, and puts it in the
    /// process's services, where the behaviours' [Inject] fields find it before they wake.
    /// An object a test or a host put in first is kept.
    /// </summary>
    public static void InstallState(GameProcess process)
    {
        ArgumentNullException.ThrowIfNull(process);
        var services = process.Services;
        var profile = Keep(services, () => new PlayerProfile(process));
        Keep(services, () => new GamesServiceLink(process, profile));
        Keep(services, () => new MenuState());
        Keep(services, () => new SoundSettings());
        Keep(services, () => new CampaignRun());
        Keep(services, () => new ShopState());
        Keep(services, () => new MatchState());
        Keep(services, () => new ViewState());
        Keep(services, () => new OverlayState());
        Keep(services, () => new ShareState());
    }

    private static T Keep<T>(ServiceBag services, Func<T> make) where T : class
    {
        if (services.GetService<T>() is { } held)
        {
            return held;
        }
        var made = make();
        services.Set(made);
        return made;
    }

    /// <summary>The scene a run starts in.</summary>
    public static string FirstScene(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.StartScene ?? "Menu";
    }
}
