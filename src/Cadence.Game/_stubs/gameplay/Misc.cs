/*
 * Gives fixed answers for score reporting, local songs, new challenges and text lookup, so their
 * callers can run. Two helpers do real work: GoHome changes scene if it can, and Lighter computes
 * a brighter colour.
 */
using Cadence.Engine;

namespace Cadence.Game;

// Stand-ins until their owners land: only the members the play scene calls.
public class CoreUser
{
    public static CoreUser instance;
    public void ReportScore(int score, string songID, SONG_MODE mode) { }
}

public class SongManager : Behaviour
{
    public static SongManager instance;
    public bool IsLocalSong(string path) => false;
}

public static class CoreData
{
    public static bool CheckNewChallenge() => false;
}

public static class LocalizationManager
{
    public static string GetLocalizedValue(string key) => key;
}

public class SongDetails
{
    public static SongDetails instance;
}

public static partial class Util
{
    public static GameObject ShowPopUp(string name)
    {
        Log.Info("[ShowPopUp] " + name);
        // Callers get null, so they must check before using the popup.
        return null;
    }

    public static void GoHome()
    {
        Log.Info("[Util] go home");
        if (SceneManager.CanLoad("Home")) SceneManager.LoadScene("Home");
    }
}

public static class ColorHelper
{
    public static Color white => Color.white;

    /// <summary>
    /// Keeps hue and saturation and adds percent to the brightness. For (0.5, 0.25, 0) and 0.2,
    /// brightness becomes 0.7, the full-brightness colour is (1, 0.5, 0) and the result (0.7, 0.35,
    /// 0). Alpha is always 1.
    /// </summary>
    public static Color Lighter(Color c, float percent)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float v = max, s = max <= 0f ? 0f : (max - min) / max, h = 0f, d = max - min;
        if (d > 0f)
        {
            if (max == c.r) h = ((c.g - c.b) / d) % 6f;
            else if (max == c.g) h = (c.b - c.r) / d + 2f;
            else h = (c.r - c.g) / d + 4f;
            h /= 6f;
        }
        v += percent;
        var o = Color.HSVToRGB(h, s, 1f);
        return new Color(o.r * v, o.g * v, o.b * v, 1f);
    }
}
