/*
 * Covers how components claim a static instance slot and how objects outlive a scene change. Every
 * test starts with a new HeadlessRunner, whose world becomes the current one, and collects
 * warnings through the static Log.Written event until Dispose detaches the listener. A component's
 * creation step, where duplicates are turned away, runs as it is added unless the call is wrapped
 * in Build, which holds it back so that fields can be set first. After Destroy or LoadScene the
 * tests call Step, so that the change is carried out before they assert.
 */
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Core;

/// <summary>
/// Counts its own Start and Update calls, which lets a test prove that a rejected duplicate ran
/// neither.
/// </summary>
public sealed class TestPopupManager : Singleton<TestPopupManager>
{
    public int starts, updates;
    protected override void Start() => starts++;
    protected override void Update() => updates++;
}

/// <summary>
/// Static members of a generic base are separate for each type argument, so this type's instance
/// does not mix with that of TestPopupManager.
/// </summary>
public sealed class TestKeptHolder : Singleton<TestKeptHolder> { }

public sealed class TestMusicPlayer : FastSingleton<TestMusicPlayer> { }

public class SingletonTests : IDisposable
{
    private readonly HeadlessRunner run = new();
    private readonly List<string> warnings = new();
    /// <summary>
    /// Held in a field so that Dispose removes the very delegate that was added; a new lambda there
    /// would not match, and the static event would keep this object alive.
    /// </summary>
    private readonly Action<LogEntry> listener;

    public SingletonTests()
    {
        listener = e => { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); };
        Log.Written += listener;
    }

    public void Dispose() => Log.Written -= listener;

    [Fact]
    public void FirstComponentWinsAndTheSecondIsRemovedAlone()
    {
        var first = new GameObject("A").AddComponent<TestPopupManager>();
        var secondObject = new GameObject("B");
        var second = secondObject.AddComponent<TestPopupManager>();
        run.Step(2);

        Assert.Same(first, TestPopupManager.instance);
        Assert.False(second.IsAlive());
        Assert.True(secondObject.IsAlive());
        Assert.Contains("Singleton TestPopupManager is already exists.", warnings);
        // Zero after two steps shows that the duplicate was out before its first frame, not merely
        // destroyed later.
        Assert.Equal(0, second.starts + second.updates);
        Assert.Equal(1, first.starts);
    }

    [Fact]
    public void DestroyedInstanceCountsAsAbsentAndANewOneIsFound()
    {
        var first = new GameObject("A").AddComponent<TestPopupManager>();
        EngineObject.Destroy(first.gameObject);
        run.Step();
        // A destroyed component has to read as null here, or callers would go on using a dead
        // object.
        Assert.Null(TestPopupManager.instance);

        // Created inside a build, so it is found by the search before its own creation step.
        var later = run.World.Build(() =>
        {
            var c = new GameObject("C").AddComponent<TestPopupManager>();
            Assert.Same(c, TestPopupManager.instance);
            return c;
        });
        Assert.Same(later, TestPopupManager.instance);
        // No warning may appear, since the replacement must not be judged a duplicate of the
        // destroyed component.
        Assert.Empty(warnings);
    }

    [Fact]
    public void InstanceFromAnEarlierWorldIsNotReturned()
    {
        new GameObject("A").AddComponent<TestPopupManager>();
        Assert.NotNull(TestPopupManager.instance);
        // Constructing a runner is enough to replace the current world. The component in the
        // earlier world was not destroyed, yet it must no longer be returned.
        new HeadlessRunner();
        Assert.Null(TestPopupManager.instance);
        Assert.Null(TestMusicPlayer.instance);
    }

    [Fact]
    public void InstanceSafeCreatesExactlyOneObject()
    {
        // Reading instance creates nothing. The first read of instanceSafe creates an object named
        // after the type, and the second returns the same component.
        Assert.Null(TestMusicPlayer.instance);
        var a = TestMusicPlayer.instanceSafe;
        var b = TestMusicPlayer.instanceSafe;
        Assert.Same(a, b);
        Assert.Same(a, TestMusicPlayer.instance);
        Assert.Equal("TestMusicPlayer", a.gameObject.name);
        Assert.Single(run.World.RootObjects(), o => o.name == "TestMusicPlayer");
    }

    [Fact]
    public void FastSingletonDuplicateIsDestroyedAndDestroyClearsTheSlot()
    {
        var first = new GameObject("A").AddComponent<TestMusicPlayer>();
        var second = new GameObject("B").AddComponent<TestMusicPlayer>();
        run.Step();
        Assert.Same(first, TestMusicPlayer.instance);
        Assert.False(second.IsAlive());
        Assert.Contains("Singleton TestMusicPlayer is already exists.", warnings);

        // Destroys the component, not object A; the slot must empty all the same.
        EngineObject.Destroy(first);
        run.Step();
        Assert.Null(TestMusicPlayer.instance);
    }

    [Fact]
    public void DuplicateWithKeepFlagLosesItsComponentButItsObjectSurvivesTheNextScene()
    {
        run.World.Scenes.Register("Next", () => { });
        // Set within the build because the flag has to be in place when the creation step reads
        // it.
        run.World.Build(() => new GameObject("Keep1").AddComponent<TestKeptHolder>().isDontDestroy = true);
        var dupObject = new GameObject("Keep2");
        run.World.Build(() => dupObject.AddComponent<TestKeptHolder>().isDontDestroy = true);
        var plain = new GameObject("Plain");

        SceneManager.LoadScene("Next");
        run.Step(2);

        // Losing the component does not undo the keeping: Keep2 survives the load without its
        // holder, while Plain, which asked for nothing, is gone.
        Assert.True(dupObject.IsAlive());
        Assert.Null(dupObject.GetComponent<TestKeptHolder>());
        Assert.False(plain.IsAlive());
        Assert.NotNull(TestKeptHolder.instance);
    }

    [Fact]
    public void KeepingANonRootObjectWarnsAndKeepsNothing()
    {
        var parent = new GameObject("Parent");
        var child = new GameObject("Child", parent.transform);
        var c = run.World.Build(() =>
        {
            var h = child.AddComponent<TestKeptHolder>();
            h.isDontDestroy = true;
            return h;
        });
        // Keeping needs a root object. The child's request must not keep the parent in its place,
        // and the warning names both the object and the component type.
        Assert.False(c.isRootObject);
        Assert.False(parent.keptAcrossScenes);
        Assert.Contains(warnings, w => w.Contains("Child") && w.Contains("TestKeptHolder"));
    }

    [Fact]
    public void GlobalDataKeepsTheFirstObjectOfANameThroughReloads()
    {
        int built = 0;
        run.World.Scenes.Register("Home", () =>
        {
            built++;
            new GameObject("Managers").AddComponent<GlobalData>();
        });
        run.World.Scenes.LoadImmediate("Home");
        var first = GlobalData.Get("Managers");
        SceneManager.LoadScene("Home");
        run.Step(2);

        // Two builds mean that a second Managers object was made, so a single remaining root shows
        // that the newcomer was removed and the first one kept.
        Assert.Equal(2, built);
        Assert.Same(first, GlobalData.Get("Managers"));
        Assert.Single(run.World.RootObjects(), o => o.name == "Managers");
    }

    [Fact]
    public void GlobalDataKeepsTheNameOfAKeptObjectThatWasDestroyed()
    {
        var first = new GameObject("Audio");
        first.AddComponent<GlobalData>();
        // Destroyed at once, without a step, but the name stays claimed: the second Audio is
        // removed as soon as it gets its component, and Get still gives null because the claimed
        // object is dead.
        EngineObject.DestroyImmediate(first);
        var second = new GameObject("Audio");
        second.AddComponent<GlobalData>();
        Assert.False(second.IsAlive());
        Assert.Null(GlobalData.Get("Audio"));

        // A fresh world is a fresh start-up: the name is free again.
        var fresh = new Cadence.Engine.Hosting.HeadlessRunner();
        var third = new GameObject("Audio");
        third.AddComponent<GlobalData>();
        Assert.True(third.IsAlive());
        Assert.Same(third, GlobalData.Get("Audio"));
    }

    [Fact]
    public void KeepAcrossScenesKeepsItsObject()
    {
        run.World.Scenes.Register("Next", () => { });
        var go = new GameObject("Fader");
        go.AddComponent<KeepAcrossScenes>();
        SceneManager.LoadScene("Next");
        // The load is carried out in this step, so survival is checked after the old scene has
        // gone.
        run.Step();
        Assert.True(go.IsAlive());
    }
}
