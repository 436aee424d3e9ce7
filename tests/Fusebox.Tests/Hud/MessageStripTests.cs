/*
 * Posts notices to the platform services and watches the strip that shows them in whichever scene
 * is running. Game builds the host without loading a scene, so a test can post before or after the
 * first load. Shown reads the notice on display and TapClose dismisses it. The notices are held by
 * the services and not by a scene, so one left open must appear again after a scene change, and
 * the tests check Notices.Count beside the visible text. Wrap is tested on its own, without a
 * host.
 */
using Fusebox.Content;
using Fusebox.Platform;
using Fusebox.Platform.Ports;

namespace Fusebox.Tests.Hud;

/// <summary>The message strip of every scene: how long a notice shows, closing one, the queue, and a scene change.</summary>
public class MessageStripTests
{
    private const string NotSaved = "Progress will not be saved in this session.";

    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The shipped build list, with the store as a player's second launch finds it.</summary>
    private static (HeadlessHost host, PlatformServices services) Game()
    {
        var services = PlatformServices.ForTests();
        services.TestPreferences.SetInt("level", 1);
        services.TestPreferences.SetInt("levelFake", 1);
        return (new HeadlessHost(GameScenes.Build(ContentDir), services), services);
    }

    /// <summary>
    /// Looked up again on each call, because a scene change brings another strip.
    /// </summary>
    private static MessageStrip Strip(HeadlessHost host) => host.engine.FindObjectOfType<MessageStrip>() ?? throw new InvalidOperationException("no message strip in this scene");

    /// <summary>The notice the strip shows now, or null when it is hidden.</summary>
    private static string? Shown(HeadlessHost host)
    {
        var strip = Strip(host);
        // Wrapping puts line breaks into the shown text; turning them back into spaces lets a test
        // compare it with the message as posted.
        return strip.bar!.ActiveSelf ? strip.text!.text.Replace('\n', ' ') : null;
    }

    /// <summary>Presses the strip's close button and waits for its bounce and the slide away.</summary>
    private static void TapClose(HeadlessHost host)
    {
        host.Tap(Strip(host).buttonClose!.GetComponent<UiElement>()!.CanvasCenter);
        // The notice leaves only after both halves of the button's bounce and the slide, so a
        // shorter wait would still find it on the strip.
        host.StepSeconds(2 * PressBounce.HALF + MessageStrip.SLIDE_TIME + 0.1f);
    }

    [Theory]
    // A notice that goes by itself lets a press through to the gear under it…
    [InlineData(false, true)]
    // …one waiting for its × keeps the press.
    [InlineData(true, false)]
    public void A_press_on_the_strip_reaches_the_gear_under_it_only_while_the_notice_needs_no_closing(bool persistent, bool opens)
    {
        var (host, services) = Game();
        // Stored to match the scene loaded next, where the settings gear is expected to lie under
        // the strip.
        services.TestPreferences.SetInt("level", 2);
        host.Load(2);
        host.StepSeconds(1f);
        services.Notices.Post("No sound device was found, so the game plays silent.", persistent);
        host.StepSeconds(MessageStrip.SLIDE_TIME + 0.1f);
        var gear = CanvasController.instance!.buttonSettings!.GetComponent<UiElement>()!;
        // Guards the layout the test relies on: if the strip did not cover the gear, the tap would
        // reach it in both cases and prove nothing about the strip.
        Assert.True(Strip(host).background!.Contains(gear.CanvasCenter), "the fixture expects the strip over the gear");
        host.Tap(gear.CanvasCenter);
        host.StepSeconds(1f);
        Assert.Equal(opens, CanvasController.instance!.panelSettings!.visible);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_information_notice_shows_for_its_seconds_then_goes_even_while_paused(bool paused)
    {
        var (host, services) = Game();
        host.Load(1);
        host.Step();
        // The pause comes before the post, so the notice has to slide in, count its seconds and
        // leave while the game stands still.
        if (paused)
            host.PressKey(Key.Escape);

        services.Notices.Post("Screenshot saved.");
        host.Step(2);
        Assert.Equal("Screenshot saved.", Shown(host));
        Assert.False(Strip(host).buttonClose!.ActiveSelf, "an information notice has nothing to close");

        // With the 2 frames already stepped, this check falls about 0.07 s before the slide and
        // the display time are over. The next wait goes past that point by more than a full slide.
        host.StepSeconds(MessageStrip.SLIDE_TIME + MessageStrip.INFO_SECONDS - 0.1f);
        Assert.NotNull(Shown(host));
        host.StepSeconds(MessageStrip.SLIDE_TIME + 0.2f);
        Assert.Null(Shown(host));
        Assert.Equal(0, services.Notices.Count);
        // The notice must neither lift a pause nor cause one.
        Assert.Equal(paused, host.engine.Paused);
    }

    [Fact]
    public void A_persistent_notice_stays_until_its_close_button_is_pressed_and_the_next_waits_its_turn()
    {
        var (host, services) = Game();
        host.Load(1);
        services.Notices.Post(NotSaved, persistent: true);
        services.Notices.Post("Screenshot saved.");
        host.Step(2);

        host.StepSeconds(30f);
        Assert.Equal(NotSaved, Shown(host));
        // The notice on display stays in the count until it is closed, so two posts give 2 here
        // and closing the first leaves 1.
        Assert.Equal(2, services.Notices.Count);

        TapClose(host);
        Assert.Equal("Screenshot saved.", Shown(host));
        Assert.Equal(1, services.Notices.Count);
    }

    [Fact]
    public void A_notice_posted_before_the_game_starts_shows_in_the_boot_scene_and_again_in_the_level_until_closed()
    {
        var (host, services) = Game();
        services.Notices.Post(NotSaved, persistent: true);
        host.Load(0);
        host.Step(2);
        Assert.Equal(NotSaved, Shown(host));

        // No test code ends the intro here: the boot scene of the real build list moves on by
        // itself.
        host.RunUntil(() => host.engine.Scenes.activeSceneIndex == 1, 60 * 10, "the level after the boot scene");
        host.StepSeconds(1f);
        Assert.Equal(NotSaved, Shown(host));

        TapClose(host);
        Assert.Null(Shown(host));
        Assert.Equal(0, services.Notices.Count);
    }

    [Theory]
    [InlineData("Another copy of Fusebox is using /tmp/a/very/long/folder/name/that/runs/on. Progress made in this window is kept in memory only and will not be saved.", 48)]
    [InlineData("short", 10)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 10)]
    public void A_long_notice_wraps_into_lines_that_fit_and_keeps_every_character(string message, int width)
    {
        string wrapped = MessageStrip.Wrap(message, width);
        // The lower bound of 1 rules out empty lines. The 26 letters have no space to break at, so
        // at width 10 they must be cut inside the word, into at least three lines.
        Assert.All(wrapped.Split('\n'), line => Assert.InRange(line.Length, 1, width));
        // Spaces are dropped on both sides because a break may take the place of a space or fall
        // inside a word; the other characters must survive in order.
        Assert.Equal(message.Replace(" ", ""), wrapped.Replace("\n", "").Replace(" ", ""));
    }
}
