using System.Runtime.CompilerServices;

namespace Cadence.Engine.Rendering;

/// <summary>
/// The drawable things of one world, kept in creation order as components join and leave it, so
/// the per-frame collection walks a short list instead of every object of the scene. It also owns
/// the world's effect ticker that advances particles and trails once per frame on game time.
/// </summary>
internal sealed class RenderRegistry
{
    private static readonly ConditionalWeakTable<World, RenderRegistry> perWorld = new();

    public readonly List<Renderer> Renderers = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    public readonly List<IEffectSimulation> Effects = new();
    private IEffectSimulation[] effectSnapshot = Array.Empty<IEffectSimulation>();
    private bool effectsDirty;

    private RenderRegistry(World world) => world.AddTicker(FramePhase.EndOfFrame, TickEffects);

    public static RenderRegistry Of(World world) => perWorld.GetValue(world, static w => new RenderRegistry(w));

    public void AddEffect(IEffectSimulation e) { Effects.Add(e); effectsDirty = true; }
    public void RemoveEffect(IEffectSimulation e) { if (Effects.Remove(e)) effectsDirty = true; }

    private void TickEffects()
    {
        if (effectsDirty) { effectSnapshot = Effects.ToArray(); effectsDirty = false; }
        float dt = World.Current.Clock.deltaTime;
        float now = World.Current.Clock.time;
        foreach (var e in effectSnapshot)
        {
            try { e.Simulate(dt, now); }
            catch (Exception ex) { Log.Error("[Rendering] effect simulation failed: " + ex); }
        }
    }
}

/// <summary>Something the world advances once per frame with the game clock (particles, trails).</summary>
internal interface IEffectSimulation
{
    void Simulate(float deltaTime, float time);
}
