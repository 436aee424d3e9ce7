/*
 * Compares the game with reduced motion on and off, mostly by running the same steps in both
 * modes. Scene stores the option before the fixture starts, and OpenCard reaches a card by taps
 * and keys as a player would. The tests then sample scale, opacity, position or particle numbers
 * frame by frame or after the times given by the Motion presets, so a changed preset moves these
 * waits along with it.
 */
using Fusebox.Platform;
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Hud;

/// <summary>Reduce motion: cards stand in place instead of bouncing in, fades are short, the praise word keeps still, particles are thinned.</summary>
public class ReduceMotionTests
{
    private static BoardFixture Scene(bool reduced) =>
        new(BoardFixture.Open3x3, BoardFixture.PowerUpsUnlocked(new()
        {
            ["level"] = 1, ["levelFake"] = 1, ["optionSound"] = 1, ["optionReduceMotion"] = reduced ? 1 : 0,
        }));

    private static PanelPause Pause(BoardFixture f) => f.engine.FindObjectOfType<PanelPause>()!;

    public enum Card { Settings, PauseCard, LevelList }

    /// <summary>Opens the card the player's way and hands back the card that grows in.</summary>
    private static GameObject OpenCard(BoardFixture f, Card which)
    {
        var screen = CanvasController.instance!;
        switch (which)
        {
            case Card.Settings:
                // The pop-up starts only after the gear's bounce, so stepping exactly two halves
                // returns near the first frame of its growth.
                f.host.Tap(screen.buttonSettings!.GetComponent<UiElement>()!.CanvasCenter);
                // The gear's squeeze, then the pop-up.
                f.host.StepSeconds(2 * PressBounce.HALF);
                return screen.panelSettings!.panel!;
            case Card.PauseCard:
                // No time is stepped after the key, because the caller wants to see the growth
                // from its start.
                f.host.PressKey(Key.Escape);
                return Pause(f).card!;
            default:
                f.host.PressKey(Key.Escape);
                // The pause card must have popped in before its Levels button is tapped, as the
                // tap aims at the button's current centre.
                f.host.StepSeconds(PanelPause.POP_TIME);
                f.host.Tap(Pause(f).buttonLevels!.GetComponent<UiElement>()!.CanvasCenter);
                f.host.StepSeconds(2 * PressBounce.HALF);
                return Pause(f).levelList!.card!;
        }
    }

    [Theory]
    [InlineData(Card.Settings, false)]
    [InlineData(Card.Settings, true)]
    [InlineData(Card.PauseCard, false)]
    [InlineData(Card.PauseCard, true)]
    [InlineData(Card.LevelList, false)]
    [InlineData(Card.LevelList, true)]
    public void A_card_bounces_in_normally_and_stands_at_full_size_from_its_first_frame_with_reduced_motion(Card which, bool reduced)
    {
        using var f = Scene(reduced);
        f.host.Step(2);
        var card = OpenCard(f, which);
        var sizes = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            // The size is read before each step, so the first sample is the card as OpenCard left
            // it, and a single frame of growth would already fail the reduced case.
            sizes.Add(card.LocalScale.X);
            f.host.Step();
        }
        if (reduced)
            Assert.All(sizes, s => Assert.Equal(1f, s));
        else
        {
            // A bounce is recognised by its two marks: a start below full size and a peak above
            // it. The final size is checked for both modes further down.
            Assert.True(sizes[0] < 1f, $"{which} did not grow in");
            Assert.True(sizes.Max() > 1f, $"{which} did not overshoot");
        }
        Assert.Equal(1f, card.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_settings_backdrop_fades_in_and_out_within_the_preset_s_time(bool reduced)
    {
        using var f = Scene(reduced);
        f.host.Step(2);
        var preset = reduced ? Motion.Reduced : Motion.Normal;
        var settings = CanvasController.instance!.panelSettings!;
        OpenCard(f, Card.Settings);
        // The 0.02 s on top covers the last partial frame, so the backdrop has reached its full
        // opacity when it is read.
        f.host.StepSeconds(preset.backdropFade + 0.02f);
        Assert.Equal(settings.colorFadeBackground.a, settings.background!.color.a, 3);
        f.host.Tap(settings.buttonClose!.GetComponent<UiElement>()!.CanvasCenter);
        // Closing takes the button's bounce first and the fade after it, so both times are added
        // before the panel is expected to be inactive.
        f.host.StepSeconds(2 * PressBounce.HALF + preset.backdropFade + 0.02f);
        Assert.False(settings.gameObject.ActiveSelf);
        // With reduced motion the card never shrank away: it went with its backdrop.
        if (reduced)
            Assert.Equal(1f, settings.panel!.LocalScale.X);
    }

    [Fact]
    public void With_reduced_motion_the_praise_word_shows_in_place_at_full_size_and_fades_sooner()
    {
        using var f = Scene(reduced: true);
        f.host.Step();
        var praise = PanelStart.instance!.textCool!;
        var obj = praise.gameObject;
        PanelStart.instance.ActivateTextCool(12);
        // Nine rounds of 0.1 s, with the last check at 0.8 s, still before the fade begins.
        // Afterwards 0.9 s have gone by.
        for (float t = 0; t < 0.85f; t += 0.1f)
        {
            Assert.Equal(1f, obj.LocalScale.X);
            Assert.Equal(-50f, obj.LocalPosition.Y);
            Assert.Equal(1f, praise.text!.color.a);
            f.host.StepSeconds(0.1f);
        }
        // Fading since 0.875 s, over the reduced preset's time.
        f.host.StepSeconds(0.875f - 0.9f + Motion.Reduced.praiseFade + 0.05f);
        Assert.Equal(0f, praise.text!.color.a);
        Assert.Equal(-50f, obj.LocalPosition.Y);
        f.host.StepSeconds(0.2f);
        Assert.False(praise.active);
    }

    [Theory]
    [InlineData(false, 60, 1f)]
    [InlineData(true, 15, 0.25f)]
    public void Reduced_motion_shows_a_quarter_of_each_effect_s_particles_and_never_none(bool reduced, int confetti, float share)
    {
        using var f = Scene(reduced);
        f.host.Step();
        Assert.Equal(share, f.engine.ParticleShare);
        // A quarter of the usual 60 particles gives the 15 expected with reduced motion.
        Assert.All(Floor.instance!.confetis, c => Assert.Equal(confetti, c.burst));
        // A small burst keeps one particle, a stream a quarter of its rate; a clone made now is thinned too.
        var fx = f.engine.CreateObject("test burst").AddComponent<ParticleEffect>();
        // The values are set in full and read back thinned. A quarter of 2 is 0.5, which must
        // still read as 1, while the rate of 40 becomes 10.
        fx.burst = 2;
        fx.rate = 40;
        Assert.Equal(reduced ? 1 : 2, fx.burst);
        Assert.Equal(40 * share, fx.rate);
        // The source already reads 15, and the clone must read 15 as well: thinning it a second
        // time would leave about 4.
        var clone = f.engine.Instantiate(Floor.instance.confetis[0].gameObject).GetComponent<ParticleEffect>()!;
        Assert.Equal(confetti, clone.burst);
    }
}
