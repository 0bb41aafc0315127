using System.Globalization;
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;

namespace Bulwark.Game.UI;

/// <summary>
/// A label that shows a number a hook hands it, in a localised pattern where "{0}" stands for the number
/// ("Spent {0} $"); without a pattern it shows the number alone.
/// </summary>
public sealed class NumberText : Behaviour
{
    public Text? target;
    public LocalizedString format;

    public int Number
    {
        set
        {
            if (target is null)
            {
                Log.ReportOnce($"number-text:{SceneObject.Path}", $"{SceneObject.Path}: the number label has no text to write");
                return;
            }
            var n = value.ToString(CultureInfo.InvariantCulture);
            var pattern = format.GetLocalizedString();
            target.Value = pattern.Length == 0 ? n : pattern.Replace("{0}", n, StringComparison.Ordinal);
        }
    }
}
