using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>The world size seen by the main camera.</summary>
public static class ScreenUtils
{
    /// <summary>Half the world height the main camera sees; the play scene's camera sets it.</summary>
    public static float OrthographicSize { get; set; } = 5f;

    public static float GetHeight() => 2f * OrthographicSize;

    public static float GetWidth() => Screen.height > 0 ? (float)Screen.width / Screen.height * GetHeight() : 0f;
}
