using System.Collections;
using System.Globalization;
using Bulwark.Engine;
using Bulwark.Engine.Audio;
using Bulwark.Engine.Rendering;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Game.Core;

namespace Bulwark.Game.Player;

/// <summary>
/// Turns the player's hit points into what the player sees and hears: the number on the HUD, a short red flash of the
/// view and the blood overlay on every hit, a lasting low-health look (tinted view, blood overlay, tinted heart and
/// number, muffled sound through an audio reverb zone) while the hit points are at or below
/// <see cref="lowHealthPercentage"/> of the maximum, and at death the HUD hidden and a delayed set of death actions.
/// </summary>
/// <remarks>
/// Sits beside the player's <see cref="Health"/>. Its operations are called by the health's hooks in content:
/// <see cref="UpdateHealth"/> on every change, <see cref="DamageEffect"/> on a hit, <see cref="CheckHealth"/> after
/// healing, <see cref="DisableUI"/> and <see cref="DeathJobsDelay"/> at death. Every transition advances at the end of
/// each frame by frame time × <see cref="lerpSpeed"/>; starting one stops any running transition of the tint (or of
/// the overlay) first, so two never write the same colour in one frame. The view tint lives in a shared
/// post-processing profile, so it is put back to <see cref="normalColor"/> when this component goes.
/// </remarks>
public sealed class PlayerCondition : Behaviour
{
    /// <summary>Fraction of the maximum hit points at or below which the player is in low health.</summary>
    public float lowHealthPercentage;
    /// <summary>Opacity of the blood overlay when fully shown.</summary>
    public float bloodAlpha;
    /// <summary>Progress per second of every colour transition.</summary>
    public float lerpSpeed;
    /// <summary>Seconds of game time between <see cref="DeathJobsDelay"/> and <see cref="delayDeathEvents"/>.</summary>
    public float deathDelay;
    /// <summary>Maps a transition's progress to its blend factor (clamped to 0..1).</summary>
    public AnimationCurve lerpCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>The post-processing profile whose colour-adjustment filter tints the view.</summary>
    public PostProcessProfile? volumeProfile;
    /// <summary>The full-screen blood overlay; only its opacity changes.</summary>
    public Image? blood;
    /// <summary>The health icon.</summary>
    public Image? heart;
    /// <summary>Tag of the HUD children hidden at death.</summary>
    public string uiTagName = "";
    /// <summary>The HUD root.</summary>
    public SceneObject? ui;
    /// <summary>Enabled while in low health: muffles what the player hears.</summary>
    public AudioReverbZone? audioReverbZone;
    /// <summary>The hit-point number.</summary>
    public Text? healthAmount;
    /// <summary>View tint and icon/number colour in low health.</summary>
    public Color lowHealthColor = new(1f, 0.45f, 0.45f);
    /// <summary>View tint and icon/number colour out of low health.</summary>
    public Color normalColor = Color.White;
    /// <summary>Actions run <see cref="deathDelay"/> seconds after <see cref="DeathJobsDelay"/>.</summary>
    public Hook delayDeathEvents = new();

    /// <summary>The low-health look is on.</summary>
    [NonSerializedField] public bool lowHP;
    /// <summary>The HUD children tagged <see cref="uiTagName"/>, found before the first frame.</summary>
    [NonSerializedField] public List<SceneObject> uiButtons = new();
    /// <summary>The profile's colour-adjustment effect, when it has one.</summary>
    [NonSerializedField] public ColorAdjustments? colorAdjustments;
    /// <summary>The <see cref="Health"/> beside this component.</summary>
    [NonSerializedField] public Health? health;

    private Routine? hitFlash, bloodFadeIn, bloodFadeOut, tintToLow, tintToNormal, deathJobs;

    /// <summary>The hit points at or below which the player is in low health.</summary>
    public float Threshold => health is null ? 0f : health.maxHealth * lowHealthPercentage;

    private bool AboveThreshold => health is not null && health.currentHealth > Threshold;

    protected override void Start()
    {
        if (volumeProfile is not null && volumeProfile.TryGet(out var effect))
        {
            colorAdjustments = effect;
            colorAdjustments.colorFilter = normalColor;
        }
        health = GetComponent<Health>();
        if (health is null)
            Log.ReportOnce("PlayerCondition:health:" + SceneObject.Path, $"{SceneObject.Path}: PlayerCondition finds no Health beside it; it shows nothing");
        UpdateHealth();
        uiButtons.Clear();
        if (Alive(ui))
            foreach (var child in ui!.Transform.Children)
                if (uiTagName.Length > 0 && child.SceneObject.CompareTag(uiTagName)) uiButtons.Add(child.SceneObject);
    }

    protected override void OnDestroy()
    {
        // The profile is shared: leaving it tinted would tint the next scene.
        if (colorAdjustments is not null) colorAdjustments.colorFilter = normalColor;
    }

    /// <summary>Shows the hit points as a whole number (halves to the even one).</summary>
    public void UpdateHealth()
    {
        if (!Alive(health) || !Alive(healthAmount)) return;
        healthAmount!.text = Mathx.RoundHalfEven(health!.currentHealth).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The feedback for one hit: a flash above the threshold, else the low-health look (once).</summary>
    public void DamageEffect()
    {
        if (!Alive(health)) return;
        if (AboveThreshold)
        {
            Restart(ref hitFlash, HitFlash());
            return;
        }
        if (lowHP) return;
        Stop(ref hitFlash);
        Stop(ref tintToNormal);
        Restart(ref tintToLow, Tint(normalColor, lowHealthColor));
        Stop(ref bloodFadeOut);
        Restart(ref bloodFadeIn, BloodFade(0f, bloodAlpha));
        if (Alive(audioReverbZone)) audioReverbZone!.Enabled = true;
        ColourIcons(lowHealthColor);
        lowHP = true;
    }

    /// <summary>After healing: leaves the low-health look when the hit points are above the threshold again.</summary>
    public void CheckHealth()
    {
        if (!Alive(health) || !AboveThreshold || !lowHP) return;
        Stop(ref hitFlash);
        Stop(ref tintToLow);
        Restart(ref tintToNormal, Tint(lowHealthColor, normalColor));
        Stop(ref bloodFadeIn);
        Restart(ref bloodFadeOut, BloodFade(bloodAlpha, 0f));
        if (Alive(audioReverbZone)) audioReverbZone!.Enabled = false;
        ColourIcons(normalColor);
        lowHP = false;
    }

    /// <summary>Hides every HUD child tagged <see cref="uiTagName"/>.</summary>
    public void DisableUI()
    {
        foreach (var o in uiButtons)
            if (Alive(o)) o.SetActive(false);
    }

    /// <summary>Starts the wait of <see cref="deathDelay"/> seconds after which <see cref="delayDeathEvents"/> run.</summary>
    public void DeathJobsDelay() => Restart(ref deathJobs, DeathJobs());

    private IEnumerator DeathJobs()
    {
        yield return Wait.Seconds(deathDelay);
        delayDeathEvents.Invoke();
    }

    private void ColourIcons(Color c)
    {
        if (Alive(heart)) heart!.color = c;
        if (Alive(healthAmount)) healthAmount!.color = c;
    }

    private void Restart(ref Routine? handle, IEnumerator body)
    {
        Stop(ref handle);
        // Routines need an active object; a hidden player shows nothing anyway.
        if (SceneObject.ActiveInHierarchy && !IsDestroyed) handle = StartRoutine(body);
    }

    private void Stop(ref Routine? handle)
    {
        if (handle is not null) StopRoutine(handle);
        handle = null;
    }

    /// <summary>Progress values of one transition: each frame's end adds frame time × <see cref="lerpSpeed"/>; the last reaches 1.</summary>
    private IEnumerator Progress(Action<float> apply)
    {
        var p = 0f;
        while (true)
        {
            yield return Wait.EndOfFrame;
            p += Time.DeltaTime * lerpSpeed;
            apply(Math.Clamp(lerpCurve.Evaluate(p), 0f, 1f));
            if (p >= 1f) yield break;
        }
    }

    private IEnumerator Tint(Color from, Color to) => Progress(f => SetFilter(Color.Lerp(from, to, f)));

    private IEnumerator BloodFade(float from, float to) => Progress(f => SetBlood(from + (to - from) * f));

    private IEnumerator HitFlash()
    {
        yield return Progress(f =>
        {
            SetFilter(Color.Lerp(normalColor, lowHealthColor, f));
            SetBlood(bloodAlpha * f);
        });
        yield return Progress(f =>
        {
            SetFilter(Color.Lerp(lowHealthColor, normalColor, f));
            SetBlood(bloodAlpha * (1f - f));
        });
    }

    private void SetFilter(Color c)
    {
        if (colorAdjustments is not null) colorAdjustments.colorFilter = c;
    }

    private void SetBlood(float alpha)
    {
        if (Alive(blood)) blood!.color = blood.color with { A = alpha };
    }
}
