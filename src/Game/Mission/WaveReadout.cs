using System.Globalization;
using Bulwark.Engine;
using Bulwark.Engine.UI;

namespace Bulwark.Game.Mission;

/// <summary>
/// The mission HUD's wave readout, read from the <see cref="SpawnManager"/> every frame: the wave number, the enemies
/// left (alive plus the current wave's still to come), a "Wave cleared" banner for <see cref="bannerSeconds"/> when a
/// wave is beaten, and a count-down to the next wave while one is coming. It changes nothing in the spawner.
/// </summary>
public sealed class WaveReadout : Behaviour
{
    /// <summary>The spawner to read; when unset, the scene's first one.</summary>
    public SpawnManager? spawner;
    /// <summary>"Wave 2".</summary>
    public Text? waveText;
    /// <summary>"Enemies left: 7".</summary>
    public Text? enemiesText;
    /// <summary>"Next wave in 4".</summary>
    public Text? countdownText;
    /// <summary>The banner object, shown for <see cref="bannerSeconds"/> after a wave is beaten.</summary>
    public SceneObject? banner;
    /// <summary>The banner's text.</summary>
    public Text? bannerText;
    /// <summary>Seconds the banner stays.</summary>
    public float bannerSeconds = 2.5f;

    private bool wasCleared;
    private float bannerLeft;
    private int shownWave = int.MinValue, shownEnemies = int.MinValue, shownCountdown = int.MinValue;
    private bool shownStarted;

    /// <summary>Whether the waves so far are beaten: no enemy of them alive or still to come, with a wave behind.</summary>
    public static bool Cleared(SpawnManager s) =>
        s.waveID > 0 && s.EnemiesLeft == 0 && (s.WaitingForWave || s.Finished);

    protected override void Start()
    {
        if (!Alive(spawner)) spawner = Runtime.FindObjectOfType<SpawnManager>();
        if (Alive(banner)) banner!.SetActive(false);
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (!Alive(spawner))
        {
            shownWave = shownEnemies = shownCountdown = int.MinValue;
            Show(waveText, "");
            Show(enemiesText, "");
            Show(countdownText, "");
            return;
        }
        var s = spawner!;
        var started = s.waveID > 0;
        var countdown = s.WaitingForWave && s.HasNextWave ? (int)MathF.Ceiling(s.NextWaveIn) : -1;
        // The texts are made again only when a number changes: no new strings on an ordinary frame.
        if (s.waveID != shownWave)
        {
            shownWave = s.waveID;
            Show(waveText, started ? "Wave " + s.waveID.ToString(CultureInfo.InvariantCulture) : "Get ready");
        }
        var enemies = started ? s.EnemiesLeft : -1;
        if (enemies != shownEnemies)
        {
            shownEnemies = enemies;
            Show(enemiesText, started ? "Enemies left: " + enemies.ToString(CultureInfo.InvariantCulture) : "");
        }
        if (countdown != shownCountdown || started != shownStarted)
        {
            shownCountdown = countdown;
            shownStarted = started;
            Show(countdownText, countdown < 0 ? "" : (started ? "Next wave in " : "First wave in ") + countdown.ToString(CultureInfo.InvariantCulture));
        }

        var cleared = Cleared(s);
        if (cleared && !wasCleared)
        {
            bannerLeft = bannerSeconds;
            Show(bannerText, s.Finished || !s.HasNextWave ? "All waves cleared" : "Wave cleared");
            if (Alive(banner)) banner!.SetActive(true);
        }
        wasCleared = cleared;
        if (bannerLeft > 0f)
        {
            bannerLeft -= Time.DeltaTime;
            if (bannerLeft <= 0f && Alive(banner)) banner!.SetActive(false);
        }
    }

    private static void Show(Text? t, string value)
    {
        if (Alive(t) && t!.text != value) t.text = value;
    }
}
