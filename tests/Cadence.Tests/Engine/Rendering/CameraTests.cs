/*
 * Checks the camera's projections against hand-computed positions and against their own inverses,
 * and checks which camera Camera.main picks. Tests that depend on pixels or aspect set the
 * runner's ScreenSize before projecting. MakeCamera supplies the posed cameras, while the test of
 * Camera.main builds bare ones to control tag, enabled state and activity separately.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Engine.Rendering;
using Xunit;

namespace Cadence.Tests.Engine.Rendering;

public class CameraTests
{
    /// <summary>
    /// Both orthographicSize and fieldOfView are set whatever the mode, so a case switches
    /// projection with the ortho flag alone.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, bool ortho = false)
    {
        var go = new GameObject("Cam") { tag = Camera.MainCameraTag };
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.orthographicSize = 4f;
        cam.fieldOfView = 60f;
        return cam;
    }

    [Theory]
    [InlineData(false, 0f, 0f, 1.5f, 2f, 9f)]
    [InlineData(false, 25f, -30f, -3f, 0.5f, 12f)]
    [InlineData(true, 0f, 0f, 2f, -1f, 6f)]
    [InlineData(true, 40f, 15f, -1f, 3f, 20f)]
    public void WorldToScreenAndBackReturnsThePoint(bool ortho, float pitch, float yaw, float x, float y, float z)
    {
        var run = new HeadlessRunner();
        run.World.Input.ScreenSize = new Vector2(540, 960);
        var cam = MakeCamera(new Vector3(0.5f, 4f, -7f), new Vector3(pitch, yaw, 0f), ortho);
        var world = new Vector3(x, y, z);

        Vector3 screen = cam.WorldToScreenPoint(world);
        // The Z of the screen point carries the depth along the view, which is what lets a 2D
        // position be turned back into a single world point.
        Vector3 back = cam.ScreenToWorldPoint(screen);

        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back} via {screen}");
    }

    [Fact]
    public void RightUpAndDepthLandWhereTheGameExpects()
    {
        var run = new HeadlessRunner();
        run.World.Input.ScreenSize = new Vector2(540, 960);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);

        Vector3 right = cam.WorldToScreenPoint(new Vector3(2f, 0f, 10f));
        Vector3 left = cam.WorldToScreenPoint(new Vector3(-2f, 0f, 10f));
        Vector3 up = cam.WorldToScreenPoint(new Vector3(0f, 2f, 10f));
        Vector3 centre = cam.WorldToScreenPoint(new Vector3(0f, 0f, 10f));

        Assert.True(right.X > 270f && right.X < 540f, "+x should fall in the right half: " + right);
        Assert.True(left.X < 270f, "-x should fall in the left half: " + left);
        Assert.True(up.Y > 480f, "+y should be above the centre (screen y is up): " + up);
        // An unrotated camera at the origin puts a point straight ahead at the middle of the 540
        // by 960 screen, and Z is its distance of 10.
        Assert.Equal(270f, centre.X, 3);
        Assert.Equal(480f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 3);
    }

    [Fact]
    public void TheEdgeOfTheViewMatchesTheVerticalFieldOfView()
    {
        var run = new HeadlessRunner();
        run.World.Input.ScreenSize = new Vector2(500, 1000);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Half of the 60 degree field is 30, so at depth 10 the view reaches tan(30°) × 10, about
        // 5.77, above the centre. The 500 by 1000 screen has an aspect of 0.5, so sideways it
        // reaches half that, about 2.89.
        float halfHeight = MathF.Tan(30f * Mathf.Deg2Rad) * 10f;

        Vector3 top = cam.WorldToViewportPoint(new Vector3(0f, halfHeight, 10f));
        Vector3 side = cam.WorldToViewportPoint(new Vector3(halfHeight * 0.5f, 0f, 10f));

        Assert.Equal(1f, top.Y, 3);
        Assert.Equal(1f, side.X, 3);
    }

    [Fact]
    public void AViewportRayPassesThroughThePointThatProjectsThere()
    {
        var run = new HeadlessRunner();
        var cam = MakeCamera(new Vector3(1f, 5f, -6f), new Vector3(30f, 10f, 0f));
        // The target has y = 0, so the ray must meet the plane at height 0 exactly there.
        var target = new Vector3(2f, 0f, 4f);

        Vector3 vp = cam.WorldToViewportPoint(target);
        Ray ray = cam.ViewportPointToRay(vp);
        Assert.True(ray.IntersectHorizontalPlane(0f, out var hit));

        Assert.True(Vector3.Distance(hit, target) < 1e-3f, "ray hit " + hit);
    }

    [Fact]
    public void MainIsTheTaggedCameraOtherwiseTheFirstEnabledOne()
    {
        var run = new HeadlessRunner();
        var plain = new GameObject("A").AddComponent<Camera>();
        Assert.Same(plain, Camera.main);

        // The tag outranks creation order: the plain camera came first and is still enabled.
        var tagged = new GameObject("B") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.main);

        tagged.enabled = false;
        Assert.Same(plain, Camera.main);

        // The component itself stays enabled here; an inactive game object is enough to rule its
        // camera out.
        plain.gameObject.SetActive(false);
        Assert.Null(Camera.main);

        // The tagged camera is enabled again before it is destroyed, so the null that follows
        // comes from its destruction, with the plain one still inactive.
        tagged.enabled = true;
        EngineObject.DestroyImmediate(tagged.gameObject);
        Assert.Null(Camera.main);
    }
}
