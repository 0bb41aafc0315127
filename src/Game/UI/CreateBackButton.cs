/*
 * Builds the button once, in Awake: the template is copied into the container, a Button is looked
 * up in the copy, and a single click listener is attached. Template, container and fade are read
 * only then, so they must be set beforehand.
 */
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;

namespace Bulwark.Game.UI;

/// <summary>On creation, puts a back button into a screen that runs a named <see cref="ScreenTransition"/> transition or plain actions.</summary>
public sealed class CreateBackButton : Behaviour
{
    public SceneObject? backObj;
    public Transform? container;
    public ScreenTransition? fade;
    public string fadeName = "";
    public Hook buttonActions = new();

    /// <summary>The button made on creation, or null.</summary>
    public Button? Created { get; private set; }

    protected override void Awake()
    {
        if (backObj is null || container is null)
        {
            Log.ReportOnce($"backbutton:{SceneObject.Path}", $"{SceneObject.Path}: back button needs a template and a container; none made");
            return;
        }
        var copy = Instantiate(backObj, container);
        // Inactive objects are searched too, so a button that is switched off in the template is
        // still wired.
        Created = copy.GetComponentInChildren<Button>(includeInactive: true);
        if (Created is null)
        {
            // The copy stays in the container, with Created null.
            Log.ReportOnce($"backbutton:{SceneObject.Path}:button", $"{SceneObject.Path}: back button template {backObj.Name} has no button");
            return;
        }
        // A set fade takes precedence: the click then does not invoke buttonActions.
        if (fade is not null)
        {
            // The locals fix the transition and its name now; changing the fields later does not
            // affect the click.
            var f = fade;
            var name = fadeName;
            Created.onClick.AddListener(() => f.Fade(name));
        }
        else Created.onClick.AddListener(buttonActions.Invoke);
    }
}
