/*
 * Holds the broken-box and tap counts and turns them into interface text, bar fill and the done
 * mark. DemoPiece calls PiecePicked and BoxBroken, the interface button calls the three OnButton
 * methods, and each count change ends in Refresh, which rewrites the display from the counts.
 * Interface fields may be null and are then skipped. DemoScene fills them and totalBoxes while
 * building.
 */
using System.Collections;
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox.Demo;

/// <summary>Keeps the demo's counters and interface, and pulses the title on a routine.</summary>
public sealed class DemoDirector : Component
{
    private static readonly AudioClip BreakClip = new("demo_break", length: 0.35f);
    private static readonly AudioClip PickClip = new("demo_pick", length: 0.12f);
    private static readonly AudioClip TapClip = new("demo_tap", length: 0.1f);

    public int totalBoxes;
    public GameObject? title;
    public GameObject? done;
    public GameObject? button;
    public UiText? counter;
    public UiText? coins;
    public UiText? buttonLabel;
    public UiImage? progress;

    public int broken { get; private set; }
    /// <summary>Button presses. Temporary: an in-scene count until the preferences store is wired,
    /// when the demo button writes a stored value instead.</summary>
    public int taps { get; private set; }

    protected override void Start()
    {
        Refresh();
        StartRoutine(PulseTitle());
    }

    private IEnumerator PulseTitle()
    {
        // The first pulse comes after 1.8 seconds, and the title is checked on each pass because
        // the loop has no end of its own.
        var pause = Wait.Seconds(1.8f);
        while (true)
        {
            yield return pause;
            if (title != null)
                engine.Tweens.Scale(title, new Vector3(1.08f), 0.22f).SetPingPong(1).SetEase(Ease.OutQuad);
        }
    }

    public void BoxBroken()
    {
        broken++;
        Play(BreakClip);
        if (counter != null)
        {
            // Drops a pulse still running and restores scale one, so quick breaks do not build on
            // an enlarged counter.
            engine.Tweens.Cancel(counter.gameObject);
            counter.gameObject.LocalScale = Vector3.One;
            engine.Tweens.Scale(counter.gameObject, new Vector3(1.2f), 0.12f).SetPingPong(1);
        }
        Refresh();
    }

    public void PiecePicked() => Play(PickClip);

    public void OnButtonDown()
    {
        if (button != null)
            button.LocalScale = new Vector3(0.95f, 0.95f, 1);
    }

    public void OnButtonUp()
    {
        if (button != null)
            button.LocalScale = Vector3.One;
    }

    public void OnButton()
    {
        taps++;
        Play(TapClip);
        Refresh();
    }

    private void Play(AudioClip clip) => GetComponent<AudioChannel>()?.PlayOneShot(clip);

    private void Refresh()
    {
        if (counter != null)
            counter.text = $"Boxes broken: {broken} / {totalBoxes}";
        if (coins != null)
            coins.text = (broken * 5).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (buttonLabel != null)
            buttonLabel.text = $"Taps: {taps}";
        // The float cast keeps the fraction: 7 of 14 gives 0.5, where integer division would give
        // 0. A total of zero gives an empty bar and no done mark.
        if (progress != null)
            progress.fillAmount = totalBoxes > 0 ? broken / (float)totalBoxes : 0;
        done?.SetActive(totalBoxes > 0 && broken >= totalBoxes);
    }
}
