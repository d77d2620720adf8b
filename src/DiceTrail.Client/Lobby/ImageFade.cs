using System.Collections;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.Lobby;

/// <summary>The timed fade of an image's alpha, keeping its colour; its object stays active.</summary>
public static class ImageFade
{
    /// <summary>
    /// A routine that fades the image in or out after a delay, over a duration counted by
    /// <paramref name="frameSeconds"/> (the time of each frame). A delay of 0 still waits for the next frame.
    /// </summary>
    public static IEnumerator Run(bool fadeIn, float delay, float duration, Image image, Func<float> frameSeconds)
    {
        yield return delay > 0 ? Wait.Seconds(delay) : Wait.NextFrame;
        var color = image.Color;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            float progress = Math.Clamp(elapsed / duration, 0f, 1f);
            image.Color = WithAlpha(color, fadeIn ? progress : 1f - progress);
            elapsed += frameSeconds();
            yield return Wait.NextFrame;
        }
        image.Color = WithAlpha(image.Color, fadeIn ? 1f : 0f);
    }

    private static Color WithAlpha(Color color, float alpha) => color.WithAlpha((byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f));
}
