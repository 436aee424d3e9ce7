/*
 * Opens level 3 with a prepared store so that the power-up unlock card appears, taps its button,
 * then watches the power-up button frame by frame. The padlock must stay hidden throughout while
 * the button swells and its unlocked face ends at full size.
 */
using System.Numerics;
using Fusebox.Platform;
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Hud;

/// <summary>The power-up's unlock replayed by CONTINUE on the card: the padlock, gone before, never comes back.</summary>
public class UnlockFaceTests
{
    private static Dictionary<string, int> FirstVisitOfLevel3() => new()
    {
        ["level"] = 3, ["levelFake"] = 3, ["optionSound"] = 1, ["coins"] = 0,
        [PanelPowerUps.StockKeys[0]] = 3, [PanelPowerUps.StockKeys[1]] = 3, [PanelPowerUps.StockKeys[2]] = 3,
    };

    /// <summary>
    /// An active face scaled to almost nothing counts as hidden, since the faces can be shrunk away
    /// without being switched off.
    /// </summary>
    private static bool Shows(GameObject face) => face.ActiveInHierarchy && face.LossyScale.X > 0.01f;

    [Fact]
    public void After_continue_the_locked_face_never_shows_while_the_button_swells_and_the_unlocked_face_grows_in()
    {
        using var f = new BoardFixture(BoardFixture.Striped, FirstVisitOfLevel3());
        var tutorial = PowerUpsTutorial.instance!;
        f.host.StepSeconds(0.5f);
        Assert.True(tutorial.IsShowing, "no unlock card on the first visit of level 3");
        var button = PanelPowerUps.instance!.powerUps[0];
        f.host.StepSeconds(2.5f);
        var cont = tutorial.buttonsOkay[0];
        Assert.Equal(Vector3.One, cont.LocalScale);
        Assert.False(Shows(button.parentLocked!), "the padlock shows under the card");

        f.host.Tap(cont.GetComponent<UiElement>()!.CanvasCenter);
        Assert.False(tutorial.IsShowing);
        float swell = 0;
        // Checks each of 90 frames because a padlock flashing for one frame would escape a check
        // at the end. The largest scale is kept since the swell has passed by then.
        for (int frame = 0; frame < 90; frame++)
        {
            Assert.False(Shows(button.parentLocked!), $"the padlock shows {frame} frames after CONTINUE");
            swell = Math.Max(swell, button.gameObject.LocalScale.X);
            f.host.Step();
        }
        Assert.True(swell > 1.3f, $"the button no longer swells on its unlock (at most {swell})");
        Assert.True(Shows(button.parentUnlocked!));
        Assert.Equal(Vector3.One, button.parentUnlocked!.LocalScale);
        Assert.True(button.IsUnlocked);
    }
}
