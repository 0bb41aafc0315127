using System.Collections;
using System.Globalization;
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;

namespace Bulwark.Game.Armory;

/// <summary>
/// The desktop's rewarded video: a sponsor panel that counts down and can be closed early. It is ready a
/// moment after it is requested, counts down in real time (a paused game does not stop it) and reports the
/// reward as earned only when the countdown ran to the end; closing it before then earns nothing.
/// Keep this component on an object that stays active; <see cref="panel"/> is the part that is shown.
/// </summary>
public class SponsorPanel : Behaviour, IRewardedVideoService
{
    /// <summary>The panel shown while the sponsor message plays (kept inactive otherwise).</summary>
    public SceneObject? panel;
    /// <summary>Closes the panel early, without the reward.</summary>
    public Button? closeButton;
    /// <summary>Shows the whole seconds left.</summary>
    public Text? countdownText;
    /// <summary>Real seconds the panel must stay open to earn the reward.</summary>
    public float duration = 5f;
    /// <summary>Real seconds between a request and the panel being ready.</summary>
    public float loadSeconds = 0.25f;

    private RewardedVideoListener? listener;
    private readonly HashSet<string> loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);
    private Routine? countdown;
    private bool buttonBound;

    public string AppId { get; private set; } = "";
    /// <summary>The placement being shown, or null.</summary>
    public string? Showing { get; private set; }
    /// <summary>Real seconds left on the shown panel (0 when none is shown).</summary>
    public float Remaining { get; private set; }

    protected override void Awake()
    {
        panel?.SetActive(false);
        BindButton();
    }

    private void BindButton()
    {
        if (buttonBound || closeButton is null) return;
        closeButton.onClick.AddListener(Close);
        buttonBound = true;
    }

    public void Configure(string appId) => AppId = appId ?? "";

    public void SetListener(RewardedVideoListener listener) => this.listener = listener;

    public bool IsLoaded(string placementId) => loaded.Contains(placementId ?? "");

    public void Load(string placementId)
    {
        placementId ??= "";
        if (loaded.Contains(placementId) || !loading.Add(placementId)) return;
        if (!IsActiveAndEnabled)
        {
            loading.Remove(placementId);
            Fail(placementId, "the sponsor panel is not active");
            return;
        }
        StartRoutine(Prepare(placementId));
    }

    private IEnumerator Prepare(string placementId)
    {
        if (loadSeconds > 0) yield return Wait.Realtime(loadSeconds);
        loading.Remove(placementId);
        if (panel is null)
        {
            Fail(placementId, "no sponsor panel is set up");
            yield break;
        }
        loaded.Add(placementId);
        listener?.RewardedLoaded?.Invoke(this, placementId);
    }

    public void Show(string placementId)
    {
        placementId ??= "";
        if (Showing is not null) { Fail(placementId, "a sponsor message is already showing"); return; }
        if (!loaded.Remove(placementId)) { Fail(placementId, "no sponsor message is ready"); return; }
        if (panel is null || !IsActiveAndEnabled) { Fail(placementId, "the sponsor panel cannot be shown"); return; }
        BindButton();
        Showing = placementId;
        Remaining = Math.Max(0f, duration);
        panel.SetActive(true);
        closeButton?.SceneObject.SetActive(true);
        UpdateText();
        countdown = StartRoutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        while (Remaining > 0f)
        {
            yield return null;
            Remaining = Math.Max(0f, Remaining - Time.UnscaledDeltaTime);
            UpdateText();
        }
        countdown = null;
        Finish(earned: true);
    }

    /// <summary>Closes the shown panel; before the countdown ended this earns nothing.</summary>
    public void Close()
    {
        if (Showing is null) return;
        StopRoutine(countdown);
        countdown = null;
        Finish(earned: Remaining <= 0f);
    }

    private void Finish(bool earned)
    {
        Showing = null;
        Remaining = 0f;
        panel?.SetActive(false);
        listener?.RewardedClosed?.Invoke(this, new RewardedVideoReward(earned));
    }

    private void UpdateText()
    {
        if (countdownText is not null)
            countdownText.Value = ((int)MathF.Ceiling(Remaining)).ToString(CultureInfo.InvariantCulture);
    }

    private void Fail(string placementId, string reason)
    {
        Log.Info($"{SceneObject.Path}: sponsor message for '{placementId}': {reason}");
        listener?.Error?.Invoke(this, new RewardedVideoError(placementId, reason));
    }

    protected override void OnDisable()
    {
        // A panel cut off by leaving the menu was not watched to the end.
        if (Showing is not null) Close();
        loading.Clear();
    }
}
