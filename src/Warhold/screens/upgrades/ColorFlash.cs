using System.Collections;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>
/// A refusal flash: an image's colour runs from one colour to another and back, each way linearly by frame time.
/// A second flash on the same image runs alongside the first, as quick repeated clicks should each show.
/// </summary>
public sealed class ColorFlash : Component
{
    public const float HALF = 0.15f;

    public static void Run(Image image, Color from, Color to, float half = HALF)
    {
        ColorFlash f = image.Entity.GetComponent<ColorFlash>() ?? image.Entity.AddComponent<ColorFlash>();
        f.StartCoroutine(f.Flash(image, from, to, half));
    }

    private IEnumerator Flash(Image image, Color from, Color to, float half)
    {
        for (float t = 0f; t < 1f; t += Time.UnscaledDeltaTime / half)
        {
            image.Color = Color.Lerp(from, to, t);
            yield return null;
        }
        for (float t = 0f; t < 1f; t += Time.UnscaledDeltaTime / half)
        {
            image.Color = Color.Lerp(to, from, t);
            yield return null;
        }
        image.Color = from;
    }
}
