namespace Cadence.Engine.Rendering;

/// <summary>
/// Base of every component that puts something into the 3D picture. A renderer draws while it is
/// enabled and its object is active; the collector asks it for its draw items once per frame.
/// </summary>
public abstract class Renderer : Behaviour
{
    private RenderRegistry registry;

    /// <summary>Order among transparent things of the same render queue; higher draws later (on top).</summary>
    public int sortingOrder { get; set; }

    internal override void OnAttachedToWorld()
    {
        base.OnAttachedToWorld();
        registry = RenderRegistry.Of(World.Current);
        registry.Renderers.Add(this);
        OnRegistered(registry);
    }

    internal override void OnDetachedFromWorld()
    {
        if (registry != null)
        {
            registry.Renderers.Remove(this);
            OnUnregistered(registry);
            registry = null;
        }
        base.OnDetachedFromWorld();
    }

    internal virtual void OnRegistered(RenderRegistry r) { }
    internal virtual void OnUnregistered(RenderRegistry r) { }

    /// <summary>Adds this renderer's items for the frame.</summary>
    internal abstract void Collect(RenderContext context);
}
