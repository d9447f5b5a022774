/*
 * Loads a play scene into a headless runner and offers small factories for the parts that scenery
 * tests attach to it. The constructor fixes the frame length and loads a generated song at 120
 * beats a minute; a test then creates components through Build and moves time on with Seconds. The
 * run is not started here: a test that needs a live one taps or sets the state itself.
 */
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;
using Cadence.Game;

namespace Cadence.Tests.Play.Scenery;

/// <summary>A prepared play scene to hang scenery components on, and small makers of their parts.</summary>
internal sealed class SceneryFixture
{
    public readonly HeadlessRunner Run;
    public readonly GameController Gc;

    public SceneryFixture(string scene = PlaySceneBuilder.SceneName, float seconds = 30f)
    {
        Run = PlayTestKit.NewRunner();
        // Seconds counts on this value: 60 steps make one second.
        Run.Source.FrameDelta = 1f / 60f;
        var notes = HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, seconds, 0));
        Gc = PlayTestKit.LoadScene(Run, PlayTestKit.MakeSong(120f), notes, scene: scene);
    }

    /// <summary>Builds components as a scene does: their creation steps run once the fields are set.</summary>
    public T Build<T>(Func<T> build) => Run.World.Build(build);

    public void Seconds(float s)
    {
        // Rounded, not truncated, so a product that lands just under a whole number in floating
        // point does not lose a frame: 0.35 seconds is 21 steps.
        for (int i = 0; i < (int)MathF.Round(s * 60f); i++) Run.Step();
    }

    public static SpriteRenderer Renderer(string name, Transform parent = null) => new GameObject(name, parent).AddComponent<SpriteRenderer>();

    public static Sprite SpriteNamed(string name) => new(new Texture2D(4, 4), null, name);

    public static Sprite[] Sprites(int n) => Enumerable.Range(0, n).Select(i => SpriteNamed("s" + i)).ToArray();

    public static ParticleSystem Particles(string name)
    {
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        // Kept silent from the start, so isPlaying turns true only when the code under test plays
        // it.
        ps.playOnAwake = false;
        ps.Stop();
        return ps;
    }

    public static Image ScreenImage(string name) => GameObject.CreateUI(name).AddComponent<Image>();
}
