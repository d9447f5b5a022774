namespace Cadence.Engine.Rendering;

/// <summary>Draws one of the built-in unit shapes with the object's transform and a material.</summary>
public sealed class ShapeRenderer : Renderer
{
    private Material shared = new();
    private bool ownsMaterial;

    public Shape shape = Shape.Cube;

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material sharedMaterial
    {
        get => shared;
        set { shared = value ?? new Material(); ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: the first read makes a private copy of the shared one, so changes stay local.</summary>
    public Material material
    {
        get
        {
            if (!ownsMaterial) { shared = new Material(shared); ownsMaterial = true; }
            return shared;
        }
        set { shared = value ?? new Material(); ownsMaterial = true; }
    }

    internal override void Collect(RenderContext context) =>
        context.AddShape(shape, transform.localToWorldMatrix, shared, sortingOrder);
}
