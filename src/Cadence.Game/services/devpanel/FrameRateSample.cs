using System.Globalization;
using Cadence.Engine;

namespace Cadence.Game.Services.DevPanel;

/// <summary>
/// The measurement both frame-rate windows share: per frame the rate the game clock runs at
/// (time scale ÷ the frame's game-time step), averaged over a window of frames. A paused game
/// (time scale 0) samples 0, so a pause reads as 0 rather than as a stale number.
/// </summary>
public static class FrameRateSample
{
    /// <summary>One frame's sample; 0 when the step is 0 (nothing advanced).</summary>
    public static float Of(float timeScale, float gameDelta) => gameDelta > 0f ? timeScale / gameDelta : 0f;

    /// <summary>The average of a window, or none for a window with no frames.</summary>
    public static float? Average(float accum, int frames) => frames > 0 ? accum / frames : null;

    /// <summary>The rate in fixed-point form with 0..10 decimals.</summary>
    public static string Format(float rate, int nbDecimal) =>
        rate.ToString("f" + Math.Clamp(nbDecimal, 0, 10).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    /// <summary>The rate rounded as it is shown, so the colour never disagrees with the number (29.99997 shows and counts as 30.0).</summary>
    public static float AsShown(float rate, int nbDecimal) => (float)Math.Round(rate, Math.Clamp(nbDecimal, 0, 10));

    /// <summary>The game-time step of this frame: the scaled delta, which is 0 while paused.</summary>
    public static float GameDelta => Time.unscaledDeltaTime * Time.timeScale;

    /// <summary>Adds this frame's sample to a window.</summary>
    public static void Tick(ref float accum, ref int frames)
    {
        accum += Of(Time.timeScale, GameDelta);
        frames++;
    }

    /// <summary>
    /// Ends a window: its rate as text and in its colour, and a fresh window. The text is made
    /// again only when the number shown changes, so a steady rate costs no allocation; a window
    /// with no frames keeps what was shown.
    /// </summary>
    public static void Take(ref float accum, ref int frames, int nbDecimal, Func<float, Color> colourFor, ref float shownRate, ref string text, ref Color colour)
    {
        if (Average(accum, frames) is float rate)
        {
            float shown = AsShown(rate, nbDecimal);
            if (shown != shownRate || text == null)
            {
                shownRate = shown;
                text = Format(rate, nbDecimal);
                colour = colourFor(shown);
            }
        }
        accum = 0f;
        frames = 0;
    }

    /// <summary>Counts real time towards the end of a window; true (and a fresh count) when the window is over.</summary>
    public static bool WindowOver(ref float elapsed, float frequency)
    {
        elapsed += Time.unscaledDeltaTime;
        if (elapsed < frequency) return false;
        elapsed = 0f;
        return true;
    }
}
