/*
 * Steps a TestWorld frame by frame and checks how screen transitions, popup panels, UIFader and
 * the back button change colours, activity and listener counts between steps. Screen transitions
 * go through the Blink helper, which builds a cover image with two named events and notes what
 * each event saw at the moment it ran. The popup and UIFader tests attach counting listeners
 * first, then trigger a fade and run short stretches of time. The back button test places a Blink
 * in its own world, so a click on the cloned button can start that transition.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.UI;
using Bulwark.Game.UI;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.UI;

public sealed class TransitionTests
{
    private sealed class Blink
    {
        public readonly TestWorld W;
        public readonly ScreenTransition Fade;
        public readonly Image Cover;
        /// <summary>
        /// Filled by the event listeners at the moment they run, so alpha and peaksSoFar show the
        /// state inside that frame, not the state after the transition.
        /// </summary>
        public readonly List<(string name, float alpha, int peaksSoFar)> Ran = new();
        /// <summary>
        /// Changed only by RunToEnd, after a frame has finished; a test that steps the world itself
        /// leaves it at 0.
        /// </summary>
        public int Peaks;

        public Blink(int lerpCount, TestWorld? world = null)
        {
            W = world ?? new TestWorld();
            Cover = W.Create("Cover").AddComponent<Image>();
            // The cover starts inactive at alpha 0.3, so a test that sees it active at alpha 0
            // right after Fade knows the call itself set both.
            Cover.color = new Color(0, 0, 0, 0.3f);
            Cover.SceneObject.SetActive(false);
            Fade = W.Add<ScreenTransition>("Menu");
            Fade.blinkBG = Cover;
            Fade.transitionSpeed = 5f;
            Fade.lerpCount = lerpCount;
            foreach (var name in new[] { "enter", "exit" })
            {
                var e = new ScreenChange { eventName = name };
                // The loop variable is new for each pass, so each listener records its own event
                // name.
                e.onFirstUpdate.AddListener(() => Ran.Add((name, Cover.color.A, Peaks)));
                Fade.UIEvents = [.. Fade.UIEvents, e];
            }
        }

        /// <summary>Runs frames until the transition ends, counting the times the cover becomes fully opaque.</summary>
        public void RunToEnd(float frameSeconds = 1f / 60f)
        {
            var wasOpaque = false;
            // At most 600 frames run, 10 s at the default step, so a transition that never ends
            // fails an assertion instead of hanging the test. If nothing is in use, no frame runs
            // at all.
            for (var i = 0; i < 600 && Fade.InUse; i++)
            {
                W.Runtime.RunFrames(1, frameSeconds);
                var opaque = Cover.color.A > 0.999f;
                // Counts only the change to opaque: a cover that stays opaque for three frames
                // adds 1, not 3.
                if (opaque && !wasOpaque) Peaks++;
                wasOpaque = opaque;
            }
        }
    }

    /// <summary>
    /// Each half is one sweep of the cover, either to opaque or back to clear. Two halves give one
    /// blink, four give two, while the event still runs only once.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(4, 2)]
    public void The_screen_change_runs_once_at_full_cover_and_the_cover_blinks_once_per_two_halves(int lerpCount, int blinks)
    {
        var b = new Blink(lerpCount);
        b.Fade.Fade("exit");
        Assert.True(b.Cover.SceneObject.ActiveSelf);
        Assert.Equal(0f, b.Cover.color.A);

        b.RunToEnd();

        Assert.False(b.Fade.InUse);
        var ran = Assert.Single(b.Ran);
        Assert.Equal("exit", ran.name);
        Assert.Equal(1f, ran.alpha, 3);
        // Peaks rises after a frame returns, so a 1 here also means the event ran in a later frame
        // than the one that first ended opaque.
        Assert.Equal(1, ran.peaksSoFar); // after the first half, not a later one
        Assert.Equal(blinks, b.Peaks);
        Assert.False(b.Cover.SceneObject.ActiveSelf);
        Assert.Null(b.Fade.CurrentEvent);
    }

    [Fact]
    public void A_new_fade_restarts_the_cover_and_an_unknown_name_keeps_the_running_transition()
    {
        var b = new Blink(2);
        b.Fade.Fade("enter");
        b.W.Frames(5);
        Assert.InRange(b.Cover.color.A, 0.05f, 0.99f);

        // An unmatched name still resets the cover and the count of halves, but leaves the pending
        // "enter" event in place, which then runs at the next full cover.
        b.Fade.Fade("no such transition");
        Assert.Equal(0f, b.Cover.color.A);
        Assert.Equal(2, b.Fade.HalvesLeft);
        b.RunToEnd();

        Assert.Equal("enter", Assert.Single(b.Ran).name);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void A_cover_half_takes_the_same_time_whatever_the_frame_rate(float frameSeconds)
    {
        var b = new Blink(2);
        // The wait stops at 5 s of world time, so an event that never runs fails the range check.
        // At 1/30 s a frame, 1/6 s is 5 frames, and the upper limit of 0.24 s leaves room for 7.
        b.Fade.Fade("enter");
        while (b.Ran.Count == 0 && b.W.Time.Time < 5f) b.W.Runtime.RunFrames(1, frameSeconds);
        // 1 / (60 × 0.02 × 5) = 1/6 s, plus a frame or two of rounding.
        Assert.InRange(b.W.Time.Time, 0.15f, 0.24f);
    }

    [Fact]
    public void A_popup_grows_in_when_activated_and_closes_with_FadeOut_then_deactivates_itself()
    {
        var w = new TestWorld();
        var fade = UiFixtures.Panel(w);
        var starts = 0;
        var finishes = new List<(bool activeAtFinish, bool fadingOut)>();
        // Listeners go on before activation because opening starts inside SetActive: the count is
        // already 1 before any frame has run.
        fade.onStart.AddListener(() => starts++);
        fade.onFinish.AddListener(() => finishes.Add((fade.SceneObject.ActiveSelf, fade.FadingOut)));

        fade.SceneObject.SetActive(true);
        Assert.Equal(1, starts);
        Assert.True(fade.FadingIn);
        Assert.Equal(new Vector3(0.5f), fade.content!.LocalScale);
        Assert.Equal(0f, fade.BG!.color.A);

        w.Run(0.5f);
        Assert.False(fade.FadingIn);
        Assert.Equal(Vector3.One, fade.content.LocalScale);
        Assert.Equal(0.8f, fade.BG.color.A, 3);
        Assert.Equal(0.1f, fade.BG.color.R, 3); // colour kept
        Assert.Equal([(true, false)], finishes);

        fade.FadeOut();
        Assert.Equal(2, starts);
        // Three frames into the close the panel must still be active; it deactivates only once the
        // fade out is complete.
        w.Frames(3);
        Assert.True(fade.SceneObject.ActiveSelf);
        w.Run(0.5f);
        Assert.False(fade.SceneObject.ActiveSelf);
        Assert.Equal((true, true), finishes[1]); // onFinish runs before the panel goes
        Assert.Equal(new Vector3(0.5f), fade.content.LocalScale);
        Assert.Equal(0f, fade.BG.color.A, 3);

        // Opens again normally.
        fade.SceneObject.SetActive(true);
        w.Run(0.5f);
        Assert.True(fade.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.One, fade.content.LocalScale);
    }

    [Fact]
    public void A_close_asked_for_while_the_popup_is_hidden_does_not_close_it_on_its_next_opening()
    {
        var w = new TestWorld();
        var fade = UiFixtures.Panel(w);
        fade.FadeOut();
        fade.SceneObject.SetActive(true);
        // The panel opens within 0.5 s and closes within about as long, so 1 s is enough for a
        // leftover close request to show itself.
        w.Run(1f);
        Assert.True(fade.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.One, fade.content!.LocalScale);
    }

    [Fact]
    public void UIFader_fades_every_image_and_text_and_a_second_trigger_restarts_from_the_present_opacity()
    {
        var w = new TestWorld();
        var root = w.Create("Tutorial");
        var img = root.AddComponent<Image>();
        var text = w.Create("Line", root.Transform).AddComponent<Text>();
        text.color = new Color(1, 0, 0, 1);
        var fader = root.AddComponent<UIFader>();
        fader.fadeSpeed = 2.5f; // 20 steps of 0.05
        int starts = 0, ends = 0;
        fader.onStart.AddListener(() => starts++);
        fader.onEnd.AddListener(() => ends++);

        // True fades towards clear and false towards opaque.
        fader.TriggerFade(true);
        w.Frames(4);
        var partway = img.color.A;
        Assert.InRange(partway, 0.05f, 0.95f);

        fader.TriggerFade(true);
        Assert.Equal(2, starts);
        Assert.True(img.color.A <= partway); // continued from where it was, not reset to opaque
        w.Run(1f);
        Assert.Equal(1, ends); // the stopped fade never ends
        Assert.Equal(0f, img.color.A, 3);
        Assert.Equal(0f, text.color.A, 3);
        Assert.Equal(1f, text.color.R); // colour channels kept

        fader.TriggerFade(false);
        w.Run(1f);
        Assert.Equal(1f, img.color.A, 3);
        Assert.Equal(1f, text.color.A, 3);
        Assert.Equal(2, ends);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_back_button_runs_its_transition_or_its_plain_actions(bool withFade)
    {
        var w = new TestWorld();
        var template = new SceneObject("Back");
        template.AddComponent<Button>();
        var container = w.Create("Bar");
        // Sharing the world matters: RunToEnd steps the runtime of the Blink, which must be the
        // one holding the button.
        var blink = new Blink(2, w);
        var plain = 0;

        var screen = w.Create("Screen");
        // The screen stays inactive until its fields are set, because activating it creates the
        // button from them.
        screen.SetActive(false);
        var back = screen.AddComponent<CreateBackButton>();
        back.backObj = template;
        back.container = container.Transform;
        back.fade = withFade ? blink.Fade : null;
        back.fadeName = "exit";
        back.buttonActions.AddListener(() => plain++);
        screen.SetActive(true);

        var made = Assert.Single(container.Transform.Children);
        Assert.Equal("Back(Clone)", made.SceneObject.Name);
        made.SceneObject.GetComponent<Button>()!.Click();
        // Without a fade nothing is in use, so this returns at once and the plain action has
        // already run inside Click.
        blink.RunToEnd();

        Assert.Equal(withFade ? 0 : 1, plain);
        Assert.Equal(withFade ? 1 : 0, blink.Ran.Count);
    }
}
