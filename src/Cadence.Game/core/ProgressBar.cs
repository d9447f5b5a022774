using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Core;

/// <summary>The one progress bar of the game (start-up load, song download): a rounded track with a fill that grows from the left.</summary>
public static class ProgressBar
{
    /// <summary>Builds the track under <paramref name="parent"/> with its empty fill; the caller places the track.</summary>
    public static (RectTransform track, Image fill) Build(Transform parent, string trackName, string fillName, Color fillColor, float trackAlpha, int radius)
    {
        var track = UiFactory.Image(parent, trackName, Color.white.WithAlpha(trackAlpha), null, UiSprites.RoundedRect(radius));
        track.raycastTarget = false;
        var fill = UiFactory.Image(track.transform, fillName, fillColor);
        fill.rectTransform.Stretch();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        return (track.rectTransform, fill);
    }
}
