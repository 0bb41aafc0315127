using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Engine.Rendering;
using Bulwark.Engine.UI;

namespace Bulwark.Game.Player;

/// <summary>
/// Aiming down sights: the aim button toggles the state (a finger's tap), the desktop aim input holds it
/// (<see cref="HoldAim"/> and <see cref="ReleaseAim"/>); the state switches at once (shots go through the
/// sight from the moment it is pressed), while the pose follows exponentially: the camera slides
/// sideways, the arms move vertically and the field of view narrows, and back again.
/// </summary>
/// <remarks>
/// Each gun has an <see cref="AimData"/> named like the gun; a gun without one cannot aim (the button is
/// hidden, and the missing asset is reported once).
/// </remarks>
public sealed class AimDownSights : Behaviour
{
    /// <summary>The resource folder of the aim records.</summary>
    public const string AimDataFolder = "SO/AimData";

    public SceneObject? rHand;
    /// <summary>The arms; moved vertically by the pose.</summary>
    public SceneObject? fpsArms;
    public GunSwap? swap;
    public PlayerMovement? movements;
    public Button? aimButton;
    /// <summary>Name of the current gun.</summary>
    public string _currentGun = "";
    /// <summary>The player aims down sights.</summary>
    public bool aim;
    /// <summary>The aiming pose is being approached (true) or left (false).</summary>
    public bool canADS;
    /// <summary>Toggle memory of the aim button: 1 while aiming, 0 otherwise.</summary>
    public int ADSC;
    /// <summary>The desktop aim input is held: the player aims while it is, whenever the gun can.</summary>
    public bool aimHeld;
    /// <summary>Rest local positions of the camera and the arms.</summary>
    public Vector3 camDefault;
    public Vector3 fpsDefault;
    public float fpsY;
    public float camX;
    public float fov;
    public float lerpMultiplier;
    /// <summary>Field of view when not aiming (the settings write it).</summary>
    public float defaultFOV;
    /// <summary>Every aim record, loaded on first use.</summary>
    public List<AimData> guns = new();
    public Camera? mCam;

    private AimData? aimData;
    private bool restTaken;

    /// <summary>The current gun's record, or null when it has none.</summary>
    public AimData? CurrentAimData => aimData;

    protected override void Awake() => TakeRest();

    protected override void Start()
    {
        TakeRest();
        if (mCam is null) PlayerLinks.ReportMissing(this, "main camera");
        if (fpsArms is null) PlayerLinks.ReportMissing(this, "fpsArms");
    }

    /// <summary>The rest pose and field of view, taken once the main camera can be found.</summary>
    private void TakeRest()
    {
        if (restTaken) return;
        mCam ??= Camera.main;
        if (mCam is null) return;
        restTaken = true;
        defaultFOV = mCam.fieldOfView;
        camDefault = mCam.Transform.LocalPosition;
        if (fpsArms is not null) fpsDefault = fpsArms.Transform.LocalPosition;
    }

    /// <summary>Takes the pose numbers of the gun that just became current, and shows or hides the aim button.</summary>
    public void setGunData()
    {
        if (guns.Count == 0) LoadRecords();
        _currentGun = swap?.currentGun?.Name ?? "";
        aimData = null;
        foreach (var record in guns)
            if (record is not null && record.Name == _currentGun) { aimData = record; break; }

        if (aimData is null)
        {
            PlayerLinks.ReportMissing(this, $"AimData named \"{_currentGun}\" in {AimDataFolder}; that gun cannot aim");
            ShowButton(false);
            StopAiming();
            return;
        }
        fov = aimData.aimFOV;
        fpsY = aimData.fpsY;
        camX = aimData.camX;
        lerpMultiplier = aimData.lerpSpeed;
        ShowButton(aimData.aim);
        if (!aimData.aim) StopAiming();
    }

    private void LoadRecords()
    {
        if (ContentStore.Current is null)
        {
            PlayerLinks.ReportMissing(this, "content to load the aim records from");
            return;
        }
        guns = Resources.LoadAll<AimData>(AimDataFolder);
    }

    private void ShowButton(bool show)
    {
        if (aimButton is not null && Alive(aimButton)) aimButton.SceneObject.SetActive(show);
    }

    private void StopAiming()
    {
        aim = false;
        canADS = false;
        ADSC = 0;
    }

    /// <summary>The aim button: toggles aiming, unless the gun is reloading or cannot aim.</summary>
    public void allowADS()
    {
        if (swap?.gun is { m_reloading: true }) return;
        if (ADSC == 1)
        {
            StopAiming();
            return;
        }
        if (aimData is not { aim: true }) return;
        ADSC = 1;
        aim = true;
        canADS = true;
        if (movements is not null) movements.running = false;
    }

    /// <summary>The desktop aim input went down: aim for as long as it is held.</summary>
    public void HoldAim()
    {
        aimHeld = true;
        if (ADSC == 0 && swap is not { swaping: true }) allowADS();
    }

    /// <summary>The desktop aim input was let go: aiming ends.</summary>
    public void ReleaseAim()
    {
        aimHeld = false;
        if (ADSC == 1) StopAiming();
    }

    /// <summary>Stops the current gun's burst and reload and lets go of its trigger.</summary>
    public void DisableGun() => swap?.gun?.ResetGun();

    protected override void Update()
    {
        // A reload or a swap ended the aim while the input is still held: it comes back as soon as the gun allows,
        // and not before the swap has brought the next gun up (the guns change out of the aim pose).
        if (aimHeld && ADSC == 0 && swap is not { swaping: true }) allowADS();
        if (mCam is null || !Alive(mCam)) return;
        var t = Mathx.Clamp01(Time.DeltaTime * lerpMultiplier);
        var cam = mCam.Transform;
        var arms = fpsArms?.Transform;
        if (canADS)
        {
            var c = cam.LocalPosition;
            cam.LocalPosition = c with { X = PlayerLinks.Toward(c.X, camX, t) };
            if (arms is not null)
            {
                var a = arms.LocalPosition;
                arms.LocalPosition = a with { Y = PlayerLinks.Toward(a.Y, fpsY, t) };
            }
            mCam.fieldOfView = PlayerLinks.Toward(mCam.fieldOfView, fov, t);
        }
        else
        {
            cam.LocalPosition = Vector3.Lerp(cam.LocalPosition, camDefault, t);
            if (arms is not null) arms.LocalPosition = Vector3.Lerp(arms.LocalPosition, fpsDefault, t);
            mCam.fieldOfView = PlayerLinks.Toward(mCam.fieldOfView, defaultFOV, t);
        }
    }
}
