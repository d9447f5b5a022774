/*
 * Builds small scenes in a headless runner and checks the draw list that RenderCollector makes
 * from its world and a window size. Each test starts the runner, adds objects, calls Collect and
 * then reads the list's items, vertices or camera flag. No graphics device takes part, so what is
 * checked is the data meant for drawing: order, skipped objects, colours, texture transforms and
 * line geometry. The last test reads a trail's own point count between steps and collects nothing.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Rendering;
using Xunit;

namespace Cadence.Tests.Engine.Rendering;

public class RenderCollectorTests
{
    private static readonly Vector2 Window = new(540, 960);

    /// <summary>
    /// Objects are never handed to the runner, yet the collector finds them through run.World, so
    /// each test creates its runner before its first object. The camera keeps its default position,
    /// which lets an object's z serve as its distance.
    /// </summary>
    private static HeadlessRunner SceneWithCamera()
    {
        var run = new HeadlessRunner();
        new GameObject("Cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        return run;
    }

    private static ShapeRenderer Shape(string name, Vector3 at, Material mat, Shape shape = Cadence.Engine.Rendering.Shape.Cube)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var r = go.AddComponent<ShapeRenderer>();
        r.shape = shape;
        r.sharedMaterial = mat;
        return r;
    }

    private static Material Glass() => new(new Color(1f, 1f, 1f, 0.5f));

    /// <summary>
    /// M43 is the z translation of a System.Numerics matrix. Tests that use this give each object a
    /// different z, so the list of numbers tells both which objects were collected and in what
    /// order.
    /// </summary>
    private static List<float> Depths(DrawList3D list) => list.Items.Select(i => i.Matrix.M43).ToList();

    [Fact]
    public void OpaqueComeFirstThenTransparentFromBackToFront()
    {
        var run = SceneWithCamera();
        Shape("near glass", new Vector3(0, 0, 5), Glass());
        Shape("wall", new Vector3(0, 0, 30), new Material(Color.white));
        Shape("far glass", new Vector3(0, 0, 20), Glass());
        Shape("mid glass", new Vector3(0, 0, 12), Glass());
        Shape("box", new Vector3(0, 0, 8), new Material(Color.red));

        var list = new RenderCollector().Collect(run.World, Window);

        // The box at 8 was added after the wall at 30 but comes out before it, so creation order
        // does not decide. The glass panes then run from 20 down to 5, because blending needs what
        // lies behind to be drawn already.
        Assert.Equal(new List<float> { 8, 30, 20, 12, 5 }, Depths(list));
        Assert.Equal(2, list.OpaqueCount);
        Assert.All(list.Items.Skip(2), i => Assert.True(i.IsTransparent));
    }

    [Fact]
    public void SortingOrderGoesBeforeDistanceAmongTransparentThings()
    {
        var run = SceneWithCamera();
        var front = Shape("front", new Vector3(0, 0, 4), Glass());
        Shape("back", new Vector3(0, 0, 20), Glass());
        // By distance alone the result would be 20, 4. The lower sorting order puts the nearer
        // pane first.
        front.sortingOrder = -1;

        var list = new RenderCollector().Collect(run.World, Window);

        Assert.Equal(new List<float> { 4, 20 }, Depths(list));
    }

    [Fact]
    public void InactiveDisabledDestroyedAndHiddenChildrenAreSkipped()
    {
        var run = SceneWithCamera();
        var mat = new Material(Color.white);
        Shape("shown", new Vector3(0, 0, 5), mat);
        Shape("inactive", new Vector3(0, 0, 6), mat).gameObject.SetActive(false);
        Shape("disabled", new Vector3(0, 0, 7), mat).enabled = false;
        EngineObject.DestroyImmediate(Shape("destroyed", new Vector3(0, 0, 8), mat).gameObject);
        var parent = new GameObject("parent");
        var child = Shape("child", new Vector3(0, 0, 9), mat);
        child.transform.SetParent(parent.transform);
        // The child itself stays active. It must drop out only because its parent is inactive.
        parent.SetActive(false);
        Shape("behind the camera", new Vector3(0, 0, -20), mat);

        var list = new RenderCollector().Collect(run.World, Window);

        Assert.Equal(new List<float> { 5 }, Depths(list));
    }

    [Fact]
    public void NoCameraGivesNoItems()
    {
        var run = new HeadlessRunner();
        Shape("box", new Vector3(0, 0, 5), new Material(Color.white));

        var list = new RenderCollector().Collect(run.World, Window);

        Assert.False(list.HasCamera);
        Assert.Empty(list.Items);
    }

    [Fact]
    public void AnOwnMaterialCopyLeavesTheSharedOneAlone()
    {
        var run = SceneWithCamera();
        var shared = new Material(Color.white);
        var a = Shape("a", new Vector3(-1, 0, 5), shared);
        var b = Shape("b", new Vector3(1, 0, 5), shared);

        // Reading material, unlike sharedMaterial, gives this renderer a copy of its own, so the
        // colour change must not reach the shared object that b still uses.
        a.material.color = Color.red;
        var list = new RenderCollector().Collect(run.World, Window);

        Assert.Equal(Color.white, shared.color);
        Assert.Same(shared, b.sharedMaterial);
        Assert.Contains(list.Items, i => i.Color == Color.red);
        Assert.Contains(list.Items, i => i.Color == Color.white);
    }

    [Fact]
    public void SpriteRegionAndFlipBecomeTheTextureTransform()
    {
        var run = SceneWithCamera();
        var tex = new Texture2D(200, 100);
        var go = new GameObject("sprite");
        go.transform.position = new Vector3(0, 0, 5);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(tex, new Rect(100, 0, 100, 50));
        sr.flipX = true;

        var item = Assert.Single(new RenderCollector().Collect(run.World, Window).Items);

        Assert.Equal(Cadence.Engine.Rendering.Shape.Quad, item.Shape);
        // The region is 100 of 200 px wide and 50 of 100 px high, so both scales are 0.5.
        // Unflipped, u would run from 0.5 to 1; the flip negates the scale and starts at the right
        // edge, so u runs from 1 back to 0.5.
        Assert.Equal(new Vector2(-0.5f, 0.5f), item.UvScale);
        Assert.Equal(new Vector2(1f, 0f), item.UvOffset);
        Assert.Equal(1f, item.Matrix.M11, 4);   // 100 px at 100 px per unit
        Assert.Equal(0.5f, item.Matrix.M22, 4);
    }

    [Fact]
    public void ALineBecomesTwoTrianglesPerSegmentOfTheRightWidth()
    {
        var run = SceneWithCamera();
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(-1, 0, 5), new Vector3(0, 0, 5), new Vector3(1, 0, 5) });
        line.startWidth = line.endWidth = 0.4f;

        var list = new RenderCollector().Collect(run.World, Window);

        var item = Assert.Single(list.Items);
        Assert.Equal(DrawKind.Triangles, item.Kind);
        // Three points make two segments, each of two triangles with three vertices: 2 * 2 * 3 =
        // 12.
        Assert.Equal(12, item.VertexCount);
        var ys = list.Vertices.Skip(item.VertexStart).Take(item.VertexCount).Select(v => v.Position.Y).ToList();
        // The line runs along x at y = 0, so its width of 0.4 spreads 0.2 to either side in y.
        Assert.Equal(0.2f, ys.Max(), 4);
        Assert.Equal(-0.2f, ys.Min(), 4);
    }

    [Fact]
    public void ATrailFollowsItsObjectAndForgetsOldPoints()
    {
        var run = SceneWithCamera();
        var go = new GameObject("ball");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.05f;
        // Each step moves the object 0.1, more than the minimum spacing of 0.05, so points keep
        // being added. Twenty frames last about 0.33 s, less than the trail's 0.5 s, so none has
        // expired when the count is read.
        for (int i = 0; i < 20; i++)
        {
            go.transform.position = new Vector3(0, 0, 5 + i * 0.1f);
            run.Step();
        }
        Assert.InRange(trail.positionCount, 15, 20);

        go.transform.position = new Vector3(0, 0, 7);
        // Emission stops before the next step; otherwise the jump to z = 7 could leave fresh
        // points and the count would not fall to 0.
        trail.emitting = false;
        run.Step(40); // 0.66 s: every point is older than the trail's time
        Assert.Equal(0, trail.positionCount);

        trail.emitting = true;
        run.Step();
        // Clear has to empty the trail at once, as no step follows before the count is read.
        trail.Clear();
        Assert.Equal(0, trail.positionCount);
    }
}
