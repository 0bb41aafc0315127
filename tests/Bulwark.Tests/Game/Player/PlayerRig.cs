/*
 * Builds a whole first-person player in code, so tests can drive it frame by frame without loading
 * a scene file. The constructor names the layers, creates the root objects switched off, adds and
 * wires the components, then switches the roots on, assigns the gun data and runs the world for
 * 0.2 seconds. Tests then change the public fields, call helpers such as FireOnce, Enemy and Box,
 * and step World. Layer names are shared by the whole process, so every rig has to be disposed to
 * put them back.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Animation;
using Bulwark.Engine.Audio;
using Bulwark.Engine.Input;
using Bulwark.Engine.Physics;
using Bulwark.Engine.Rendering;
using Bulwark.Engine.UI;
using Bulwark.Game.Core;
using Bulwark.Game.Player;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Player;

/// <summary>
/// The smallest scene the first-person player works in: a ground, a "Player" (controller, movement, look,
/// eye → recoil pivot → main camera → arms → hands → recoil source → hand → gun "Rifle"), "Scripts" (aim,
/// camera shake, swap), a "UI" canvas (hit indicator, crosshair, joystick, aim button) and hit-effect
/// templates. The project's layers are set for the test and put back on dispose, so tests that use it
/// join the content collection.
/// </summary>
internal sealed class PlayerRig : IDisposable
{
    /// <summary>
    /// The gun object, its data and RifleAim all take this one name, so the three agree on which
    /// gun they describe.
    /// </summary>
    public const string GunName = "Rifle";
    /// <summary>
    /// Half of the 1280 by 720 screen size the constructor sets; change the two together, as tests
    /// measure spread from this point.
    /// </summary>
    public static readonly Vector2 ScreenCentre = new(640, 360);

    /// <summary>
    /// Layer number to name as it stood before the rig, with unnamed layers left out; Dispose hands
    /// it back.
    /// </summary>
    private readonly Dictionary<int, string> savedLayers = new();

    public readonly TestWorld World;
    public readonly InputState Input;
    /// <summary>
    /// These numbers are also the keys used when the layers are named in the constructor, so number
    /// and name cannot drift apart.
    /// </summary>
    public readonly int EnemyLayer = 9, PlayerLayer = 8;

    public readonly SceneObject Player, Eye, RecoilPivot, CameraObject, Arms, Hands, RecoilSource, Hand, GunObject, ReticlePoint;
    public readonly Camera Camera;
    public readonly CharacterController CC;
    public readonly PlayerMovement PlayerMovement;
    public readonly TouchInput Touch;
    public readonly LookCamera Look;
    public readonly RecoilAnimation Fps;
    public readonly Animator HandsAnimator, CameraAnimator;
    public readonly Gun Gun;
    public readonly GunInformation Info;
    public readonly AudioSource GunAudio;

    public readonly SceneObject Scripts;
    public readonly AimDownSights AimDownSights;
    public readonly CameraShake Shake;
    public readonly GunSwap GunSwap;

    public readonly SceneObject UI;
    public readonly ClipPlayer HitClip;
    public readonly AudioSource HitAudio;
    public readonly RectTransform CrosshairRect;
    public readonly Crosshair Crosshair;
    public readonly Joystick Joystick;
    public readonly Button AimButton;

    /// <summary>Hit-effect templates: [0] the general impact, [1] the enemy hit.</summary>
    public readonly SceneObject Impact = new("Impact"), EnemyHit = new("EnemyHit");

    /// <summary>
    /// Goes into the aim list only when the rig is built with withAimData set.
    /// </summary>
    public readonly AimData RifleAim = new() { Name = GunName, aim = true, aimFOV = 40, camX = 0.1f, fpsY = -0.1f, lerpSpeed = 8 };

    public Runtime Runtime => World.Runtime;
    /// <summary>
    /// Reads the gun's tempGunData, not the gunData object the constructor assigns. The rig calls
    /// Gun.AssignData before a test gets to use this.
    /// </summary>
    public GunCapability Data => Gun.tempGunData!;

    /// <summary>An automatic rifle with no spread (shots go through the screen centre) unless <paramref name="tune"/> says otherwise.</summary>
    public static GunCapability RifleData() => new()
    {
        Name = GunName,
        damage = 20, damageMultiplier = 2.5f, fireRate = 0.1f, reloadTime = 1.5f,
        verticalRecoilAngle = 5, accuracyLength = 0, destroyTimer = 1,
        accuracyLerp = 5, verticalRecoilLerp = 10, burstFireRate = 0.05f,
        recoilSpeed = 10, verticalRecoilRate = 0.5f, accuracyRate = 4, recoilAmount = -0.05f,
        magCount = 30, bulletsPerBurst = 3, penetrable = true,
        gunClass = GunClass.Rifle, gunFutures = GunFeatures.Auto | GunFeatures.HasMag,
    };

    /// <summary>
    /// The tune callback edits a fresh RifleData before the gun receives it, so one test's changes
    /// never reach another rig. Passing withAimData as false leaves the rifle without an aim entry
    /// of its own name.
    /// </summary>
    public PlayerRig(Action<GunCapability>? tune = null, bool withAimData = true)
    {
        // Walks all 32 layer slots and keeps the named ones. It has to run before SetNames below,
        // or the rig's own names would be saved as the ones to restore.
        for (var i = 0; i < 32; i++)
            if (Layers.LayerToName(i) is { Length: > 0 } n) savedLayers[i] = n;
        Layers.SetNames(new Dictionary<int, string> { [0] = "Default", [5] = "UI", [PlayerLayer] = "Player", [EnemyLayer] = "Enemy" });

        World = new TestWorld();
        Input = InputState.Inject();
        // Gives ScreenCentre its value: 1280 / 2 = 640 and 720 / 2 = 360.
        Input.ScreenSize = new Vector2(1280, 720);

        var ground = Root("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        // One unit high and centred at y = -0.5, so the walking surface lies exactly at y = 0. The
        // player starts 0.05 above it.
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);

        // ---- the player ----
        Player = Root("Player", "Player");
        // Set before any child is made, because Child copies its parent's layer once, at creation.
        // The eye, camera, arms and gun therefore all end up on the player layer.
        Player.Layer = PlayerLayer;
        Player.Transform.Position = new Vector3(0, 0.05f, 0);
        CC = Player.AddComponent<CharacterController>();
        CC.height = 1.8f;
        CC.radius = 0.4f;
        // Half of the 1.8 height, which puts the bottom of the capsule at the object's origin, so
        // the player's position is where its feet are.
        CC.center = new Vector3(0, 0.9f, 0);
        Eye = Child(Player, "Eye", new Vector3(0, 1.6f, 0));
        RecoilPivot = Child(Eye, "Recoil");
        CameraObject = Child(RecoilPivot, "Main Camera");
        CameraObject.Tag = "MainCamera";
        Camera = CameraObject.AddComponent<Camera>();
        CameraAnimator = CameraObject.AddComponent<Animator>();
        // The three arrays are states, bool parameters and float parameters, in that order.
        CameraAnimator.runtimeAnimatorController = Controller("Camera", ["Idle"], ["Jump"], ["BlendSpeed", "Speed"]);
        Arms = Child(CameraObject, "Arms", new Vector3(0, -0.2f, 0));
        HandsAnimator = Arms.AddComponent<Animator>();
        HandsAnimator.runtimeAnimatorController = Controller("Hands", ["Idle", "Other", "Reload", "ReloadForegrip"],
            ["Aim", "NoAim", "AimForegrip", "NoAimForegrip"], ["BlendSpeed", "Speed"]);
        Hands = Child(Arms, "Hands");
        RecoilSource = Child(Hands, "RecoilSource", new Vector3(0, 0, 0.1f));
        Hand = Child(RecoilSource, "RHand", new Vector3(0.2f, 0, 0.3f));

        GunObject = Child(Hand, GunName);
        Info = GunObject.AddComponent<GunInformation>();
        // Silent clips give the gun real sounds with a length, without any audio files.
        GunObject.AddComponent<GunSounds>().sounds = [AudioClip.Silence("Shot", 0.1f), AudioClip.Silence("ShotChange", 0.1f)];
        GunAudio = GunObject.AddComponent<AudioSource>();
        GunAudio.playOnAwake = false;
        GunAudio.clip = AudioClip.Silence("Shot", 0.1f);
        Child(GunObject, "MuzzleFlash").AddComponent<ParticleSystem>().playOnAwake = false;
        ReticlePoint = Child(GunObject, "NoSightRC", new Vector3(-0.15f, 0.1f, 0.4f));
        Gun = GunObject.AddComponent<Gun>();
        var data = RifleData();
        // Runs before the data is handed over and before Gun.AssignData, so whatever a test
        // changes is in place when the gun takes up its data.
        tune?.Invoke(data);
        Gun.gunData = data;
        Gun.hitEffects = [Impact, EnemyHit];

        PlayerMovement = Player.AddComponent<PlayerMovement>();
        PlayerMovement.speed = 0.1f;
        PlayerMovement.runSpeed = 0.2f;
        PlayerMovement.gravity = 0.05f;
        PlayerMovement.jumpHeight = 0.2f;
        PlayerMovement.gravityMultipiler = 1f;
        PlayerMovement.crouchHeight = 2f;
        PlayerMovement.crouchDivider = 0.5f;
        PlayerMovement.crouchLerp = 10f;
        PlayerMovement.aimDivider = 0.5f;
        PlayerMovement.eye = Eye;
        PlayerMovement.eyeCrouchPos = new Vector3(0, 0.8f, 0);
        Touch = Player.AddComponent<TouchInput>(); // before LookCamera: the look reads this frame's drag
        Look = Player.AddComponent<LookCamera>();
        Look.touchInput = Touch;
        Look.mCam = CameraObject;
        Look.player = Player;
        Look.sensitivity = 20;
        Look.smooth = 1000;
        Look.clamp = 70;

        Fps = Arms.AddComponent<RecoilAnimation>();
        Fps.Lerp = 5;
        Fps.handLerp = 5;
        Fps.handLerpDivider = 0.5f;
        Fps.speedDowngrade = 0.5f;
        Fps.handsRotation = 5;
        Fps.handsYRotation = 3;
        Fps.movements = PlayerMovement;
        Fps.cameSC = Look;
        Fps.hands = Hands;
        Fps.recoil = RecoilPivot;
        Fps.recoilSource = RecoilSource;

        // ---- scripts ----
        Scripts = Root("Scripts", "Scripts");
        AimDownSights = Child(Scripts, "Aim").AddComponent<AimDownSights>();
        var shakeObject = Child(Scripts, "CameraShake");
        Shake = shakeObject.AddComponent<CameraShake>();
        // The object handed over as cam is the shake's own holder under Scripts. It is not a
        // parent of the main camera, so turning it leaves the player's view where it was.
        Shake.cam = shakeObject;
        GunSwap = Scripts.AddComponent<GunSwap>();

        // ---- HUD ----
        UI = Root("UI", "UI");
        UI.AddComponent<RectTransform>();
        UI.AddComponent<Canvas>();
        var indicator = Child(UI, "HitIndicator");
        indicator.AddComponent<RectTransform>();
        HitClip = indicator.AddComponent<ClipPlayer>();
        HitClip.AddClip(new AnimationClip("Hit", 0.5f));
        HitAudio = indicator.AddComponent<AudioSource>();
        HitAudio.playOnAwake = false;
        HitAudio.clip = AudioClip.Silence("HitMarker", 0.3f);
        CrosshairRect = Child(UI, "Crosshair").AddComponent<RectTransform>();
        // Starts with no size, so a size seen later was put there by the running scene and not by
        // this setup.
        CrosshairRect.sizeDelta = Vector2.Zero;
        Crosshair = UI.AddComponent<Crosshair>();
        Crosshair.crosshair = CrosshairRect;
        var stick = Child(UI, "Joystick");
        stick.AddComponent<RectTransform>();
        Joystick = stick.AddComponent<Joystick>();
        Joystick.keyboard = true;
        var aimButton = Child(UI, "AimButton");
        aimButton.AddComponent<RectTransform>();
        AimButton = aimButton.AddComponent<Button>();

        // ---- references between them, as scene data would set them ----
        PlayerMovement.joystick = Joystick;
        PlayerMovement.aimSC = AimDownSights;
        PlayerMovement.swap = GunSwap;
        Fps.aimSC = AimDownSights;
        Fps.swap = GunSwap;
        AimDownSights.fpsArms = Arms;
        AimDownSights.rHand = Hand;
        AimDownSights.swap = GunSwap;
        AimDownSights.movements = PlayerMovement;
        AimDownSights.aimButton = AimButton;
        // The Pistol entry is present either way, so without the rifle's data the list is not
        // empty but merely holds no entry for the held gun.
        if (withAimData) AimDownSights.guns = [RifleAim, new AimData { Name = "Pistol", aim = true }];
        else AimDownSights.guns = [new AimData { Name = "Pistol", aim = true }];
        Crosshair.aim = AimDownSights;
        Crosshair.FPS = Fps;
        GunSwap.crosshair = Crosshair;
        GunSwap.FPS = Fps;
        GunSwap.aim = AimDownSights;
        GunSwap.fpsAnimator = HandsAnimator;
        GunSwap.rHand = Hand;
        GunSwap.guns = [GunObject];

        // Everything was built under roots that were switched off, so the components start running
        // only now, with their fields and references to each other filled in. Switching a root on
        // earlier would let them run half wired.
        foreach (var root in new[] { ground, UI, Scripts, Player }) root.SetActive(true);
        // Needs gunData, set above. DefineGuns follows because it works on the guns list, which by
        // now holds a gun with its data assigned.
        Gun.AssignData();
        GunSwap.DefineGuns();
        // Let every Start run and the gun copy the crosshair point before anything is tested.
        World.Run(0.2f);
    }

    public Vector3 CameraPosition => CameraObject.Transform.Position;

    /// <summary>
    /// Returns the object switched off, so components can be added and configured before they run;
    /// the constructor switches the roots on together at the end.
    /// </summary>
    private SceneObject Root(string name, string tag = "Untagged")
    {
        var obj = World.Create(name);
        obj.Tag = tag;
        obj.SetActive(false);
        return obj;
    }

    /// <summary>
    /// Takes the parent's layer as it is at this moment; changing the parent's layer later does not
    /// reach the child. The new object is not registered with the world directly but belongs to it
    /// through its parent.
    /// </summary>
    public static SceneObject Child(SceneObject parent, string name, Vector3 localPosition = default)
    {
        var obj = new SceneObject(name) { Layer = parent.Layer };
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    /// <summary>
    /// Makes a controller with one layer, whose states carry no clips. Static, so tests that need
    /// only an animator can use it without building a rig.
    /// </summary>
    public static AnimatorController Controller(string name, string[] states, string[] bools, string[] floats)
    {
        var c = new AnimatorController { Name = name };
        var layer = c.AddLayer("Base Layer");
        foreach (var s in states) layer.AddState(s);
        foreach (var b in bools) c.AddParameter(b, AnimatorControllerParameterType.Bool);
        foreach (var f in floats) c.AddParameter(f, AnimatorControllerParameterType.Float);
        return c;
    }

    /// <summary>A target whose body is centred at <paramref name="position"/>: a box collider on the root and a "Head" box one metre above.</summary>
    public (SceneObject root, Health health, SceneObject head) Enemy(string name, Vector3 position, int? layer = null)
    {
        // Only null falls back to the enemy layer, so an explicit 0 stays 0. The layer is set
        // before the head is made, which then copies it.
        var root = new SceneObject(name) { Layer = layer ?? EnemyLayer };
        // Kept off until the colliders and maxHealth are set, so Health does not start with a
        // different maximum.
        root.SetActive(false);
        root.Transform.Position = position;
        World.Scene.AddRoot(root);
        root.AddComponent<BoxCollider>().size = new Vector3(0.8f, 1.0f, 0.4f);
        var health = root.AddComponent<Health>();
        health.maxHealth = 100;
        // With the body 1.0 high and the head 0.4 high, the body spans -0.5 to 0.5 and the head
        // 0.6 to 1.0 about the root. A shot at a height between 0.5 and 0.6 passes through the
        // gap.
        var head = Child(root, "Head", new Vector3(0, 0.8f, 0));
        head.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
        root.SetActive(true);
        return (root, health, head);
    }

    /// <summary>A plain box (scenery or a friendly) of the given layer.</summary>
    public SceneObject Box(string name, Vector3 position, Vector3 size, int layer)
    {
        var obj = World.Create(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().size = size;
        return obj;
    }

    /// <summary>Holds the trigger until one round has left the magazine, then lets go.</summary>
    public void FireOnce()
    {
        var before = Gun.m_remainMag;
        Gun.AllowFire(0);
        // Looks at the magazine after each frame and stops at the first change. At the default
        // fireRate of 0.1 seconds the next round is about six frames of 1/60 second away, so the
        // trigger is let go before it leaves.
        for (var i = 0; i < 10 && Gun.m_remainMag == before; i++) World.Frames(1);
        Gun.AllowFire(1);
        // Fails the test here if ten frames passed without a shot, so a later check is not misread
        // as a missed target.
        Assert.NotEqual(before, Gun.m_remainMag);
    }

    /// <summary>How many copies of a template are in the scene.</summary>
    public int Spawned(SceneObject template) => World.Scene.RootObjects.Count(o => o.Name == template.Name + "(Clone)" && !o.IsDestroyed);

    public void Dispose()
    {
        // Comes before the world is disposed, so the shared names are restored even if that
        // disposal throws.
        Layers.SetNames(savedLayers);
        World.Dispose();
    }
}
