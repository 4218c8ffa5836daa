namespace Terminus.Game.services;

public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

public sealed class ShowOptions
{
    /// <summary>Called once when the video is over, or could not be shown.</summary>
    public Action<ShowResult>? resultCallback { get; init; }
}

/// <summary>
/// The video service. After initialisation it keeps one video cached for all placements, and starts fetching the
/// next as soon as one starts playing. Initialising again is harmless and retries a failed fetch.
/// </summary>
public sealed class VideoAdService
{
    public const string DefaultPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";

    private readonly AdHost host;
    private readonly AdSlot slot;

    internal VideoAdService(AdHost host)
    {
        this.host = host;
        slot = new AdSlot(host);
    }

    public bool IsInitialized { get; private set; }
    public string? GameId { get; private set; }
    public int InitializeCount { get; private set; }
    public bool IsLoading => slot.IsLoading;

    public void Initialize(string? gameId)
    {
        GameId = gameId;
        IsInitialized = true;
        InitializeCount++;
        slot.Request();
    }

    public bool IsReady() => IsReady(DefaultPlacement);

    public bool IsReady(string placementId)
    {
        _ = placementId;
        return IsInitialized && !host.AdsOff && slot.Ready is not null;
    }

    public void Show() => Show(DefaultPlacement, null);

    /// <summary>Plays a video for the placement. The result callback runs exactly once, never inside this call.</summary>
    public void Show(string placementId, ShowOptions? options)
    {
        var callback = options?.resultCallback;
        bool rewarded = placementId == RewardedPlacement;
        if (!IsReady(placementId) || host.TakesInput || !host.AllowsVideo(rewarded))
        {
            if (callback is not null) host.After(0, () => callback(ShowResult.Failed));
            return;
        }
        var promo = slot.Take()!;
        bool shown = host.Present(AdOverlayKind.Video, "video", promo, how =>
        {
            var result = how == AdEnding.Skipped ? ShowResult.Skipped : ShowResult.Finished;
            callback?.Invoke(result);
        });
        if (!shown && callback is not null) host.After(0, () => callback(ShowResult.Failed));
        slot.Request();
    }
}
