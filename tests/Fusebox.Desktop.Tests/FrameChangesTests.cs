using System.Numerics;
using Fusebox.Desktop.Rendering;

namespace Fusebox.Desktop.Tests;

/// <summary>
/// What the frame picture draws again: the pixels of every item whose look or place changed, that came or went, or
/// that moved in the drawing order, and nothing of the items that kept all of that.
/// </summary>
public class FrameChangesTests
{
    private static readonly PixelRect Window = new(0, 0, 720, 1280);
    private static readonly FrameChanges.FrameLook Frame = new(720, 1280, Letterbox.For(720, 1280), 0x203040FF, Matrix4x4.Identity, Matrix4x4.Identity, 0, 0, true);

    /// <summary>Items by letter, each with a column of pixels of its own: A is x 0–10, B x 20–30, and so on.</summary>
    private static readonly Dictionary<char, object> Owners = "ABCDEFG".ToDictionary(c => c, c => (object)c.ToString());

    private static PixelRect Column(char name) => new((name - 'A') * 20, 100, (name - 'A') * 20 + 10, 200);

    private static FrameChanges.Look LookOf(int v) => new(Matrix4x4.Identity, new Vector4(v), default, default, default, default, 0);

    /// <summary>"A1 B1 C2": items in drawing order, each with its look's number.</summary>
    private static void Describe(FrameChanges changes, string items, FrameChanges.FrameLook? frame = null)
    {
        changes.Begin(frame ?? Frame);
        foreach (var item in items.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            changes.Add(Owners[item[0]], 0, Column(item[0]), LookOf(item[1] - '0'));
    }

    private static PixelRect Expected(string names) =>
        names.Aggregate(PixelRect.Empty, (r, c) => r.Union(Column(c)));

    [Theory]
    [InlineData("A1 B1 C1", "A1 B1 C1", "")]          // nothing changed: nothing drawn again
    [InlineData("A1 B1 C1", "A1 B2 C1", "B")]         // a look changed
    [InlineData("A1 B1 C1", "A1 C1", "B")]            // an item went: where it was
    [InlineData("A1 C1", "A1 B1 C1", "B")]            // an item came
    [InlineData("A1 B1 C1", "D1 A1 B1 C1", "D")]      // one drawn first: the others kept their order
    [InlineData("A1 B1 C1", "B1 A1 C1", "B")]         // two swapped: the one moved ahead is drawn again, over all they share
    [InlineData("A1 B1 C1 D1", "C1 D1 A1 B1", "CD")]  // two pairs swapped: one pair moved against the other
    [InlineData("A1 B1 C1 D1", "A1 D1 C1 B1", "CD")]  // three turned round: the two drawn before the one that stayed
    [InlineData("A1 B1 C1", "C1 B1 A1", "BC")]        // all turned round: every pair changed order, all but one drawn again
    [InlineData("A1 B1 C1 D1", "A1 C1 E1 D2", "BDE")] // one went, one came, one changed
    public void Changed_pixels_are_those_of_items_changed_come_gone_or_moved_in_the_order(string before, string after, string changed)
    {
        var changes = new FrameChanges();
        Describe(changes, before);
        changes.Changed(Window);
        Describe(changes, after);
        Assert.Equal(Expected(changed), changes.Changed(Window));
    }

    [Fact]
    public void An_item_that_moves_is_drawn_again_where_it_was_and_where_it_is()
    {
        var changes = new FrameChanges();
        changes.Begin(Frame);
        changes.Add(Owners['A'], 0, Column('A'), LookOf(1));
        changes.Changed(Window);
        changes.Begin(Frame);
        changes.Add(Owners['A'], 0, Column('C'), LookOf(1));
        Assert.Equal(Column('A').Union(Column('C')), changes.Changed(Window));
    }

    [Fact]
    public void Parts_of_one_owner_are_items_of_their_own()
    {
        var changes = new FrameChanges();
        changes.Begin(Frame);
        changes.Add(Owners['A'], 0, Column('A'), LookOf(1));
        changes.Add(Owners['A'], 1, Column('B'), LookOf(1));
        changes.Changed(Window);
        changes.Begin(Frame);
        changes.Add(Owners['A'], 0, Column('A'), LookOf(1));
        changes.Add(Owners['A'], 1, Column('B'), LookOf(2));
        Assert.Equal(Column('B'), changes.Changed(Window));
    }

    private static readonly Dictionary<string, FrameChanges.FrameLook> FrameChangesOfTheirOwn = new()
    {
        ["the window resized"] = Frame with { width = 500, height = 900, box = Letterbox.For(500, 900) },
        ["another clear colour"] = Frame with { clear = 0x102030FF },
        ["the camera moved"] = Frame with { view = Matrix4x4.CreateTranslation(0, 0.01f, 0) },
        ["the floor lit another colour"] = Frame with { floorColour = 0x808080FF },
        ["no camera"] = Frame with { camera = false },
    };

    [Theory]
    [InlineData("the window resized")]
    [InlineData("another clear colour")]
    [InlineData("the camera moved")]
    [InlineData("the floor lit another colour")]
    [InlineData("no camera")]
    public void A_change_of_the_frame_s_own_look_draws_everything_again(string what)
    {
        var changes = new FrameChanges();
        Describe(changes, "A1 B1");
        changes.Changed(Window);
        Describe(changes, "A1 B1", FrameChangesOfTheirOwn[what]);
        Assert.Equal(Window, changes.Changed(Window));
    }

    [Fact]
    public void The_first_frame_and_a_frame_that_names_an_item_twice_are_drawn_whole()
    {
        var changes = new FrameChanges();
        Describe(changes, "A1 B1");
        Assert.Equal(Window, changes.Changed(Window));
        Describe(changes, "A1 B1 A1");
        Assert.Equal(Window, changes.Changed(Window));
    }

    [Fact]
    public void What_changed_is_kept_within_the_window()
    {
        var changes = new FrameChanges();
        Describe(changes, "A1");
        changes.Changed(Window);
        changes.Begin(Frame);
        changes.Add(Owners['A'], 0, new PixelRect(-50, -50, 30, 30), LookOf(2));
        Assert.Equal(new PixelRect(0, 0, 30, 100).Union(Column('A')).Intersect(Window), changes.Changed(Window));
    }
}

/// <summary>The frame picture asks, before drawing, whether a label will be shown from its picture: the answer is the drawing's, and asking changes nothing.</summary>
public class LabelSlotsShowsTests
{
    private static LabelSlots.Look Look(int version = 0) =>
        new(version, 54, new Vector2(0.6667f), 0.25f, 0.5f, 0xFFFFFFFF, 0x120F26E6, true, Fusebox.Platform.TextAlign.Center, 100, 40);

    [Fact]
    public void Shows_answers_as_the_next_try_does_through_a_label_s_life_without_changing_it()
    {
        var slots = new LabelSlots(1024);
        var label = new Fusebox.Platform.UiText();
        // Frames 0-1 drawn directly (held still at 1, made after it), 2-3 from the picture, 4 changed, 5 held still again.
        int[] versions = [0, 0, 0, 0, 1, 1, 1];
        for (int frame = 0; frame < versions.Length; frame++)
        {
            var look = Look(versions[frame]);
            bool asked = slots.Shows(label, look);
            Assert.Equal(asked, slots.Shows(label, look));
            bool shown = slots.TryShow(label, look, frame, out _, out _, out bool make);
            Assert.True(asked == shown, $"frame {frame}: asked {asked}, shown {shown}");
            if (make)
                Assert.True(slots.Place(label, look, out _, out _));
        }
    }
}
