/*
 * Pins the look of the bombs' sparks, flame and blast effects by comparing templates from
 * BombTemplates with literal values. Effects supplies the rows, Template turns a row's bomb name
 * into a Bomb, and the theory compares the effect field by field. A second test covers blast seeds
 * and where the effects are attached. No board or host is needed, and a deliberate change to an
 * effect must be made here too.
 */
using System.Numerics;
using Fusebox.Content;
using Fusebox.Platform;

namespace Fusebox.Tests.Bombs;

/// <summary>The bombs' particle effects, read off the templates the levels clone, against the values they were authored with.</summary>
public class BombEffectsTests
{
    /// <summary>A bomb of each build and its three effects: burst, rate, lifetime, speed, spread, gravity's y, size, end size, colours, shape, additive.</summary>
    public static IEnumerable<object[]> Effects()
    {
        // Gives twelve rows: sparks and flame for each of the four bombs, one shared blast for
        // three of them, and a larger, faster blast for the nuke.
        var data = new List<object[]>();
        foreach (var bomb in new[] { "red", "rainbow", "line", "nuke" })
        {
            data.Add([bomb, "sparks", 0, 40, 0.3f, 2.5f, 1f, -6f, 0.12f, 0.02f, "#FFE066", "#FF9F1C00", ParticleShape.Spark]);
            data.Add([bomb, "flame", 0, 18, 0.35f, 1.2f, 0.2f, 2f, 0.35f, 0.05f, "#FFB347", "#E8454500", ParticleShape.Billboard]);
        }
        foreach (var bomb in new[] { "red", "rainbow", "line" })
            data.Add([bomb, "blast", 40, 0, 0.7f, 11f, 1f, -4f, 0.9f, 0.2f, "#FFE2A8", "#FF7A1A00", ParticleShape.Billboard]);
        data.Add(["nuke", "blast", 70, 0, 0.7f, 16f, 1f, -4f, 1.3f, 0.2f, "#FFE2A8", "#FF7A1A00", ParticleShape.Billboard]);
        return data;
    }

    /// <summary>
    /// Builds new templates on each call, so no case sees another's changes. A name not listed
    /// falls through to the nuke.
    /// </summary>
    private static Bomb Template(string name)
    {
        var templates = new BombTemplates(1);
        var obj = name switch
        {
            "red" => templates.colourBombs[(int)TypeColor.red],
            "rainbow" => templates.rainbowBomb,
            "line" => templates.lineVertical,
            _ => templates.nuke,
        };
        return obj.GetComponent<Bomb>()!;
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_bomb_effect_keeps_its_authored_look(string bomb, string effect, int burst, float rate, float lifetime, float speed,
        float spread, float gravityY, float size, float endSize, string color, string endColor, ParticleShape shape)
    {
        var b = Template(bomb);
        // A name other than sparks or flame selects the explosion.
        var fx = (effect switch { "sparks" => b.ps_Sparks, "flame" => b.ps_Fire, _ => b.ps_Explosion })!;
        Assert.Equal(burst, fx.burst);
        Assert.Equal(rate, fx.rate);
        Assert.Equal(lifetime, fx.lifetime);
        Assert.Equal(speed, fx.speed);
        Assert.Equal(spread, fx.spread);
        Assert.Equal(new Vector3(0, gravityY, 0), fx.gravity);
        Assert.Equal(size, fx.size);
        Assert.Equal(endSize, fx.endSize);
        // Only the length of the string decides the alpha: seven characters mean opaque, more mean
        // fully transparent. So #FF9F1C00 is read as #FF9F1C with alpha 0, and the last two digits
        // are not parsed.
        Assert.Equal(Color.FromHex(color[..7]).WithAlpha(color.Length > 7 ? 0 : 1), fx.color);
        Assert.Equal(Color.FromHex(endColor[..7]).WithAlpha(endColor.Length > 7 ? 0 : 1), fx.endColor);
        Assert.Equal(shape, fx.shape);
        Assert.True(fx.additive);
        Assert.False(fx.playOnAwake);
        Assert.Equal(0f, fx.duration);
    }

    [Fact]
    public void Every_colour_bomb_blasts_its_own_pattern_and_the_effects_ride_where_they_did()
    {
        var templates = new BombTemplates(1);
        var seeds = templates.colourBombs.Append(templates.rainbowBomb).Select(o => o.GetComponent<Bomb>()!.ps_Explosion!.seed).ToArray();
        // The seed is 31 plus the colour's index, which gives 31 to 35 for the five colour bombs.
        // The rainbow bomb is appended, so its seed comes last.
        Assert.Equal([31, 32, 33, 34, 35, 31 + (int)TypeColor.rainbow], seeds);
        var red = templates.colourBombs[0].GetComponent<Bomb>()!;
        Assert.Equal(new Vector3(0, 0.95f, 0), red.ps_Sparks!.gameObject.LocalPosition);
        Assert.Equal(new Vector3(0, 0.95f, 0), red.ps_Fire!.gameObject.LocalPosition);
        Assert.Equal(new Vector3(0, BombTemplates.BombSize / 2, 0), red.ps_Explosion!.gameObject.LocalPosition);
        // Sparks hang under the rope, so they move with it.
        Assert.Same(red.rope, red.ps_Sparks.gameObject.Parent);
        var nuke = templates.nuke.GetComponent<Bomb>()!;
        // The nuke's blast sits higher, at 0.575 of BombSize where the red bomb's sits at 0.5.
        Assert.Equal(new Vector3(0, BombTemplates.BombSize * 1.15f / 2, 0), nuke.ps_Explosion!.gameObject.LocalPosition);
    }
}
