using System.Collections;
using System.Numerics;
using Fusebox.Platform;

namespace Fusebox;

/// <summary>
/// The praise word after a long combo. The words come in a fixed rotation whose position is kept in
/// the preferences store, so it goes on across levels and launches.
/// </summary>
public sealed class TextCool : Component
{
    public string[] listNames = [];
    public UiText? text;
    /// <summary>From the start of a showing until its rise completes.</summary>
    public bool active;

    private float fadeDuration = Motion.Normal.praiseFade;

    protected override void Start() => gameObject.LocalScale = Vector3.Zero;

    /// <summary>Shows the next word. The combo size is not used.</summary>
    public void Activate(int combo)
    {
        SetAlpha(1f);
        gameObject.SetActive(true);
        if (gameObject.ChildCount > 0)
            gameObject.GetChild(0).SetActive(true);
        // A showing already running keeps its word and timing; only its opacity comes back.
        if (active)
            return;
        active = true;

        var tweens = engine.Tweens;
        tweens.Cancel(gameObject);
        gameObject.LocalPosition = new Vector3(0, -50, 0);
        var motion = Motion.Of(engine);
        fadeDuration = motion.praiseFade;
        tweens.DelayedCall(0.875f, StartFadeOut, gameObject);
        if (motion.praiseMoves)
        {
            gameObject.LocalScale = Vector3.Zero;
            tweens.Scale(gameObject, Vector3.One, 0.25f).SetEase(Ease.OutQuad);
            tweens.MoveLocalY(gameObject, -gameObject.LocalPosition.Y, 1f).SetEase(Ease.InQuad).OnComplete(EndShowing);
        }
        else
        {
            // Shown in place at its full size for as long as the rise would take.
            gameObject.LocalScale = Vector3.One;
            tweens.DelayedCall(1f, EndShowing, gameObject);
        }

        ShowNextWord();
    }

    private void ShowNextWord()
    {
        int count = listNames.Length;
        if (count == 0)
            return;
        var prefs = SavedProgress.Prefs(engine);
        // A position stored by a scene with a longer list wraps into this one.
        int i = prefs.GetInt(SavedProgress.PP_LIST_TEXT_COOL_INDEX) % count;
        if (i < 0)
            i += count;
        if (text != null)
            text.text = listNames[i] + "!";
        prefs.SetInt(SavedProgress.PP_LIST_TEXT_COOL_INDEX, i + 1 == count ? 0 : i + 1);
    }

    private void EndShowing() => active = false;

    private void StartFadeOut() => StartRoutine(FadeOut());

    private IEnumerator FadeOut()
    {
        float elapsed = 0;
        do
        {
            elapsed += engine.Time.deltaTime;
            SetAlpha(1f - Math.Clamp(elapsed / fadeDuration, 0f, 1f));
            yield return null;
        }
        while (elapsed < fadeDuration);
        SetAlpha(0f);
    }

    private void SetAlpha(float alpha)
    {
        if (text != null)
            text.color = text.color.WithAlpha(alpha);
    }
}
