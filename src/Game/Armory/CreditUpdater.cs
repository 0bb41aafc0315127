using System.Globalization;
using Bulwark.Engine;
using Bulwark.Engine.UI;

namespace Bulwark.Game.Armory;

/// <summary>A credits label: scene data feeds it the wallet's credits and asks it to redraw.</summary>
public class CreditUpdater : Behaviour
{
    public Text? creditText;

    private int credits;

    public int UpdateCredits { set => credits = value; }

    /// <summary>Writes the stored credits into the label as a whole number.</summary>
    public void Refresh()
    {
        if (creditText is null)
        {
            Engine.Services.Log.ReportOnce($"credits:{SceneObject.Path}:text", $"{SceneObject.Path}: the credits label is not set");
            return;
        }
        creditText.Value = credits.ToString(CultureInfo.InvariantCulture);
    }
}
