using Cadence.Engine.UI;

namespace Cadence.Game.Core;

/// <summary>Short forms on UI images.</summary>
public static class ImageExtensions
{
    /// <summary>Keeps the image's colour and sets its alpha.</summary>
    public static void SetAlpha(this Image image, float alpha) => image.color = image.color.WithAlpha(alpha);
}
