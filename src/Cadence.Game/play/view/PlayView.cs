using Cadence.Engine;

namespace Cadence.Game.Play.View;

/// <summary>
/// The play scene's picture. The logic objects keep their look as data (sprite layers, effect
/// values, fade alphas); this attaches the renderers that read that data every frame, so the
/// rules stay testable with nothing drawn and the view can be left out entirely.
/// </summary>
public static class PlayView
{
    /// <summary>Attach the view when the play scene is built (on by default; a test of pure rules may turn it off).</summary>
    public static bool AutoAttach = true;

    public const string RootName = "PlayView";

    /// <summary>
    /// Adds the view's root to the scene being built. Its binding waits for the creation step,
    /// which comes after the level generator has filled its platform pools.
    /// </summary>
    public static PlayViewDirector Attach()
    {
        var existing = GameObject.FindObjectOfType<PlayViewDirector>();
        if (existing.IsAlive()) return existing;
        return new GameObject(RootName).AddComponent<PlayViewDirector>();
    }
}
