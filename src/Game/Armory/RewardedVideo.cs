namespace Bulwark.Game.Armory;

/// <summary>What a closed rewarded video reports: whether it was watched far enough to earn its reward.</summary>
public sealed class RewardedVideoReward(bool earned)
{
    public bool Earned { get; } = earned;
}

/// <summary>Why a rewarded video could not be prepared or shown.</summary>
public sealed class RewardedVideoError(string placementId, string reason)
{
    public string PlacementId { get; } = placementId;
    public string Reason { get; } = reason;
}

/// <summary>The callbacks a rewarded-video provider reports to; all of them arrive on the main thread.</summary>
public sealed class RewardedVideoListener
{
    public Action<object, RewardedVideoError>? Error;
    public Action<object, string>? RewardedLoaded;
    public Action<object, RewardedVideoReward>? RewardedClosed;
}

/// <summary>A provider of rewarded videos by placement.</summary>
public interface IRewardedVideoService
{
    void Configure(string appId);
    void SetListener(RewardedVideoListener listener);
    bool IsLoaded(string placementId);
    void Show(string placementId);
    void Load(string placementId);
}
