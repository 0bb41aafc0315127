using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;

namespace Bulwark.Game.Player;

/// <summary>Keeps the HUD's gun icon and ammunition counter current, and offers restart and the way back to the menu (the pause itself is the mission's <see cref="Mission.PauseMenu"/>).</summary>
public sealed class MissionHud : Behaviour
{
    public GunSwap? swap;
    /// <summary>The HUD image showing the held gun's icon.</summary>
    public Image? guns;
    /// <summary>The HUD text showing magazine/reserve.</summary>
    public Text? gunsText;

    protected override void Update()
    {
        var gun = swap?.gun;
        if (gun is null) return;
        if (guns is not null && swap!.GI is { } gi && gi.gunSprite.Length > 0) guns.sprite = gi.gunSprite;
        if (gunsText is not null && (gun.m_remainMag != shownMag || gun.m_remainAmmo != shownAmmo || gunsText.text != shownText))
        {
            // Written only when the counts change: a new string every frame is steady garbage.
            shownMag = gun.m_remainMag;
            shownAmmo = gun.m_remainAmmo;
            gunsText.text = shownText = shownMag + "/" + shownAmmo;
        }
    }

    private int shownMag = -1, shownAmmo = -1;
    private string? shownText;

    /// <summary>Starts the current scene again (loading resets the time scale to 1).</summary>
    public void ReloadScene() => Runtime.LoadSceneAsync(Runtime.ActiveScene.Name);

    /// <summary>Goes back to the menu scene (loading resets the time scale to 1).</summary>
    public void ReturnToMenu()
    {
        if (Runtime.Scenes?.BuildIndexOf("Menu") is null or < 0)
        {
            Log.ReportOnce("hud:menu", "there is no \"Menu\" scene to return to");
            return;
        }
        Runtime.LoadSceneAsync("Menu");
    }
}
