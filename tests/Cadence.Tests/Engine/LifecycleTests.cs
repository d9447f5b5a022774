/*
 * Drives the engine without a window to fix the order and timing of its callbacks: object
 * lifecycle, scene loads, fixed steps, physics, coroutines, posted work, transforms and the frame
 * clock. A test creates a HeadlessRunner first, then its objects, and advances time only through
 * Step, with FrameDelta setting the length of each frame. World, Time, Physics and the probe
 * journal are static, so state is shared between the objects of a test and can outlast it.
 */
using System.Collections;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Xunit;

namespace Cadence.Tests.Engine;

/// <summary>Records every lifecycle call into a shared journal.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// Static, so the calls of several probes land in one list and their order across objects can
    /// be compared.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Read at the moment of each call, so anything logged before the label is set carries the
    /// question mark.
    /// </summary>
    public string Label = "?";
    public int Updates;
    public int FixedUpdates;

    protected override void Awake() => Journal.Add(Label + ".Awake");
    protected override void OnEnable() => Journal.Add(Label + ".OnEnable");
    protected override void Start() => Journal.Add(Label + ".Start");
    /// <summary>
    /// Counted instead of journaled, so exact comparisons of the journal do not depend on how many
    /// frames ran.
    /// </summary>
    protected override void Update() => Updates++;
    protected override void FixedUpdate() => FixedUpdates++;
    protected override void OnDisable() => Journal.Add(Label + ".OnDisable");
    protected override void OnDestroy() => Journal.Add(Label + ".OnDestroy");
    protected override void OnTriggerEnter(Collider other) => Journal.Add(Label + ".Enter:" + other.name);
    protected override void OnTriggerExit(Collider other) => Journal.Add(Label + ".Exit:" + other.name);
}

public class LifecycleTests
{
    public LifecycleTests()
    {
        // The world is reset before the journal is cleared, so nothing that old probes may log
        // during the reset is left for the next test.
        World.Reset();
        Probe.Journal.Clear();
    }

    private static Probe Add(GameObject go, string label)
    {
        var p = go.AddComponent<Probe>();
        // Set only after AddComponent has returned. An Awake that runs inside AddComponent
        // therefore misses the label, and only held or inactive objects log it under their own
        // name.
        p.Label = label;
        return p;
    }

    [Fact]
    public void SceneBuild_AwakesAllObjectsBeforeAnyStart()
    {
        var run = new HeadlessRunner();
        run.World.Scenes.Register("S", () =>
        {
            Add(new GameObject("a"), "a");
            Add(new GameObject("b"), "b");
        });
        run.World.Scenes.LoadImmediate("S");
        // Creation is held until the builder returns, so Awake already sees the labels set after AddComponent.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, Probe.Journal);
        run.Step();
        // Skips the four entries logged by the load; Start comes only with the first frame.
        Assert.Equal(new[] { "a.Start", "b.Start" }, Probe.Journal.Skip(4));
    }

    [Fact]
    public void InactiveTemplateCopy_WakesOnlyOnFirstActivation()
    {
        var run = new HeadlessRunner();
        var prefab = new Prefab("tpl", parent =>
        {
            var go = new GameObject("copy", parent);
            // Deactivated before the probe is added, so adding it cannot trigger Awake.
            go.SetActive(false);
            go.AddComponent<Probe>().Label = "copy";
            return go;
        });
        var copy = prefab.Instantiate();
        run.Step();
        Assert.Empty(Probe.Journal);
        copy.SetActive(true);
        Assert.Equal(new[] { "copy.Awake", "copy.OnEnable" }, Probe.Journal);
        copy.SetActive(false);
        copy.SetActive(true);
        // The second activation brings OnEnable again but no second Awake, which runs once in a
        // component's life.
        Assert.Equal(new[] { "copy.Awake", "copy.OnEnable", "copy.OnDisable", "copy.OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void DeactivatingParent_DisablesChildrenOnce_AndReactivationEnablesThem()
    {
        var run = new HeadlessRunner();
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.transform);
        Add(child, "c");
        // Drops what creating the child logged, so only the effects of the activation changes are
        // compared.
        Probe.Journal.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        child.SetActive(false); // already inactive in hierarchy: no second OnDisable
        // The child's own flag is on again, but its parent is still off, so OnEnable has to wait
        // for the parent.
        child.SetActive(true);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void Destroy_IsDeferredToEndOfFrame_DestroyImmediateIsNot()
    {
        var run = new HeadlessRunner();
        var a = new GameObject("a"); var pa = Add(a, "a");
        var b = new GameObject("b"); var pb = Add(b, "b");
        // Only marks the object: until the frame ends it is still alive and can be found by name.
        EngineObject.Destroy(a);
        Assert.True(a.IsAlive());
        Assert.Same(a, GameObject.Find("a"));
        // Takes effect before the call returns, and takes the object's components with it.
        EngineObject.DestroyImmediate(b);
        Assert.False(b.IsAlive());
        Assert.False(pb.IsAlive());
        Assert.Null(GameObject.Find("b"));
        run.Step();
        Assert.False(a.IsAlive());
        Assert.False(pa.IsAlive());
        Assert.Null(GameObject.Find("a"));
        Assert.Null(GameObject.FindObjectOfType<Probe>());
        Assert.Contains("a.OnDestroy", Probe.Journal);
        Assert.Contains("b.OnDestroy", Probe.Journal);
    }

    [Fact]
    public void DestroyingAComponent_LeavesTheObject()
    {
        var run = new HeadlessRunner();
        var a = new GameObject("a"); var p = Add(a, "a");
        // Passing the component rather than its object removes the component alone.
        EngineObject.Destroy(p);
        run.Step();
        Assert.True(a.IsAlive());
        Assert.Null(a.GetComponent<Probe>());
        Assert.False(p.IsAlive());
    }

    [Fact]
    public void SceneLoad_DestroysSceneObjects_KeepsKeptOnes()
    {
        var run = new HeadlessRunner();
        GameObject kept = null, local = null;
        run.World.Scenes.Register("One", () => { kept = new GameObject("kept"); EngineObject.DontDestroyOnLoad(kept); local = new GameObject("local"); });
        run.World.Scenes.Register("Two", () => new GameObject("two"));
        string loaded = null;
        run.World.Scenes.SceneLoaded += n => loaded = n;
        run.World.Scenes.LoadImmediate("One");
        // Only requests the load; the switch happens within the next Step.
        SceneManager.LoadScene("Two");
        Assert.Equal("One", SceneManager.ActiveSceneName); // deferred
        run.Step();
        Assert.Equal("Two", SceneManager.ActiveSceneName);
        Assert.Equal("Two", loaded);
        Assert.True(kept.IsAlive());
        Assert.False(local.IsAlive());
        Assert.NotNull(GameObject.Find("two"));
    }

    [Fact]
    public void AsyncLoad_WaitsForActivation()
    {
        var run = new HeadlessRunner();
        run.World.Scenes.Register("A", () => { });
        run.World.Scenes.Register("B", () => { });
        run.World.Scenes.LoadImmediate("A");
        var op = SceneManager.LoadSceneAsync("B");
        // Holds the finished load back: progress stops at 0.9 and the old scene stays active
        // however many frames pass, until this is set to true.
        op.allowSceneActivation = false;
        run.Step(5);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.Equal("A", SceneManager.ActiveSceneName);
        op.allowSceneActivation = true;
        run.Step();
        Assert.True(op.isDone);
        Assert.Equal("B", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Frames_longer_than_the_fixed_steps_one_frame_may_run_leave_fixed_time_caught_up_with_game_time()
    {
        var run = new HeadlessRunner();
        var p = Add(new GameObject("p"), "p");
        run.Source.FrameDelta = Clock.MaxFrameDelta; // more than MaxFixedStepsPerFrame steps of 0.02 s
        run.Step(40);
        run.Source.FrameDelta = 1f / 60f;
        // Half a second of ordinary frames gives the steps held back by the per-frame cap time to
        // run.
        run.Step(30);
        // Once caught up, fixed time trails game time by at most one step; the 0.001 s on either
        // side allows for rounding.
        Assert.InRange(Time.time - Time.fixedTime, -0.001f, Time.fixedDeltaTime + 0.001f);
        Assert.True(p.FixedUpdates < 40 * 13, "the steps beyond the cap still run");
    }

    [Fact]
    public void FixedSteps_FollowAccumulatedGameTime_OverUnevenFrames()
    {
        var run = new HeadlessRunner();
        var p = Add(new GameObject("p"), "p");
        foreach (var dt in new[] { 0.005f, 0.031f, 0.016f, 0.048f, 0.0f, 0.1f })
        {
            run.Source.FrameDelta = dt;
            run.Step();
        }
        // 0.005 + 0.031 + 0.016 + 0.048 + 0.001 (clamped zero) + 0.1 = 0.201 s -> 10 steps of 0.02.
        Assert.Equal(10, p.FixedUpdates);
        // At time scale zero frames still run, but game time stands still and no further fixed
        // step comes due.
        Time.timeScale = 0f;
        run.Step(10);
        Assert.Equal(10, p.FixedUpdates);
    }

    [Fact]
    public void TriggerEnterAndExit_ReachBothObjects()
    {
        var run = new HeadlessRunner();
        // Without gravity the ball keeps its height and flies straight through the tile.
        Physics.gravity = Vector3.Zero;
        var ball = new GameObject("ball");
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        var rb = ball.AddComponent<Rigidbody>();
        Add(ball, "ball");
        var tile = new GameObject("tile");
        tile.transform.position = new Vector3(0, 0, 3);
        tile.AddComponent<BoxCollider>().size = new Vector3(1, 0.2f, 1);
        Add(tile, "tile");
        // The ball has radius 0.5 and the tile reaches from z 2.5 to 3.5, so they overlap while
        // the ball's centre is between z 2 and 4. At 5 units per second that is from 0.4 s to 0.8
        // s, which the frames below have to cover.
        rb.velocity = new Vector3(0, 0, 5f);
        run.Step(60);
        Assert.Contains("ball.Enter:tile", Probe.Journal);
        Assert.Contains("tile.Enter:ball", Probe.Journal);
        Assert.Contains("ball.Exit:tile", Probe.Journal);
        Assert.True(Probe.Journal.IndexOf("ball.Enter:tile") < Probe.Journal.IndexOf("ball.Exit:tile"));
        // Enter is reported once per contact, not again on each step of the overlap.
        Assert.Single(Probe.Journal, s => s == "ball.Enter:tile");
    }

    [Fact]
    public void SemiImplicitIntegration_UsesNewVelocityForPosition()
    {
        var run = new HeadlessRunner();
        Physics.gravity = new Vector3(0, -10f, 0);
        var ball = new GameObject("ball");
        ball.AddComponent<Rigidbody>();
        // As long as one fixed step, so the frame runs exactly one.
        run.Source.FrameDelta = 0.02f;
        run.Step();
        // One step: v = -0.2, y = -0.2 * 0.02 = -0.004 (explicit Euler would give 0).
        Assert.Equal(-0.004f, ball.transform.position.Y, 5);
    }

    /// <summary>Moves its object forward by a fixed amount on every physics step, as the play scene's ball does.</summary>
    private sealed class Stepper : Behaviour
    {
        /// <summary>
        /// The body's simulated position during the step. Between steps transform.position gives
        /// the drawn, interpolated one, so the tests compare the two.
        /// </summary>
        public Vector3 seenInStep;
        protected override void FixedUpdate()
        {
            // Adds to the position it reads, so the engine must put the body's own pose back
            // before each step; otherwise movement would start from the drawn pose and fall
            // behind.
            transform.position += new Vector3(0f, 0f, 1f);
            seenInStep = transform.position;
        }
    }

    /// <summary>An interpolated body that a behaviour moves one unit per step, on frames of one step each.</summary>
    private static (HeadlessRunner run, GameObject go, Stepper stepper) SteppedBody()
    {
        var run = new HeadlessRunner();
        Physics.gravity = Vector3.Zero;
        var go = new GameObject("body");
        go.AddComponent<Rigidbody>().interpolation = RigidbodyInterpolation.Interpolate;
        var stepper = go.AddComponent<Stepper>();
        run.Source.FrameDelta = 0.02f;
        return (run, go, stepper);
    }

    [Fact]
    public void InterpolatedBody_IsDrawnBetweenItsLastTwoSteps_AndStepsFromItsOwnPose()
    {
        var (run, go, stepper) = SteppedBody();
        run.Step(); // starts the behaviour and runs one step: z 1, drawn a whole step behind at 0
        run.Step(); // z 2
        Assert.Equal(1f, go.transform.position.Z, 4);
        run.Source.FrameDelta = 0.01f; // half way into the next step, no step runs
        run.Step();
        // Halfway between the last two poses, 1 and 2.
        Assert.Equal(1.5f, go.transform.position.Z, 4);
        run.Step(); // one step: from its own pose 2 to 3, drawn at its start
        Assert.Equal(3f, stepper.seenInStep.Z, 4);
        Assert.Equal(2f, go.transform.position.Z, 4);
    }

    [Fact]
    public void InterpolatedBody_PlacedBetweenSteps_StaysWhereItWasPut()
    {
        var (run, go, stepper) = SteppedBody();
        run.Step(3);
        // Three steps have left the body at 3 and drawn at 2. A position set from outside a step
        // must replace both poses, or drawing would slide from the old place to the new one.
        go.transform.position = new Vector3(0f, 0f, 50f);
        run.Source.FrameDelta = 0.01f;
        run.Step();
        Assert.Equal(50f, go.transform.position.Z, 4);
        // The second half frame completes a step: the body goes from 50 to 51 and is drawn at the
        // step's start, 50.
        run.Step();
        Assert.Equal(51f, stepper.seenInStep.Z, 4);
        Assert.Equal(50f, go.transform.position.Z, 4);
    }
}

public class RoutineTests
{
    /// <summary>
    /// Empty, because the tests need only a behaviour to start coroutines on.
    /// </summary>
    private sealed class Host : Behaviour { }

    /// <summary>
    /// Logs before it waits, so each entry marks a resume. With two steps it logs name0, waits,
    /// logs name1 and waits once more before it ends. The same wait object is yielded each time, so
    /// it has to be reusable.
    /// </summary>
    private static IEnumerator Counter(List<string> log, string name, object wait, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            log.Add(name + i);
            yield return wait;
        }
    }

    [Fact]
    public void FirstStepRunsSynchronously()
    {
        var run = new HeadlessRunner();
        var h = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        h.StartCoroutine(Counter(log, "r", null, 3));
        // The first entry is there before any frame has run: StartCoroutine itself runs the
        // routine up to its first yield.
        Assert.Equal(new[] { "r0" }, log);
        run.Step();
        Assert.Equal(new[] { "r0", "r1" }, log);
    }

    [Fact]
    public void ScaledWaitStandsStillAtTimeScaleZero_RealtimeWaitDoesNot()
    {
        var run = new HeadlessRunner();
        var h = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        h.StartCoroutine(Counter(log, "s", new WaitForSeconds(0.5f), 2));
        h.StartCoroutine(Counter(log, "u", new WaitForSecondsRealtime(0.5f), 2));
        // Set after both routines have begun to wait, so it also has to hold for waits already
        // under way.
        Time.timeScale = 0f;
        run.Step(60);
        Assert.Contains("u1", log);
        Assert.DoesNotContain("s1", log);
        Time.timeScale = 1f;
        run.Step(40);
        Assert.Contains("s1", log);
    }

    [Fact]
    public void RoutinesStopWhenTheirObjectIsDeactivated()
    {
        var run = new HeadlessRunner();
        var go = new GameObject("h");
        var h = go.AddComponent<Host>();
        var log = new List<string>();
        var r = h.StartCoroutine(Counter(log, "r", null, 100));
        // Ends the routine for good: activating the object again does not resume it, and the
        // handle reports done although 99 rounds were left.
        go.SetActive(false);
        run.Step(3);
        go.SetActive(true);
        run.Step(3);
        Assert.Equal(new[] { "r0" }, log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void NestedRoutineAndWaitingOnAnotherRoutine()
    {
        var run = new HeadlessRunner();
        var h = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Outer()
        {
            log.Add("outer-start");
            // Yielding an enumerator runs it to its end before the outer routine goes on.
            yield return Counter(log, "n", null, 2);
            log.Add("after-nested");
            var other = h.StartCoroutine(Counter(log, "o", null, 2));
            // Waits for a routine that already runs on its own; its first entry, o0, was logged by
            // StartCoroutine on the line before.
            yield return other;
            log.Add("after-other");
        }
        h.StartCoroutine(Outer());
        run.Step(10);
        Assert.Equal(new[] { "outer-start", "n0", "n1", "after-nested", "o0", "o1", "after-other" }, log);
    }

    [Fact]
    public void StopCoroutineByHandle()
    {
        var run = new HeadlessRunner();
        var h = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        var r = h.StartCoroutine(Counter(log, "r", null, 100));
        run.Step(2);
        h.StopCoroutine(r);
        run.Step(5);
        // One entry from the start and one from each of the two frames; none after the stop.
        Assert.Equal(3, log.Count);
    }

    private sealed class Invoked : Behaviour
    {
        public int Calls;
        /// <summary>
        /// Found through its name as a string, so renaming it breaks the Invoke calls without a
        /// compiler error.
        /// </summary>
        private void Ping() => Calls++;
    }

    [Fact]
    public void InvokeByName_AfterDelay_AndCancel()
    {
        var run = new HeadlessRunner();
        var h = new GameObject("h").AddComponent<Invoked>();
        h.Invoke("Ping", 0.5f);
        // Twenty frames must fall short of the 0.5 s delay and forty must pass it, so the test
        // leans on the runner's default frame length.
        run.Step(20);
        Assert.Equal(0, h.Calls);
        Assert.True(h.IsInvoking("Ping"));
        run.Step(20);
        Assert.Equal(1, h.Calls);
        h.InvokeRepeating("Ping", 0f, 0.1f);
        run.Step(30);
        // Without a name it cancels all pending calls of this behaviour, the repeating one
        // included.
        h.CancelInvoke();
        int calls = h.Calls;
        run.Step(30);
        Assert.Equal(calls, h.Calls);
        // Includes the single call from the delayed Invoke; the range leaves room for how the 0.1
        // s interval falls on the frames.
        Assert.InRange(calls, 5, 7);
    }

    [Fact]
    public void MainThreadQueue_RunsPostedWorkDuringTheFrame()
    {
        var run = new HeadlessRunner();
        int value = 0;
        // Records the thread that runs the posted work, which must be the one calling Step and not
        // the one that posted it.
        var t = Task.Run(() => MainThread.Post(() => value = Environment.CurrentManagedThreadId));
        t.Wait();
        // Still zero: posting only queues the work until a frame runs it.
        Assert.Equal(0, value);
        run.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, value);
    }
}

public class TransformTests
{
    [Fact]
    public void ReparentKeepingWorldPosition()
    {
        // Built for its effect on the static world alone, so the result is not kept.
        new HeadlessRunner();
        var a = new GameObject("a");
        a.transform.position = new Vector3(10, 0, 0);
        a.transform.localScale = new Vector3(2, 2, 2);
        var b = new GameObject("b");
        b.transform.position = new Vector3(12, 4, 0);
        // True keeps the world pose: the local X becomes (12 - 10) / 2 = 1, and the local scale
        // shrinks to cancel the parent's 2.
        b.transform.SetParent(a.transform, true);
        Assert.Equal(12f, b.transform.position.X, 4);
        Assert.Equal(4f, b.transform.position.Y, 4);
        Assert.Equal(1f, b.transform.localPosition.X, 4);
        Assert.Equal(1f, b.transform.lossyScale.X, 4);
        // False keeps the local values, so the local X of 1 becomes the world X and the object
        // jumps from 12 to 1.
        b.transform.SetParent(null, false);
        Assert.Equal(1f, b.transform.position.X, 4);
    }

    [Fact]
    public void FindByPathAndSiblingOrder()
    {
        new HeadlessRunner();
        var root = new GameObject("Root");
        var window = new GameObject("Window", root.transform);
        var details = new GameObject("Details", window.transform);
        var other = new GameObject("Other", window.transform);
        // The path is relative and leaves out the starting object's name, while the path given to
        // GameObject.Find begins with the root.
        Assert.Same(details.transform, root.transform.Find("Window/Details"));
        Assert.Null(root.transform.Find("Window/Missing"));
        Assert.Same(details, GameObject.Find("Root/Window/Details"));
        other.transform.SetAsFirstSibling();
        Assert.Equal(0, other.transform.GetSiblingIndex());
        Assert.Equal(1, details.transform.GetSiblingIndex());
    }

    [Fact]
    public void EulerRoundTrip()
    {
        // An X angle well below 90 degrees avoids gimbal lock, where different Y and Z angles
        // describe the same rotation.
        var q = Quat.Euler(30, 45, 10);
        var e = Quat.ToEuler(q);
        Assert.Equal(30f, e.X, 2);
        Assert.Equal(45f, e.Y, 2);
        Assert.Equal(10f, e.Z, 2);
    }

    [Fact]
    public void RectTransform_AnchorsStretchWithParent()
    {
        new HeadlessRunner();
        var root = GameObject.CreateUI("root");
        root.rectTransform.sizeDelta = new Vector2(720, 1280);
        var child = GameObject.CreateUI("child", root.transform);
        var rt = child.rectTransform;
        // Anchored along the parent's whole top edge. The width is then the parent's plus
        // sizeDelta, 720 - 20 = 700, while the height is sizeDelta alone because both anchors
        // share one Y.
        rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(-20, 101);
        rt.anchoredPosition = new Vector2(0, -10);
        Assert.Equal(700f, rt.rect.width, 3);
        Assert.Equal(101f, rt.rect.height, 3);
        var wr = rt.WorldRect;
        // The root spans -360 to 360, and the child, 20 narrower and centred, begins at -350.
        Assert.Equal(10f, wr.xMin + 360f, 3);      // root pivot is its centre
        // The root's top is at 640 and the child hangs 10 below it, at 630.
        Assert.Equal(1280f - 10f, wr.yMax + 640f, 3);
    }
}

public class ClockTests
{
    /// <summary>
    /// Zero, negative and NaN lengths all become the minimum, so time always moves forward; NaN
    /// needs care, as every ordering comparison with it is false. The last case shows that a normal
    /// length passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, Clock.MinFrameDelta)]
    [InlineData(-1f, Clock.MinFrameDelta)]
    [InlineData(float.NaN, Clock.MinFrameDelta)]
    [InlineData(5f, Clock.MaxFrameDelta)]
    [InlineData(0.016f, 0.016f)]
    public void FrameDeltaIsClampedToASaneRange(float raw, float expected)
    {
        var run = new HeadlessRunner();
        run.Source.FrameDelta = raw;
        run.Step();
        Assert.Equal(expected, Time.unscaledDeltaTime, 6);
    }
}
