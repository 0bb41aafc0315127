/*
 * Drives the error panel, the notifications, the loading hint and the encounter card through a
 * simulated TestWorld and checks what the player would see. The nested Panel and Hud classes build
 * and wire the objects, so a test asks for a message, advances time with Run or Frames, and then
 * reads active states and localized text. Waits are chosen a little before and after a nominal
 * time, so their numbers depend on the timers in the Words table or in the test's own data and
 * must change with them.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Audio;
using Bulwark.Engine.UI;
using Bulwark.Game.UI;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.UI;

public sealed class ErrorPanelTests
{
    // The words the game reports and the timers the menus and the shop give them.
    public static readonly TheoryData<string, float> Words = new()
    {
        { "MoneyLimit", 2f },
        { "SlotLimit", 2f },
        { "CountLimit", 1.5f },
        { "RequirementLimit", 3f },
        { "CapacityLimit", 2.5f },
        { "NoCredit", 0f },
        { "ConvertError", 0f },
    };

    /// <summary>
    /// Wires an Error component to a fresh panel by hand. Tests build their own copy because they
    /// change its error list and leave timers running.
    /// </summary>
    private sealed class Panel
    {
        public readonly TestWorld W = new();
        public readonly Error Error;
        public readonly PopupAnimation Fade;
        public readonly LocalizedText Message;
        public readonly Button Close;

        public Panel()
        {
            Fade = UiFixtures.Panel(W, "ErrorPanel");
            Message = UiFixtures.Label(W, "Message", Fade.content!);
            Close = W.Create("Close", Fade.content!).AddComponent<Button>();
            Error = W.Add<Error>("Scripts");
            Error.errorUI = Fade.SceneObject;
            Error.localizeErrorEvent = Message;
            Error.closeButton = Close;
            Error.fade = Fade;
            // Click reaches HideError only through this listener; without it an untimed message
            // could not be closed by its button here.
            Close.onClick.AddListener(Error.HideError);
            // The row MoneyLimit, 2 becomes an element that closes after 2 s and has the key
            // errors/MoneyLimit. The tests compare the shown text with that key, so it must not
            // have a translation.
            Error.errors = Words.Select(row => new ErrorElement
            {
                errorType = (string)row[0], closeTimer = (float)row[1], errorKey = "errors/" + row[0],
            }).ToArray();
        }

        public bool Showing => Fade.SceneObject.ActiveSelf;
        public string Text => Message.CurrentText;
    }

    [Theory]
    [MemberData(nameof(Words))]
    public void Each_word_shows_its_message_and_closes_after_its_timer_or_by_its_button(string word, float timer)
    {
        var p = new Panel();
        p.Error.ShowError(word);

        Assert.True(p.Showing);
        Assert.Equal("errors/" + word, p.Text);
        // A timer of zero means the message waits for the player, so the button appears just in
        // that case.
        Assert.Equal(timer <= 0, p.Close.SceneObject.ActiveSelf);

        if (timer > 0)
        {
            // For a 2 s timer this looks at 1.9 s and then at 2.4 s, which leaves 0.4 s for the
            // fade to finish.
            p.W.Run(timer - 0.1f);
            Assert.True(p.Showing);
            p.W.Run(0.5f); // the timer plus the closing animation
            Assert.False(p.Showing);
        }
        else
        {
            // Ten seconds is well past the longest timer in Words, 3 s, so a message that closed
            // by time would be caught.
            p.W.Run(10f);
            Assert.True(p.Showing);
            p.Close.Click();
            p.W.Run(0.5f);
            Assert.False(p.Showing);
        }
    }

    [Fact]
    public void A_timed_message_lets_the_pointer_through_its_panel_and_one_that_waits_for_its_button_stops_it_as_authored()
    {
        var p = new Panel();
        var canvas = p.W.Create("Screen");
        canvas.AddComponent<Canvas>();
        Stretch(canvas);
        var under = p.W.Create("Under", canvas.Transform);
        under.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 100);
        under.AddComponent<Image>();
        // The panel in front of it: a backdrop over the whole screen and a box with a label that takes no hits.
        var panel = p.Fade.SceneObject;
        panel.Transform.SetParent(canvas.Transform);
        foreach (var o in new[] { panel, p.Fade.BG!.SceneObject, p.Fade.content!.SceneObject }) Stretch(o);
        p.Fade.content!.SceneObject.AddComponent<Image>();
        var label = p.Message.GetComponent<Text>()!;
        label.raycastTarget = false;
        p.W.Frames(1);
        var events = EventSystem.Of(p.W.Runtime);
        var (min, size) = under.GetComponent<RectTransform>()!.ComputeScreenRect();
        var centre = min + size * 0.5f;
        // Baseline for the raycasts below: the hidden panel blocks nothing, so the hit goes to the
        // object behind it.
        Assert.Same(under, events.Raycast(centre));

        p.Error.ShowError("MoneyLimit");
        p.W.Frames(2);
        Assert.True(p.Showing);
        Assert.Same(under, events.Raycast(centre));

        // The untimed message has to give back the raycast flags the panel was built with, not
        // switch everything on: the label was set to false and must stay so.
        p.Error.ShowError("NoCredit");
        Assert.Same(p.Fade.content.SceneObject, events.Raycast(centre));
        Assert.True(p.Fade.BG.raycastTarget);
        Assert.False(label.raycastTarget);

        // The panel is still up here, so the change from blocking to letting hits through must
        // also work between two messages, without a close in between.
        p.Error.ShowError("SlotLimit");
        Assert.Same(under, events.Raycast(centre));
    }

    /// <summary>
    /// Anchors at 0 and 1 with a zero sizeDelta make the rectangle exactly as large as its parent.
    /// </summary>
    private static void Stretch(SceneObject o)
    {
        var r = o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
        (r.anchorMin, r.anchorMax, r.sizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
    }

    [Fact]
    public void A_word_is_matched_by_substring_and_an_unknown_word_leaves_the_panel_as_it_was()
    {
        var p = new Panel();
        // The new element goes in front. StoreNoCredit contains NoCredit, and the first match in
        // list order wins, so the exact entry further down is not reached.
        p.Error.errors = [new ErrorElement { errorType = "StoreNoCredit", errorKey = "errors/store" }, .. p.Error.errors];

        p.Error.ShowError("Nothing");
        Assert.False(p.Showing);

        p.Error.ShowError("NoCredit");
        Assert.Equal("errors/store", p.Text);

        // The first unknown word met a hidden panel; this one meets a shown panel, whose
        // visibility and text must both survive.
        p.Error.ShowError("Nothing");
        Assert.True(p.Showing);
        Assert.Equal("errors/store", p.Text);
    }

    [Fact]
    public void A_second_timed_error_while_one_shows_replaces_the_message_and_restarts_the_wait()
    {
        var p = new Panel();
        p.Error.ShowError("MoneyLimit");
        p.W.Run(1.5f);
        // The second message starts at 1.5 s. After 1.2 s more the first timer would have ended,
        // but the new one has used only 1.2 of its 2 s; another 1.2 s takes it to 2.4 s, past its
        // end and the fade.
        p.Error.ShowError("SlotLimit");
        Assert.Equal("errors/SlotLimit", p.Text);

        p.W.Run(1.2f); // past the first error's 2 s
        Assert.True(p.Showing);
        p.W.Run(1.2f);
        Assert.False(p.Showing);
    }

    [Fact]
    public void An_untimed_error_that_replaces_a_timed_one_waits_for_its_button()
    {
        var p = new Panel();
        p.Error.ShowError("MoneyLimit");
        p.W.Run(1f);
        p.Error.ShowError("NoCredit");
        Assert.True(p.Close.SceneObject.ActiveSelf);
        // One of MoneyLimit's 2 s had passed, so a surviving timer would close the panel within
        // these 5 s.
        p.W.Run(5f);
        Assert.True(p.Showing);
        Assert.Equal("errors/NoCredit", p.Text);
    }

    [Fact]
    public void HideImmediate_closes_at_once_and_cancels_the_timer()
    {
        var p = new Panel();
        p.Error.ShowError("RequirementLimit");
        p.W.Run(0.5f);
        p.Error.HideImmediate();
        // No time has passed since the call, so the panel must be inactive without waiting for a
        // closing animation.
        Assert.False(p.Showing);
        Assert.False(p.Error.ClosePending);

        // A later untimed error is not closed by the cancelled timer.
        p.Error.ShowError("ConvertError");
        // RequirementLimit had 2.5 of its 3 s left when it was cancelled, so 4 s covers the moment
        // it would have fired.
        p.W.Run(4f);
        Assert.True(p.Showing);
    }
}

public sealed class NotificationTests
{
    private sealed class Hud
    {
        public readonly TestWorld W = new();
        public readonly Notification Notes;
        public readonly Transform Area;
        public readonly SceneObject Template;

        public Hud(params NotificationData[] data)
        {
            // Nothing hands this area to the Notification component. It has to find the object
            // named Notification under the one tagged UI, so both exist before the component is
            // added.
            var ui = W.Create("Canvas");
            ui.Tag = "UI";
            Area = W.Create("Notification", ui.Transform).Transform;
            // A prototype made outside the scene; what the player sees is a copy, recognisable by
            // the name Note(Clone).
            Template = new SceneObject("Note");
            var label = new SceneObject("Label");
            label.Transform.SetParent(Template.Transform, false);
            label.AddComponent<Text>();
            label.AddComponent<LocalizedText>();
            var button = new SceneObject("Button");
            button.Transform.SetParent(Template.Transform, false);
            button.AddComponent<Button>();
            // A test may give its own template; only entries without one get the common one.
            foreach (var d in data) d.nObject ??= Template;
            Notes = W.Add<Notification>("Scripts");
            Notes.notificationData.AddRange(data);
        }

        /// <summary>
        /// Destroyed cards are filtered out so that a count covers only the cards still alive.
        /// </summary>
        public SceneObject[] Shown => Area.Children.Select(c => c.SceneObject).Where(o => !o.IsDestroyed).ToArray();
    }

    private static NotificationData Note(string reference, float delay = 1f, float duration = 3f) =>
        new() { nReference = reference, nText = "notes/" + reference, nDelay = delay, nDuration = duration };

    [Fact]
    public void A_notification_appears_in_the_hud_area_with_its_text_and_goes_after_its_duration()
    {
        var hud = new Hud(Note("Wave"), Note("Boss"));
        Assert.Same(hud.Area, hud.Notes.SpawnRect);
        // The rig never sets up a sound source, so these values are the component's own: silent
        // until asked, played once, and flat (a blend of 0 ignores position).
        var source = hud.Notes.Sound!;
        Assert.False(source.playOnAwake);
        Assert.False(source.loop);
        Assert.Equal(0f, source.spatialBlend);

        hud.Notes.SendNotification("Boss");
        var shown = Assert.Single(hud.Shown);
        Assert.Equal("Note(Clone)", shown.Name);
        Assert.Equal("notes/Boss", shown.GetComponentInChildren<LocalizedText>()!.CurrentText);

        // Looks at 2.9 s and 3.1 s, either side of the default 3 s duration.
        hud.W.Run(2.9f);
        Assert.Single(hud.Shown);
        hud.W.Run(0.2f);
        Assert.Empty(hud.Shown);
    }

    [Fact]
    public void A_request_inside_the_delay_is_dropped_and_one_after_it_is_shown()
    {
        var hud = new Hud(Note("Wave", delay: 1f), Note("Boss", delay: 1f));
        hud.Notes.SendNotification("Wave");
        hud.W.Run(0.5f);
        // At 0.5 s the 1 s delay started by Wave is still running. The request is dropped, not
        // queued: after the delay the count reaches 2 only through the new request, not 3.
        hud.Notes.SendNotification("Boss");
        Assert.Single(hud.Shown);
        Assert.True(hud.Notes.InDelay);

        hud.W.Run(0.6f);
        Assert.False(hud.Notes.InDelay);
        hud.Notes.SendNotification("Boss");
        Assert.Equal(2, hud.Shown.Length);

        // Another 1.1 s ends the second delay too, so Unknown is refused for its missing reference
        // and not for its timing. Both cards are still inside their 3 s.
        hud.W.Run(1.1f);
        hud.Notes.SendNotification("Unknown");
        Assert.Equal(2, hud.Shown.Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_button_shows_only_when_the_notification_has_actions(bool withAction)
    {
        var note = Note("Reward");
        var clicks = 0;
        if (withAction) note.nButtonEvent.AddListener(() => clicks++);
        var hud = new Hud(note);

        hud.Notes.SendNotification("Reward");
        // Without actions the button is inactive, and a search that skips inactive objects would
        // return null.
        var button = Assert.Single(hud.Shown).GetComponentInChildren<Button>(includeInactive: true)!;
        Assert.Equal(withAction, button.SceneObject.ActiveSelf);
        button.Click();
        Assert.Equal(withAction ? 1 : 0, clicks);
    }

    [Fact]
    public void A_sound_plays_on_the_notification_source()
    {
        var note = Note("Wave");
        note.nAudio = AudioClip.Silence("chime", 0.5f);
        var hud = new Hud(note);
        hud.Notes.SendNotification("Wave");
        Assert.Same(note.nAudio, hud.Notes.Sound!.clip);
        Assert.True(hud.Notes.Sound.isPlaying);
    }

    [Fact]
    public void Random_notifications_draw_from_the_whole_list()
    {
        // The 0.1 s delay is shorter than the 0.2 s step in the loop, so no draw is lost to it.
        // Cards last 3 s and pile up, which is why the loop reads LastShown.
        var hud = new Hud(Note("A", delay: 0.1f), Note("B", delay: 0.1f), Note("C", delay: 0.1f));
        var seen = new HashSet<string>();
        for (var i = 0; i < 30; i++)
        {
            hud.Notes.SendRandomNotification();
            seen.Add(hud.Notes.LastShown!.GetComponentInChildren<LocalizedText>()!.CurrentText);
            hud.W.Run(0.2f);
        }
        // With even, independent draws, 30 tries miss one of three entries about once in 64,000
        // runs. The set is sorted because the draw order is random.
        Assert.Equal(["notes/A", "notes/B", "notes/C"], seen.Order());
    }
}

public sealed class HintAndEncounterTests
{
    [Fact]
    public void Get_points_the_hint_at_random_entries_of_the_list()
    {
        var w = new TestWorld();
        var hint = w.Add<Hint>("Loading");
        hint.hintEvent = UiFixtures.Label(w, "HintText", hint.Transform);
        hint.hints = ["hints/a", "hints/b", "hints/c"];
        var seen = new HashSet<string>();
        for (var i = 0; i < 30; i++)
        {
            hint.Get();
            seen.Add(hint.hintEvent.CurrentText);
        }
        Assert.Equal(["hints/a", "hints/b", "hints/c"], seen.Order());
    }

    [Fact]
    public void Show_fills_the_title_and_introduction_of_a_new_card()
    {
        var w = new TestWorld();
        var template = w.Create("Card");
        w.Create("Frame", template.Transform);
        // Frame is the first child and Info the second, so the texts sit at Info/Body, not under
        // the first child.
        var body = w.Create("Body", w.Create("Info", template.Transform).Transform);
        UiFixtures.Label(w, "Title", body.Transform);
        UiFixtures.Label(w, "Introduction", body.Transform);
        var encounter = w.Add<Encounter>("Scripts");
        encounter.template = template;
        encounter.title = "enemies/brute.title";
        encounter.introduction = "enemies/brute.text";
        var container = w.Create("Cards");

        var card = encounter.Show(container)!;

        // The checks read the returned card inside the container, so the copy has to be filled,
        // not just the template.
        Assert.Same(container.Transform, card.Transform.Parent);
        var filled = card.Transform.Find("Info/Body")!;
        Assert.Equal("enemies/brute.title", filled.Find("Title")!.SceneObject.GetComponent<LocalizedText>()!.CurrentText);
        Assert.Equal("enemies/brute.text", filled.Find("Introduction")!.SceneObject.GetComponent<LocalizedText>()!.CurrentText);
    }
}
