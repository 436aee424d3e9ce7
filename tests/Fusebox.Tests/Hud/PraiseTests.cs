/*
 * Tests the praise word that pops up after a combo: which word is picked, how the choice is
 * carried on through the stored textCoolIndex, and how a showing runs over time. Scene builds a
 * level with a known list of four words, and the tests then start a showing through PanelStart,
 * through the word itself or by breaking boxes. Scene hands the fixture to its caller, which
 * disposes of it with a using block.
 */
using Fusebox.Tests.Board;

namespace Fusebox.Tests.Hud;

public class PraiseTests
{
    /// <summary>
    /// The words carry no exclamation mark; the showing adds it, as the expected texts have one.
    /// </summary>
    private static readonly string[] Four = ["Great", "Superb", "Wild", "Boom"];

    /// <summary>A level scene whose praise word has four words; <paramref name="position"/> null leaves the key out.</summary>
    private static (BoardFixture f, TextCool praise) Scene(int? position)
    {
        var stored = new Dictionary<string, int> { ["level"] = 1, ["levelFake"] = 1, ["optionSound"] = 1 };
        if (position is int p)
            stored["textCoolIndex"] = p;
        var f = new BoardFixture(BoardFixture.Open3x3, stored);
        var praise = PanelStart.instance!.textCool!;
        // Replaces the scene's own list before the first frame, so the expected words and the wrap
        // at four hold whatever the scene came with.
        praise.listNames = Four;
        f.host.Step();
        return (f, praise);
    }

    /// <summary>
    /// The stored index names the word to show, and the one after it is stored, wrapped at four. So
    /// 3 shows Boom and stores 0, 9 leaves 1 after two rounds, and -3 must also become 1, where
    /// C#'s plain remainder would give -3.
    /// </summary>
    [Theory]
    [InlineData(null, "Great!", 1)]
    [InlineData(0, "Great!", 1)]
    [InlineData(1, "Superb!", 2)]
    [InlineData(3, "Boom!", 0)]
    // Stored by a scene with a longer list: wrapped into this one.
    [InlineData(9, "Superb!", 2)]
    [InlineData(-3, "Superb!", 2)]
    public void Each_showing_takes_the_stored_word_and_stores_the_next(int? stored, string shown, int next)
    {
        var (f, praise) = Scene(stored);
        using (f)
        {
            PanelStart.instance!.ActivateTextCool(12);
            Assert.Equal(shown, praise.text!.text);
            Assert.Equal(next, f.prefs.GetInt("textCoolIndex"));
        }
    }

    [Fact]
    public void The_rotation_goes_on_across_showings_and_wraps()
    {
        var (f, praise) = Scene(2);
        using (f)
        {
            var words = new List<string>();
            for (int i = 0; i < 5; i++)
            {
                praise.Activate(10);
                words.Add(praise.text!.text);
                // A showing lasts about a second. Waiting 1.1 s lets it end, since a call during a
                // showing would keep the old word.
                f.host.StepSeconds(1.1f);
            }
            Assert.Equal(["Wild!", "Boom!", "Great!", "Superb!", "Wild!"], words);
        }
    }

    [Fact]
    public void A_showing_grows_rises_and_fades_within_a_second()
    {
        var (f, praise) = Scene(0);
        using (f)
        {
            var obj = praise.gameObject;
            Assert.Equal(0f, obj.LocalScale.X);
            praise.Activate(10);
            Assert.True(praise.active);
            Assert.Equal(-50f, obj.LocalPosition.Y);
            f.host.StepSeconds(0.26f);
            Assert.Equal(1f, obj.LocalScale.X, 3);
            Assert.Equal(1f, praise.text!.color.a);
            // 0.26 s and 0.65 s make 0.91 s, just inside the fade; the next 0.12 s go past the
            // one-second end.
            f.host.StepSeconds(0.65f);
            // Fading since 0.875 s.
            Assert.InRange(praise.text.color.a, 0f, 0.99f);
            f.host.StepSeconds(0.12f);
            Assert.Equal(0f, praise.text.color.a);
            Assert.Equal(50f, obj.LocalPosition.Y, 3);
            Assert.False(praise.active);
        }
    }

    [Fact]
    public void A_second_praise_during_a_showing_keeps_its_word_and_position_and_restores_the_opacity()
    {
        var (f, praise) = Scene(0);
        using (f)
        {
            praise.Activate(10);
            f.host.StepSeconds(0.3f);
            praise.Activate(15);
            Assert.Equal("Great!", praise.text!.text);
            Assert.Equal(1, f.prefs.GetInt("textCoolIndex"));

            // During the fade: back to full opacity, lowered again from the next frame on.
            f.host.StepSeconds(0.62f);
            Assert.True(praise.text.color.a < 1f);
            praise.Activate(15);
            Assert.Equal(1f, praise.text.color.a);
            f.host.Step();
            Assert.True(praise.text.color.a < 1f);
            Assert.Equal(1, f.prefs.GetInt("textCoolIndex"));
        }
    }

    [Fact]
    public void A_long_combo_shows_the_praise_half_a_second_after_its_last_break()
    {
        var (f, praise) = Scene(0);
        using (f)
        {
            // All ten breaks fall in the same frame, so the half second counts from here. The
            // checks at 0.45 s and 0.55 s lie on either side of it.
            for (int i = 0; i < 10; i++)
                f.panel.DestroyedBoxOfType(TypeBarrel.red);
            f.host.StepSeconds(0.45f);
            Assert.False(praise.active);
            f.host.StepSeconds(0.1f);
            Assert.True(praise.active);
            Assert.Equal("Great!", praise.text!.text);
        }
    }
}
