using System.Globalization;

namespace Cadence.Game.Core;

/// <summary>
/// The state of the download bar while a song loads: its fill and percentage text. Progress
/// readings can go down (a retry on the next mirror starts a new request), but the bar never
/// moves backwards, so the player never sees a download undo itself.
/// </summary>
public sealed class DownloadProgressBar
{
    public float fill { get; private set; }
    public string text { get; private set; } = "";

    public void Reset()
    {
        fill = 0f;
        text = "";
    }

    /// <summary>Takes a reading (0 to 1); true when the bar moved.</summary>
    public bool Offer(float progress)
    {
        if (float.IsNaN(progress) || progress <= fill) return false;
        fill = Math.Min(progress, 1f);
        text = PercentText(fill);
        return true;
    }

    /// <summary>Progress as a whole percentage, halves to the even neighbour: 0.125 reads "12%", 0.45 "45%".</summary>
    public static string PercentText(float progress)
    {
        double percent = Math.Round((double)progress * 100.0, MidpointRounding.ToEven);
        return percent.ToString("0", CultureInfo.InvariantCulture) + "%";
    }
}
