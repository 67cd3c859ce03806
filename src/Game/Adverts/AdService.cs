using Duskvane.Engine.Core;
using Microsoft.Extensions.DependencyInjection;

namespace Duskvane.Game.Adverts;

/// <summary>
/// The advertising service: one object per process that outlives scene loads.
/// It keeps each placement loaded through its provider (the house adverts unless
/// the process's services hold another <see cref="IAdProvider"/>), answers
/// readiness, and hands every provider answer to the main-thread queue, so the
/// game hears results at step 3 of a later frame, as from any outside service.
/// </summary>
public sealed class AdService : Behaviour, IAdService, IAdListener
{
    /// <summary>The placement of ordinary adverts.</summary>
    public const string DefaultPlacement = "video";

    /// <summary>The placement of adverts that give a reward.</summary>
    public const string RewardedPlacement = "rewardedVideo";

    /// <summary>Real seconds before a placement whose load failed is tried again.</summary>
    public const float RetrySeconds = 30f;

    private static readonly string[] Placements = [DefaultPlacement, RewardedPlacement];

    private readonly Dictionary<string, PlacementState> states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> retryAt = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> failures = new(StringComparer.Ordinal);
    private IAdProvider? provider;
    private string? showing;
    private Action<ShowResult>? pending;

    private enum PlacementState
    {
        Idle,
        Loading,
        Ready,
        Failed,
    }

    public bool IsInitialized { get; private set; }

    public string GameId { get; private set; } = string.Empty;

    public bool TestMode { get; private set; }

    /// <summary>The placement on screen, or null.</summary>
    public string? Showing => showing;

    /// <summary>Why the last load of a placement failed, or null.</summary>
    public string? FailureOf(string placement) => failures.GetValueOrDefault(placement);

    /// <summary>The process's service, made (and kept across scenes) on first use.</summary>
    public static AdService For(ProcessCore process)
    {
        ArgumentNullException.ThrowIfNull(process);
        if (process.Services.GetService<AdService>() is { } live && live)
        {
            return live;
        }
        var go = new GameObject(process, "AdService");
        process.Scenes.KeepAcrossScenes(go);
        var service = go.AddComponent<AdService>();
        service.provider = process.Services.GetService<IAdProvider>() ?? new HouseAdProvider(go);
        process.Services.Set(service);
        return service;
    }

    public void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized)
        {
            return;
        }
        IsInitialized = true;
        GameId = gameId ?? string.Empty;
        TestMode = testMode;
        Process.Log.Info($"adverts: game id '{GameId}'{(testMode ? ", test mode" : string.Empty)}");
        provider!.Initialize(GameId, testMode, this);
        foreach (var p in Placements)
        {
            Load(p);
        }
    }

    public bool IsReady(string placement) =>
        showing is null && placement is not null && states.TryGetValue(placement, out var s) && s == PlacementState.Ready;

    public void Show(string placement, Action<ShowResult>? resultCallback)
    {
        if (!IsReady(placement))
        {
            var why = showing is not null ? "another advert is on screen"
                : FailureOf(placement ?? string.Empty) ?? "it has not loaded yet";
            Process.Log.Info($"adverts: '{placement}' cannot be shown: {why}");
            if (resultCallback is not null)
            {
                Process.MainThread.Post(() => resultCallback(ShowResult.Failed));
            }
            return;
        }
        showing = placement;
        pending = resultCallback;
        states[placement] = PlacementState.Idle;
        provider!.Show(placement);
    }

    public void Show() => Show(DefaultPlacement, null);

    /// <summary>The rewarded-advert button: shows the rewarded placement when it is ready, else does nothing.</summary>
    public void ShowRewarded(Action<ShowResult> resultCallback)
    {
        if (IsReady(RewardedPlacement))
        {
            Show(RewardedPlacement, resultCallback);
        }
    }

    /// <summary>Logs a rewarded advert's result in the game's words; true when it was watched to the end.</summary>
    public static bool LogResult(EngineLog log, ShowResult result)
    {
        ArgumentNullException.ThrowIfNull(log);
        switch (result)
        {
            case ShowResult.Finished:
                log.Info("The ad was successfully shown.");
                return true;
            case ShowResult.Skipped:
                log.Info("The ad was skipped before reaching the end.");
                return false;
            default:
                log.Error("The ad failed to be shown.");
                return false;
        }
    }

    void IAdListener.Loaded(string placement, bool ok, string? reason) =>
        Process.MainThread.Post(() => OnLoaded(placement, ok, reason));

    void IAdListener.Shown(string placement, ShowResult result) =>
        Process.MainThread.Post(() => OnShown(placement, result));

    protected override void Update()
    {
        if (retryAt.Count == 0)
        {
            return;
        }
        var now = Time.UnscaledTime;
        foreach (var p in Placements)
        {
            if (retryAt.TryGetValue(p, out var at) && now >= at)
            {
                retryAt.Remove(p);
                Load(p);
            }
        }
    }

    private void Load(string placement)
    {
        states[placement] = PlacementState.Loading;
        provider!.Load(placement);
    }

    private void OnLoaded(string placement, bool ok, string? reason)
    {
        if (IsDestroyed || !states.ContainsKey(placement))
        {
            return;
        }
        if (ok)
        {
            states[placement] = PlacementState.Ready;
            failures.Remove(placement);
            return;
        }
        states[placement] = PlacementState.Failed;
        var why = string.IsNullOrWhiteSpace(reason) ? "the provider gave no reason" : reason;
        // One line per cause, not one every retry.
        if (failures.GetValueOrDefault(placement) != why)
        {
            Process.Log.Warning($"adverts: '{placement}' did not load: {why}; trying again every {RetrySeconds:0} s");
        }
        failures[placement] = why;
        retryAt[placement] = Time.UnscaledTime + RetrySeconds;
    }

    private void OnShown(string placement, ShowResult result)
    {
        if (IsDestroyed || showing != placement)
        {
            return;
        }
        var callback = pending;
        showing = null;
        pending = null;
        // The next advert for this placement starts loading as this one ends, as a network's does.
        Load(placement);
        callback?.Invoke(result);
    }
}
