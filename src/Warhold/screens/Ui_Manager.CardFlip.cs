/*
 * Turns a card by tweening its X scale between 1 and -1 while a coroutine swaps the two child
 * panels; the sign of that scale tells which side shows, so a repeated request is ignored.
 */
using System.Collections;
using Warhold.Platform;
using Warhold.Platform.Tweens;

namespace Warhold.Screens;

/// <summary>A card that flips over to show its information side and back: its "Main_Panel" and "Info_Panel" children swap halfway.</summary>
public sealed partial class Ui_Manager
{
    public float waitInfoAnimation = 0.1f;

    private const float CARD_FLIP_SECONDS = 0.2f;

    public void ShowInfoBegin(Transform t)
    {
        if (t.LocalScale.X < 0f) return;
        FlipCard(t, -1f, showInfo: true);
    }

    public void CloseInfoBegin(Transform t)
    {
        if (t.LocalScale.X > 0f) return;
        FlipCard(t, 1f, showInfo: false);
    }

    private void FlipCard(Transform t, float targetX, bool showInfo)
    {
        t.KillTweens();
        t.ScaleXTo(targetX, CARD_FLIP_SECONDS).SetEase(Ease.Linear);
        StartCoroutine(SwapCardSides(t, showInfo));
    }

    private IEnumerator SwapCardSides(Transform t, bool showInfo)
    {
        // A linear 0.2 s turn crosses zero width at 0.1 s, so this wait hides the swap; change
        // both times together.
        yield return new WaitForSeconds(waitInfoAnimation);
        // The card may have been destroyed during the wait.
        if (t.Entity.IsDestroyed) yield break;
        t.Find("Main_Panel")?.Entity.SetActive(!showInfo);
        t.Find("Info_Panel")?.Entity.SetActive(showInfo);
    }
}
