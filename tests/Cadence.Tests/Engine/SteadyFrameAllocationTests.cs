/*
 * Runs one scene with UI, overlapping colliders, an endless tween and two coroutines, and checks
 * that sixty settled frames allocate no managed memory. The nested behaviours count physics
 * callbacks and coroutine passes, so an idle scene cannot pass as a frugal one. Each frame steps
 * the engine, collects the 3D draw list and then builds the 2D overlay; the warm-up frames must
 * run before the allocation counter is read.
 */
using System.Collections;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;
using Cadence.Tests.Engine.UI;
using Xunit;

namespace Cadence.Tests.Engine;

/// <summary>
/// A frame in which nothing changes allocates nothing: garbage made every frame is collected
/// during play, and a collection is a stall the player sees.
/// </summary>
public sealed class SteadyFrameAllocationTests
{
    private sealed class Ticking : Behaviour
    {
        public int frames;
        protected override void Start()
        {
            StartCoroutine(EveryFrame());
            StartCoroutine(EveryTenthOfASecond());
        }

        private IEnumerator EveryFrame()
        {
            while (true) { frames++; yield return null; }
        }

        private IEnumerator EveryTenthOfASecond()
        {
            // One wait object serves all passes; creating it inside the loop would allocate every
            // tenth of a second and fail the measurement.
            var wait = new WaitForSeconds(0.1f);
            while (true) yield return wait;
        }
    }

    private sealed class Staying : Behaviour
    {
        public int stays;
        protected override void OnTriggerStay(Collider other) => stays++;
    }

    [Fact]
    public void A_steady_frame_of_ui_physics_tweens_and_routines_allocates_nothing()
    {
        var kit = new UiTestKit();
        var canvas = UiFactory.Canvas("UI");
        var scroll = UiFactory.ScrollView(canvas.transform, "List", new Vector2(400, 600));
        for (int i = 0; i < 8; i++)
        {
            var row = UiTestKit.Box(scroll.content, "Row" + i, 0, i * 80, 400, 70);
            row.sprite = UiSprites.RoundedRect();
            row.type = ImageType.Sliced;
            var label = UiFactory.Label(row.transform, "Title", "Song number " + i + " by an artist");
            label.resizeTextForBestFit = true;
        }
        var ring = UiTestKit.Box(canvas.transform, "Countdown", 300, 300, 100, 100);
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillAmount = 0.6f;
        var mirrored = UiTestKit.Box(canvas.transform, "Mirrored", 100, 100, 50, 50);
        mirrored.transform.localScale = new Vector3(-1, 1, 1);

        var trigger = new GameObject("Platform").AddComponent<BoxCollider>();
        trigger.size = new Vector3(4, 1, 4);
        var ball = new GameObject("Ball");
        ball.AddComponent<SphereCollider>().isTrigger = false;
        var body = ball.AddComponent<Rigidbody>();
        // Neither object is given a position, so without gravity the ball stays inside the 4 x 1 x
        // 4 box and keeps touching it.
        body.useGravity = false;
        var staying = ball.AddComponent<Staying>();
        var ticking = new GameObject("Ticker").AddComponent<Ticking>();
        new GameObject("Mover").transform.TweenMoveX(5f, 1f).SetLoops(-1, LoopType.Yoyo);

        var collector = new RenderCollector();
        var list3D = new DrawList3D();
        var window = kit.Run.Source.WindowSize;
        void Frame()
        {
            kit.Run.Step();
            collector.Collect(kit.Run.World, window, list3D);
            Overlay2D.Provider(window);
        }

        // Keeps one-off costs such as JIT compilation out of the measurement. Sixty frames are one
        // second, long enough for the 0.1 s wait to elapse several times and the tween to finish a
        // pass.
        for (int i = 0; i < 60; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The counters cover both runs of sixty frames, hence more than 100. These checks come
        // after the reading, so what they allocate is not counted.
        Assert.True(staying.stays > 0 && ticking.frames > 100, "the scene did not run");
        Assert.True(Overlay2D.Provider(window).Count > 10, "the UI drew nothing");
        Assert.Equal(0, allocated);
    }
}
