using Bulwark.Engine;
using Bulwark.Engine.Services;

namespace Bulwark.Game.Armory;

/// <summary>
/// Asks the rewarded-video provider for a video and hands on its reward. Idle, or waiting to show
/// (<see cref="showAdOnLoad"/>): a request without a loaded video waits, the load shows it, and closing the
/// video or an error returns to idle. A video pays <see cref="creditCount"/> through <see cref="rewardEvent"/>
/// only when it earned its reward.
/// </summary>
public class AdManager : Behaviour
{
    public Hook<int> rewardEvent = new();
    public Hook onPrepare = new();
    public Hook onShow = new();
    public Hook onError = new();
    public string appId = "";
    public string placementId = "";
    public int creditCount;
    [NonSerialized] public bool showAdOnLoad;

    private bool registered;

    public int Credit { get => creditCount; set => creditCount = value; }

    /// <summary>
    /// The provider. When not set before the first frame, the <see cref="SponsorPanel"/> on this object or else
    /// the first one in the scene is used.
    /// </summary>
    public IRewardedVideoService? Service { get; set; }

    protected override void Start() => Register();

    private bool Register()
    {
        if (registered) return true;
        Service ??= (IRewardedVideoService?)GetComponent<SponsorPanel>() ?? FindObjectOfType<SponsorPanel>();
        if (Service is null)
        {
            Log.ReportOnce($"ads:{SceneObject.Path}:service", $"{SceneObject.Path}: there is no rewarded-video provider");
            return false;
        }
        Service.Configure(appId);
        var listener = new RewardedVideoListener
        {
            Error = OnError,
            RewardedLoaded = OnRewardedLoaded,
            RewardedClosed = OnRewardedClosed,
        };
        Service.SetListener(listener);
        registered = true;
        return true;
    }

    public void PrepareAd()
    {
        if (!Register()) { onError.Invoke(); return; }
        if (Service!.IsLoaded(placementId))
        {
            onShow.Invoke();
            Service.Show(placementId);
            return;
        }
        showAdOnLoad = true;
        Service.Load(placementId);
        onPrepare.Invoke();
    }

    public void OnRewardedLoaded(object caller, string placementId)
    {
        if (Service is null || !Service.IsLoaded(placementId) || !showAdOnLoad) return;
        onShow.Invoke();
        Service.Show(placementId);
    }

    public void OnRewardedClosed(object caller, RewardedVideoReward reward)
    {
        showAdOnLoad = false;
        if (reward is { Earned: true }) rewardEvent.Invoke(creditCount);
    }

    public void OnError(object caller, RewardedVideoError error)
    {
        showAdOnLoad = false;
        Log.Info("Error: " + error?.PlacementId + " - " + error?.Reason);
        onError.Invoke();
    }
}
