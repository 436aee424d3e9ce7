/*
 * Drives the settings pop-up as a player would, on a headless board that moves only when a test
 * steps it. A test opens a BoardFixture, presses buttons at their canvas centres through Press,
 * and then compares three results: the stored preference, the engine state it controls, and the
 * button that shows. The helpers read the panel from the static CanvasController.instance, so a
 * fixture must be open before they are called. Haptics arrive through a static event that the
 * constructor joins and Dispose leaves, collected in one list per test.
 */
using System.Numerics;
using Fusebox.Platform;
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Hud;

/// <summary>
/// The settings pop-up, opened by the gear of the top band and from the pause card, its switches
/// pressed twice each (the idle hint and reduce motion across a relaunch), the privacy link, and the level picker that only the developer tools reach.
/// </summary>
public class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the list starts empty
    /// without a reset.
    /// </summary>
    private readonly List<Haptic> haptics = new();
    /// <summary>
    /// Kept in a field because removing a handler needs a delegate equal to the one added; a second
    /// lambda written in Dispose would remove nothing.
    /// </summary>
    private readonly Action<Engine, Haptic> record;

    public SettingsTests()
    {
        record = (_, kind) => haptics.Add(kind);
        Fusebox.Feedback.Played += record;
    }

    /// <summary>
    /// The event is static and outlives this instance. Left subscribed, the handler would go on
    /// recording the haptics of later tests and keep this object alive.
    /// </summary>
    public void Dispose() => Fusebox.Feedback.Played -= record;

    /// <summary>
    /// Looked up at each use rather than held, so after a relaunch it gives the panel of the new
    /// fixture.
    /// </summary>
    private static PanelSettings Settings => CanvasController.instance!.panelSettings!;

    private static PanelPause Pause(BoardFixture f) => f.engine.FindObjectOfType<PanelPause>()!;

    private static Vector2 CentreOf(GameObject? obj) => obj!.GetComponent<UiElement>()!.CanvasCenter;

    /// <summary>The button of a pair that shows now.</summary>
    private static GameObject Shown(GameObject[] pair) => pair.Single(b => b.ActiveSelf);

    /// <summary>
    /// Taps the centre, then steps through both halves of the press bounce with 0.05 s to spare, so
    /// the next press does not land on a button still in motion. Simulated time therefore passes in
    /// every press, which matters to tests that look at an animation straight afterwards.
    /// </summary>
    private static void Press(BoardFixture f, GameObject? button)
    {
        f.host.Tap(CentreOf(button));
        f.host.StepSeconds(2 * PressBounce.HALF + 0.05f);
    }

    /// <summary>
    /// The developer flag is set in beforeLoad because it has to be in place when the scene loads.
    /// The store names no option, so tests opened this way meet the switches at their defaults.
    /// </summary>
    private static BoardFixture Open(bool dev = false, int extraScenes = 0) =>
        new(BoardFixture.Open3x3, BoardFixture.PowerUpsUnlocked(new() { ["level"] = 1, ["levelFake"] = 1 }), extraScenes,
            beforeLoad: e => e.DeveloperTools = dev);

    [Fact]
    public void The_gear_opens_the_settings_over_a_standing_board_and_each_switch_pressed_twice_is_stored_applied_and_shown()
    {
        using var f = Open();
        f.host.Step(2);
        Assert.False(Settings.gameObject.ActiveSelf);
        Press(f, CanvasController.instance!.buttonSettings);
        Assert.True(Settings.visible);
        Assert.True(f.engine.Paused);
        // The panel counts as visible from the start of its pop, but full scale is only certain
        // once the whole pop time has passed.
        f.host.StepSeconds(PanelSettings.POP_TIME);
        Assert.Equal(Vector3.One, Settings.panel!.LocalScale);
        // One light haptic for the gear, with no vibration option stored: vibration is on by
        // default.
        Assert.Equal([Haptic.Light], haptics);

        var sound = Settings.buttonsSound;
        // In a pair, index 0 is the button shown while the option is off and index 1 the one shown
        // while it is on. Sound starts on, so the first press stores 0, mutes the volume and shows
        // sound[0]; the second stores 1 and brings back sound[1].
        var vibration = Settings.buttonsVibration;
        (int stored, float volume, GameObject shown)[] soundSteps = [(0, 0f, sound[0]), (1, 1f, sound[1])];
        foreach (var (stored, volume, shown) in soundSteps)
        {
            // Shown is asked again on each pass, since a press swaps which button of the pair is
            // active and the hidden one cannot be tapped.
            Press(f, Shown(sound));
            Assert.Equal(stored, f.prefs.GetInt("optionSound"));
            Assert.Equal(volume, f.engine.Audio.globalVolume);
            Assert.Same(shown, Shown(sound));
        }

        // Drops what the earlier presses recorded, so the list below holds only what the vibration
        // switch causes.
        haptics.Clear();
        Press(f, Shown(vibration));
        Assert.Equal(0, f.prefs.GetInt("optionVibration"));
        Assert.Same(vibration[0], Shown(vibration));
        // The press that turns vibration off must already be silent itself.
        Assert.Empty(haptics);
        Press(f, Shown(vibration));
        Assert.Equal(1, f.prefs.GetInt("optionVibration"));
        Assert.Same(vibration[1], Shown(vibration));
        // Switched on, it confirms with one medium vibration.
        Assert.Equal([Haptic.Medium], haptics);

        Press(f, Settings.buttonClose);
        // The panel stays active while it shrinks, so its object is checked only after the closing
        // animation, with a small margin.
        f.host.StepSeconds(PanelSettings.POP_TIME + 0.05f);
        Assert.False(Settings.gameObject.ActiveSelf);
        Assert.False(f.engine.Paused);
    }

    public enum Option { IdleHint, ReduceMotion }

    private static GameObject[] Pair(Option option) => option == Option.IdleHint ? Settings.buttonsIdleHint : Settings.buttonsReduceMotion;

    /// <summary>
    /// Must choose by the same option as Pair; a mismatch would press one switch and read the
    /// other's stored value.
    /// </summary>
    private static string KeyOf(Option option) => option == Option.IdleHint ? "optionIdleHint" : "optionReduceMotion";

    /// <summary>Whether the option is at work in the level, the settings closed: the hand after a long rest, or the thinned particles.</summary>
    private static bool AtWork(BoardFixture f, Option option)
    {
        // Particle share can be read at once, whereas the idle hint below needs a real rest on the
        // board.
        if (option == Option.ReduceMotion)
            return f.engine.ParticleShare == Motion.Reduced.particleShare;
        // Steps half a second past the idle limit, so calling this costs simulated time and must
        // not be followed by checks that need a fresh board.
        f.host.StepSeconds(IdleHint.IDLE_SECONDS + 0.5f);
        return IdleHint.instance!.pointed != null && IdleHint.instance.hand!.ActiveSelf;
    }

    private static void OpenSettings(BoardFixture f)
    {
        Press(f, CanvasController.instance!.buttonSettings);
        // Waits for the full pop, as button centres are only final when the panel has stopped
        // scaling.
        f.host.StepSeconds(PanelSettings.POP_TIME);
    }

    private static void CloseSettings(BoardFixture f)
    {
        Press(f, Settings.buttonClose);
        f.host.StepSeconds(PanelSettings.POP_TIME + 0.05f);
        Assert.False(Settings.gameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(Option.IdleHint)]
    [InlineData(Option.ReduceMotion)]
    public void A_new_switch_starts_off_is_stored_and_at_work_once_pressed_and_a_relaunch_keeps_it_until_pressed_again(Option option)
    {
        string key = KeyOf(option);
        // Declared outside both blocks to carry the saved values from the first launch to the
        // second. The first fixture is disposed before the next one opens, so the two never share
        // the static instances.
        IReadOnlyDictionary<string, int> store;
        using (var f = Open())
        {
            f.host.Step(2);
            OpenSettings(f);
            // Nothing is stored under the key yet, so the off button shows by default.
            Assert.Same(Pair(option)[0], Shown(Pair(option)));
            Press(f, Shown(Pair(option)));
            Assert.Equal(1, f.prefs.GetInt(key));
            Assert.Same(Pair(option)[1], Shown(Pair(option)));
            CloseSettings(f);
            Assert.True(AtWork(f, option), $"{option} switched on is not at work");
            store = f.prefs.ToDictionary();
        }

        // Relaunched on the same store: still on, shown on, and off again with one press.
        using (var f = new BoardFixture(BoardFixture.Open3x3, store))
        {
            f.host.Step(2);
            Assert.True(AtWork(f, option), $"{option} was not kept across the relaunch");
            OpenSettings(f);
            Assert.Same(Pair(option)[1], Shown(Pair(option)));
            Press(f, Shown(Pair(option)));
            Assert.Equal(0, f.prefs.GetInt(key));
            // Closed before the check, because an open panel pauses the board and the idle time
            // would not run.
            CloseSettings(f);
            Assert.False(AtWork(f, option), $"{option} switched off is still at work");
        }
    }

    [Fact]
    public void The_four_switches_and_the_links_below_them_fit_the_card_without_touching()
    {
        using var f = Open();
        f.host.Step(2);
        OpenSettings(f);
        var card = Settings.panel!.GetComponent<UiElement>()!;
        // The order is top to bottom on the card, and the loop below relies on it when it compares
        // each row with the one before. Only the showing button of a pair is measured.
        var rows = new[] { Settings.buttonsSound, Settings.buttonsVibration, Settings.buttonsIdleHint, Settings.buttonsReduceMotion }
            .Select(Shown).Append(Settings.buttonPrivacy!).Append(Settings.buttonClose!)
            .Select(b => b.GetComponent<UiElement>()!).ToList();
        // Canvas Y grows upwards, so the top edge is the centre plus half the height. A row
        // centred at 100 and 40 high spans 80 to 120, and the row above it must then end above
        // 120; equal edges count as touching.
        float cardTop = card.CanvasCenter.Y + card.size.Y / 2, cardBottom = card.CanvasCenter.Y - card.size.Y / 2;
        for (int i = 0; i < rows.Count; i++)
        {
            var (centre, half) = (rows[i].CanvasCenter, rows[i].size / 2);
            Assert.InRange(centre.Y + half.Y, cardBottom, cardTop);
            Assert.InRange(centre.Y - half.Y, cardBottom, cardTop);
            Assert.True(half.X <= card.size.X / 2, $"{rows[i].gameObject.name} is wider than the card");
            if (i > 0)
                Assert.True(rows[i - 1].CanvasCenter.Y - rows[i - 1].size.Y / 2 > centre.Y + half.Y, $"{rows[i].gameObject.name} touches the row above");
        }
    }

    [Fact]
    public void With_vibration_off_no_haptic_plays_not_even_the_settings_own()
    {
        using var f = new BoardFixture(BoardFixture.Open3x3, BoardFixture.PowerUpsUnlocked(new() { ["level"] = 1, ["levelFake"] = 1, ["optionSound"] = 1, ["optionVibration"] = 0 }));
        f.host.Step(2);
        Press(f, CanvasController.instance!.buttonSettings);
        f.host.StepSeconds(PanelSettings.POP_TIME);
        Assert.Same(Settings.buttonsVibration[0], Shown(Settings.buttonsVibration));
        // The gear press gives a light haptic when vibration is on, as the first test shows, so an
        // empty list here proves the stored 0 silences it.
        Assert.Empty(haptics);
    }

    [Fact]
    public void From_the_pause_card_the_settings_pop_in_while_the_board_stands_and_closing_them_leaves_the_card_open()
    {
        using var f = Open();
        f.host.Step(2);
        f.host.PressKey(Key.Escape);
        var pause = Pause(f);
        f.host.StepSeconds(PanelPause.POP_TIME);
        // Taken once the card has paused the board, as the value that must not move while the
        // settings animate.
        float boardTime = f.host.Time;
        Press(f, pause.buttonSettings);
        Assert.True(Settings.visible);
        // Read right after Press, whose own wait has already passed; the pop must still be under
        // way at this point for the scale to be below 1.
        float scaleEarly = Settings.panel!.LocalScale.X;
        f.host.StepSeconds(PanelSettings.POP_TIME);
        Assert.True(scaleEarly < 1f && Settings.panel.LocalScale.X == 1f, "the pop-up did not animate over the paused board");
        // Many frames were stepped, yet board time stands still, so the pop-up must animate on a
        // clock that the pause does not stop.
        Assert.Equal(boardTime, f.host.Time);

        // The card's own sound label follows a switch made in the settings.
        Press(f, Shown(Settings.buttonsSound));
        f.host.Step();
        Assert.Equal(PanelPause.SOUND_OFF, pause.soundLabel!.text);

        // Esc backs out of the settings first, then the card.
        f.host.PressKey(Key.Escape);
        f.host.StepSeconds(PanelSettings.POP_TIME + 0.05f);
        Assert.False(Settings.gameObject.ActiveSelf);
        Assert.True(pause.IsOpen);
        // Closing the settings must not lift the pause, because the card beneath still holds it.
        Assert.True(f.engine.Paused);
        f.host.PressKey(Key.Escape);
        // No wait here: the card reports itself closed as soon as the key is pressed.
        Assert.False(pause.IsOpen);
        Assert.False(f.engine.Paused);
    }

    [Fact]
    public void The_privacy_link_opens_the_game_s_own_page_and_no_address()
    {
        using var f = Open();
        f.host.Step(2);
        Press(f, CanvasController.instance!.buttonSettings);
        f.host.StepSeconds(PanelSettings.POP_TIME);
        Press(f, Settings.buttonPrivacy);
        Assert.Equal(1, f.services.RecordedBrowser.PrivacyPageOpened);
        // The page has a call of its own on the browser port, so the list of opened addresses
        // stays empty.
        Assert.Empty(f.services.RecordedBrowser.Opened);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_level_picker_is_on_the_pause_card_only_with_the_developer_tools(bool dev)
    {
        using var f = Open(dev);
        f.host.Step(2);
        f.host.PressKey(Key.Escape);
        f.host.StepSeconds(PanelPause.POP_TIME);
        var levels = Pause(f).buttonPicker!;
        // The button object exists in both cases; only whether it is active differs.
        Assert.Equal(dev, levels.ActiveInHierarchy);
        // Where the button would be, a press opens nothing.
        Press(f, levels);
        Assert.Equal(dev, CanvasController.instance!.panelTest!.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_picker_holds_one_button_per_scene_after_the_boot_scene_scrolls_and_a_pick_makes_both_levels_its_number()
    {
        // The boot scene, 23 level scenes and the fixture's empty scene: 25 in the build.
        using var f = Open(dev: true, extraScenes: 22);
        f.host.Step(2);
        f.host.PressKey(Key.Escape);
        f.host.StepSeconds(PanelPause.POP_TIME);
        Press(f, Pause(f).buttonPicker);
        var picker = CanvasController.instance!.panelTest!;
        f.host.Step();
        var buttons = picker.parentGrid!.Children.Select(c => c.GetComponent<ButtonLevel>()!).ToList();
        // Scene 0 is the boot scene and gets no button, so 25 scenes give levels 1 to 24.
        Assert.Equal(Enumerable.Range(1, 24), buttons.Select(b => b.level));
        Assert.Equal(buttons.Select(b => b.level.ToString()), buttons.Select(b => b.levelText!.text));
        // A normalized position of 1 is the top of the list and falls towards 0 as it scrolls
        // down.
        Assert.Equal(1f, picker.scroll!.verticalNormalizedPosition);

        // The last row lies below the view until the picker scrolls down.
        var view = picker.scroll;
        // A button counts as in view when its centre lies within the view's height, even if its
        // edge is cut off.
        bool InView(ButtonLevel b) => MathF.Abs(CentreOf(b.gameObject).Y - view.CanvasCenter.Y) < view.size.Y / 2;
        Assert.False(InView(buttons[^1]));
        Press(f, picker.gameObject.FindChild("Card")!.FindChild("Down"));
        Assert.True(view.verticalNormalizedPosition < 1f);
        Assert.True(InView(buttons[^1]));

        // Index 19 holds level 20, as the list starts at level 1. The pick loads another scene, so
        // a plain tap and two frames are used instead of Press.
        f.host.Tap(CentreOf(buttons[19].gameObject));
        f.host.Step(2);
        Assert.Equal(20, f.engine.Scenes.activeSceneIndex);
        Assert.Equal(20, f.prefs.GetInt("level"));
        Assert.Equal(20, f.prefs.GetInt("levelFake"));
        Assert.False(f.engine.Paused);
    }
}
