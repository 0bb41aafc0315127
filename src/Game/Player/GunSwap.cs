using System.Collections;
using Bulwark.Engine;
using Bulwark.Engine.Animation;
using Bulwark.Engine.UI;

namespace Bulwark.Game.Player;

/// <summary>
/// The carried guns and the one in the hand. The other player components reach the held gun through
/// <see cref="gun"/> and leave the hands' animator alone while <see cref="swaping"/>.
/// </summary>
public sealed class GunSwap : Behaviour
{
    /// <summary>The right hand.</summary>
    public SceneObject? rHand;
    /// <summary>Index of the current gun in <see cref="guns"/>.</summary>
    public int gunIndex;
    public Crosshair? crosshair;
    public RecoilAnimation? FPS;
    public AimDownSights? aim;
    /// <summary>The hands' animator.</summary>
    public Animator? fpsAnimator;
    public Hook onBeginSwap = new();
    public Hook onMiddleSwap = new();
    public Hook onEndSwap = new();
    /// <summary>A swap is in progress.</summary>
    public bool swaping;
    /// <summary>The carried guns.</summary>
    public List<SceneObject> guns = new();
    /// <summary>The held gun.</summary>
    public SceneObject? currentGun;
    public Gun? gun;
    public GunInformation? GI;
    public GunSounds? gunSounds;

    /// <summary>
    /// Makes the first carried gun the held one: every other gun is put away, and the view animation, the
    /// hands' controller and the aiming pose take the held gun's data.
    /// </summary>
    public void DefineGuns()
    {
        guns.RemoveAll(g => !Alive(g));
        if (guns.Count == 0)
        {
            PlayerLinks.ReportMissing(this, "carried gun (guns is empty)");
            return;
        }
        gunIndex = 0;
        currentGun = guns[0];
        foreach (var g in guns) g.SetActive(false);
        currentGun.SetActive(true);
        TakeCurrent();
        FPS?.UpdateGunData();
        if (fpsAnimator is not null && GI?.gunController is { } controller) fpsAnimator.runtimeAnimatorController = controller;
        AssignButtonData();
        aim?.setGunData();
    }

    /// <summary>
    /// Points the HUD's "Shoot" and "Reload" buttons at the held gun: the shoot button's pointer hooks are
    /// replaced by a press and a release of this gun's trigger, the reload button's clicks by its reload.
    /// </summary>
    public void AssignButtonData()
    {
        if (gun is null) return;
        var ui = FindWithTag("UI");
        var shoot = ui?.Transform.Find("Shoot")?.SceneObject;
        var reload = ui?.Transform.Find("Reload")?.SceneObject;
        var held = gun;
        if (shoot?.GetComponent<PointerHooks>() is { } hooks)
        {
            hooks.onPointerDown.Persistent.Clear();
            hooks.onPointerDown.RemoveAllListeners();
            hooks.onPointerDown.AddListener(_ => held.AllowFire(0));
            hooks.onPointerUp.Persistent.Clear();
            hooks.onPointerUp.RemoveAllListeners();
            hooks.onPointerUp.AddListener(_ => held.AllowFire(1));
        }
        else PlayerLinks.ReportMissing(this, "PointerHooks on the HUD's \"Shoot\" button");
        if (reload?.GetComponent<Button>() is { } button)
        {
            button.onClick.Persistent.Clear();
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(held.Reload);
        }
        else PlayerLinks.ReportMissing(this, "Button on the HUD's \"Reload\" child");
    }

    /// <summary>Starts a swap to the next (true) or previous gun; ignored with one gun or while a swap runs.</summary>
    public void SwapGun(bool next)
    {
        // A second request during a swap would run two sequences over one gun index; it is dropped.
        if (guns.Count <= 1 || swaping) return;
        StartRoutine(SwapRoutine(next));
    }

    private IEnumerator SwapRoutine(bool next)
    {
        swaping = true;
        onBeginSwap.Invoke();
        if (gun is not null)
        {
            gun.StopAllRoutines();
            gun.shooting = false;
            gun.m_reloading = false;
        }
        var suffix = FPS?.attachmentName ?? "";
        if (fpsAnimator is not null && GI?.gunController is { } controller)
        {
            fpsAnimator.runtimeAnimatorController = null;
            fpsAnimator.runtimeAnimatorController = controller;
            PlayIfPresent("SwapOut" + suffix);
        }
        if (aim is not null) { aim.aim = false; aim.canADS = false; aim.ADSC = 0; }
        yield return Wait.Until(StateDone);

        currentGun?.SetActive(false);
        gunIndex = next ? (gunIndex + 1) % guns.Count : (gunIndex - 1 + guns.Count) % guns.Count;
        currentGun = guns[gunIndex];
        TakeCurrent();
        FPS?.UpdateGunData();
        if (fpsAnimator is not null && GI?.gunController is { } newController) fpsAnimator.runtimeAnimatorController = newController;
        currentGun.SetActive(true);
        PlayIfPresent("SwapIn" + (FPS?.attachmentName ?? ""));
        aim?.setGunData();
        AssignButtonData();
        onMiddleSwap.Invoke();
        yield return Wait.Until(StateDone);

        swaping = false;
        onEndSwap.Invoke();
    }

    /// <summary>The hands' current state has played through (or there is no animator to wait for).</summary>
    private bool StateDone() =>
        fpsAnimator is not { IsActiveAndEnabled: true, runtimeAnimatorController: not null }
        || fpsAnimator.GetCurrentAnimatorStateInfo(0).normalizedTime > 0.98f;

    private void PlayIfPresent(string state)
    {
        if (fpsAnimator?.HasState(state, 0) == true) fpsAnimator.Play(state, 0, 0);
        else Bulwark.Engine.Services.Log.ReportOnce($"swap-state:{state}", $"the hands' animator has no state \"{state}\"; the swap goes on without it");
    }

    /// <summary>Takes the components of <see cref="currentGun"/>.</summary>
    private void TakeCurrent()
    {
        gun = currentGun?.GetComponent<Gun>();
        GI = currentGun?.GetComponent<GunInformation>();
        gunSounds = currentGun?.GetComponent<GunSounds>();
        if (gun is null) PlayerLinks.ReportMissing(this, $"Gun on the carried gun \"{currentGun?.Name}\"");
    }
}
