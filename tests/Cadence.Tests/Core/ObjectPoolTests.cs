/*
 * Exercises the static ObjectPool: creating pools, spawning, recycling, counting and what a scene
 * change does to them. Each test makes its own Prefab as the key of a pool. CreatePool decides
 * whether copies of it are tracked; Spawn then moves a copy from pooled to spawned, and Recycle
 * moves it back. The Row component counts Awake calls, which shows whether a copy has been
 * activated yet.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Core;

public class ObjectPoolTests : CoreFixture
{
    private sealed class Row : Behaviour
    {
        public static int awakeCount;
        protected override void Awake() => awakeCount++;
    }

    /// <summary>
    /// Every call returns a new template, so pools of different tests or of two templates in one
    /// test do not mix.
    /// </summary>
    private static Prefab RowTemplate(string name = "Row") => new(name, parent =>
    {
        var go = new GameObject(name, parent);
        go.AddComponent<Row>();
        return go;
    });

    /// <summary>
    /// The counter is static and keeps its value between tests; xUnit constructs the class anew for
    /// each one, which resets it here.
    /// </summary>
    public ObjectPoolTests() => Row.awakeCount = 0;

    [Fact]
    public void CreatePool_twice_keeps_the_first_pool_and_copies_stay_asleep()
    {
        var t = RowTemplate();
        ObjectPool.CreatePool(t, 3);
        ObjectPool.CreatePool(t, 5);
        // The second call neither adds to the pool nor resizes it: the count is 3, not 5 or 8.
        Assert.Equal(3, ObjectPool.CountPooled(t));
        Assert.Equal(0, Row.awakeCount);
        Assert.All(ObjectPool.GetPooled(t), go => Assert.False(go.ActiveSelf));
    }

    [Fact]
    public void Spawn_takes_a_pooled_copy_and_places_it()
    {
        var t = RowTemplate();
        ObjectPool.CreatePool(t, 3);
        var parent = new GameObject("List").transform;
        // A parent away from the origin shows that the copy is placed relative to it, since a
        // local position of zero is expected below.
        parent.localPosition = new Vector3(10, 0, 0);
        var copy = ObjectPool.Spawn(t, parent);
        Assert.Equal(2, ObjectPool.CountPooled(t));
        Assert.Equal(1, ObjectPool.CountSpawned(t));
        Assert.True(copy.ActiveInHierarchy);
        Assert.Same(parent, copy.transform.parent);
        Assert.Equal(Vector3.Zero, copy.transform.localPosition);
        // Three copies exist, but only the spawned one has woken.
        Assert.Equal(1, Row.awakeCount);
        Assert.True(ObjectPool.IsSpawned(copy));
    }

    [Fact]
    public void Recycled_copies_come_back_oldest_first()
    {
        var t = RowTemplate();
        // A pool of size 0 still registers the template, so the spawned copies are recorded and
        // can return to it.
        ObjectPool.CreatePool(t, 0);
        var a = ObjectPool.Spawn(t);
        var b = ObjectPool.Spawn(t);
        ObjectPool.Recycle(b);
        ObjectPool.Recycle(a);
        Assert.False(b.ActiveSelf);
        // b was recycled first and so comes out first: the pool is a queue, not a stack.
        Assert.Same(b, ObjectPool.Spawn(t));
        Assert.Same(a, ObjectPool.Spawn(t));
    }

    [Fact]
    public void Unpooled_spawns_are_not_recorded_and_recycling_destroys_them()
    {
        // Without a CreatePool call the template has no pool, so Spawn builds a copy that is not
        // tracked.
        var t = RowTemplate();
        var copy = ObjectPool.Spawn(t);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(ObjectPool.IsSpawned(copy));
        ObjectPool.Recycle(copy);
        // The copy's destruction is checked only after a frame has passed.
        Step();
        Assert.False(copy.IsAlive());
    }

    [Fact]
    public void Destroyed_pooled_copies_count_as_absent_and_are_skipped()
    {
        var t = RowTemplate();
        ObjectPool.CreatePool(t, 2);
        var pooled = ObjectPool.GetPooled(t);
        EngineObject.DestroyImmediate(pooled[0]);
        Assert.Equal(1, ObjectPool.CountPooled(t));
        Assert.Equal(1, ObjectPool.CountAllPooled());

        var first = ObjectPool.Spawn(t);
        // The destroyed copy is passed over and the remaining live one is handed out.
        Assert.Same(pooled[1], first);
        EngineObject.DestroyImmediate(first);
        // A spawned copy destroyed meanwhile stays recorded until it is recycled.
        Assert.Equal(1, ObjectPool.CountSpawned(t));
        Assert.True(ObjectPool.IsSpawned(first));
        Assert.Equal(new[] { first }, ObjectPool.GetSpawned(t));

        // No pooled copy is left, so a new one is built. The spawned count is 2 because the
        // destroyed copy is still recorded.
        var fresh = ObjectPool.Spawn(t);
        Assert.True(fresh.IsAlive());
        Assert.NotSame(first, fresh);
        Assert.Equal(2, ObjectPool.CountSpawned(t));
        Assert.Equal(0, ObjectPool.CountPooled(t));

        // Recycling a destroyed copy forgets it instead of pooling a dead object.
        ObjectPool.Recycle(first);
        Assert.False(ObjectPool.IsSpawned(first));
        Assert.Equal(1, ObjectPool.CountSpawned(t));
        Assert.Equal(0, ObjectPool.CountPooled(t));
    }

    /// <summary>
    /// The last argument chooses between replacing the list's content and adding to it: false drops
    /// the marker, true keeps it in front of the spawned copy.
    /// </summary>
    [Fact]
    public void GetSpawned_clears_or_appends_the_given_list()
    {
        var t = RowTemplate();
        ObjectPool.CreatePool(t, 0);
        var a = ObjectPool.Spawn(t);
        var marker = new GameObject("marker");
        var list = new List<GameObject> { marker };
        Assert.Equal(new[] { a }, ObjectPool.GetSpawned(t, list, false));
        list = new List<GameObject> { marker };
        Assert.Equal(new[] { marker, a }, ObjectPool.GetSpawned(t, list, true));
    }

    [Fact]
    public void RecycleAll_of_one_template_leaves_the_others()
    {
        var t1 = RowTemplate("A");
        var t2 = RowTemplate("B");
        ObjectPool.CreatePool(t1, 0);
        ObjectPool.CreatePool(t2, 0);
        ObjectPool.Spawn(t1); ObjectPool.Spawn(t1);
        var other = ObjectPool.Spawn(t2);
        ObjectPool.RecycleAll(t1);
        Assert.Equal(0, ObjectPool.CountSpawned(t1));
        Assert.Equal(2, ObjectPool.CountPooled(t1));
        Assert.True(ObjectPool.IsSpawned(other));
        // Without an argument it covers every template, so the copy of t2 goes back to its own
        // pool.
        ObjectPool.RecycleAll();
        Assert.Equal(1, ObjectPool.CountPooled(t2));
    }

    [Fact]
    public void A_scene_change_destroys_the_pool_and_a_new_one_starts_empty()
    {
        var t = RowTemplate();
        ObjectPool.CreatePool(t, 2);
        var old = ObjectPool.instance;
        world.Scenes.Register("Next", () => { });
        SceneManager.LoadScene("Next");
        // The scene switch takes effect during this step, which destroys the old pool object with
        // its scene.
        Step();
        Assert.False(old.IsAlive());
        Assert.NotSame(old, ObjectPool.instance);
        // Pools are not carried over: t has no copies waiting, yet Spawn still works by building
        // one from the template.
        Assert.Equal(0, ObjectPool.CountPooled(t));
        Assert.True(ObjectPool.Spawn(t).IsAlive());
    }
}
