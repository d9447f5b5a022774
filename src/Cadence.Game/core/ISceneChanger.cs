using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>
/// Where <see cref="Util.GoToGamePlay"/> and <see cref="Util.GoHome"/> hand a scene change. The
/// scene fader installs itself here; until then a change loads the scene directly, so the helpers
/// work in every scene and in tests.
/// </summary>
public interface ISceneChanger
{
    /// <param name="scene">Scene name, already checked to be loadable by the callers that can.</param>
    /// <param name="song">The song to prepare, or null for a plain scene change.</param>
    void FadeTo(string scene, Song song);
}

/// <summary>Loads the scene by name at the end of the frame, with no fade and no song step.</summary>
public sealed class DirectSceneChanger : ISceneChanger
{
    public void FadeTo(string scene, Song song) => SceneManager.LoadScene(scene);
}
