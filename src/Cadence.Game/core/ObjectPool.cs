using System.Numerics;
using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>When the start-up pools of a pool component are created.</summary>
public enum StartupPoolMode { Awake = 0, Start = 1, CallManually = 2 }

/// <summary>A pool to fill when the pool component starts.</summary>
[Serializable]
public class StartupPool
{
    public int size;
    public Prefab template;
}

/// <summary>
/// Keeps inactive copies of templates so that long lists reuse their rows instead of creating
/// and destroying them. A copy is either pooled (inactive, under the pool) or spawned (active,
/// recorded with its template). A pooled copy destroyed behind the pool's back (a scene change, a
/// stray Destroy) is skipped and never handed out again; a spawned one stays recorded, and
/// counted, until it is recycled, which forgets it.
/// </summary>
public class ObjectPool : Behaviour
{
    private static ObjectPool _instance { get => SingleInstance<ObjectPool>.Value; set => SingleInstance<ObjectPool>.Value = value; }
    private static readonly List<GameObject> tempList = new();

    private readonly Dictionary<Prefab, List<GameObject>> pooledObjects = new();
    private readonly Dictionary<GameObject, Prefab> spawnedObjects = new();

    public StartupPoolMode startupPoolMode = StartupPoolMode.Awake;
    public StartupPool[] startupPools = Array.Empty<StartupPool>();
    private bool startupPoolsCreated;

    /// <summary>The live pool; found in the scene or created on first use.</summary>
    public static ObjectPool instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance;
            _instance = GameObject.FindObjectOfType<ObjectPool>(true);
            if (_instance.IsAlive()) return _instance;
            var go = new GameObject("ObjectPool");
            go.transform.localPosition = Vector3.Zero;
            go.transform.localRotation = Quaternion.Identity;
            go.transform.localScale = Vector3.One;
            _instance = go.AddComponent<ObjectPool>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (!_instance.IsAlive()) _instance = this;
        if (startupPoolMode == StartupPoolMode.Awake) CreateStartupPools();
    }

    protected override void Start()
    {
        if (startupPoolMode == StartupPoolMode.Start) CreateStartupPools();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public static void CreateStartupPools()
    {
        var pool = instance;
        if (pool.startupPoolsCreated) return;
        pool.startupPoolsCreated = true;
        foreach (var p in pool.startupPools ?? Array.Empty<StartupPool>())
            if (p != null && p.template != null) CreatePool(p.template, p.size);
    }

    public static void CreatePool(Prefab template, int initialPoolSize)
    {
        if (template == null) return;
        var pool = instance;
        if (pool.pooledObjects.ContainsKey(template)) return;
        var list = new List<GameObject>();
        pool.pooledObjects.Add(template, list);
        while (list.Count < initialPoolSize)
        {
            var copy = pool.MakeInactiveCopy(template);
            if (copy == null) break;
            list.Add(copy);
        }
    }

    /// <summary>
    /// A copy built inactive under the pool, so none of its creation steps run until it is first
    /// spawned: the build holds them back, and an inactive object is not woken when it ends.
    /// </summary>
    private GameObject MakeInactiveCopy(Prefab template)
    {
        var world = World.Current;
        world.BeginBuild();
        try
        {
            var copy = template.Instantiate(null);
            if (copy == null) return null;
            copy.SetActive(false);
            copy.transform.SetParent(transform, true);
            return copy;
        }
        catch (Exception e)
        {
            Log.Error("[ObjectPool] building " + template.Name + " failed: " + e.Message);
            return null;
        }
        finally { world.EndBuild(); }
    }

    public static GameObject Spawn(Prefab template, Transform parent, Vector3 position, Quaternion rotation)
    {
        if (template == null) return null;
        var pool = instance;
        GameObject obj = null;
        if (pool.pooledObjects.TryGetValue(template, out var list))
        {
            while (list.Count > 0 && obj == null)
            {
                var candidate = list[0];
                list.RemoveAt(0);
                if (candidate.IsAlive()) obj = candidate;
            }
            obj ??= pool.MakeInactiveCopy(template);
            if (obj == null) return null;
            Place(obj, parent, position, rotation);
            obj.SetActive(true);
            pool.spawnedObjects[obj] = template;
            return obj;
        }
        obj = template.Instantiate(null);
        if (obj == null) return null;
        Place(obj, parent, position, rotation);
        obj.SetActive(true);
        return obj;
    }

    public static GameObject Spawn(Prefab template, Transform parent, Vector3 position) => Spawn(template, parent, position, Quaternion.Identity);
    public static GameObject Spawn(Prefab template, Vector3 position, Quaternion rotation) => Spawn(template, null, position, rotation);
    public static GameObject Spawn(Prefab template, Transform parent) => Spawn(template, parent, Vector3.Zero, Quaternion.Identity);
    public static GameObject Spawn(Prefab template, Vector3 position) => Spawn(template, null, position, Quaternion.Identity);
    public static GameObject Spawn(Prefab template) => Spawn(template, null, Vector3.Zero, Quaternion.Identity);

    public static T Spawn<T>(Prefab template, Transform parent) where T : class => Spawn(template, parent)?.GetComponent<T>();

    private static void Place(GameObject obj, Transform parent, Vector3 position, Quaternion rotation)
    {
        var t = obj.transform;
        t.SetParent(parent, false);
        t.localPosition = position;
        t.localRotation = rotation;
        t.localScale = Vector3.One;
    }

    /// <summary>Back to its pool when it was spawned from one; any other object is destroyed.</summary>
    public static void Recycle(GameObject obj)
    {
        if (obj == null) return;
        var pool = instance;
        if (pool.spawnedObjects.TryGetValue(obj, out var template))
        {
            Recycle(obj, template);
            return;
        }
        if (!obj.IsAlive()) return;
        obj.transform.SetParent(pool.transform, true);
        Destroy(obj);
    }

    public static void Recycle(GameObject obj, Prefab template)
    {
        if (obj == null) return;
        var pool = instance;
        pool.spawnedObjects.Remove(obj);
        if (!obj.IsAlive()) return;
        if (!pool.pooledObjects.TryGetValue(template, out var list)) pool.pooledObjects[template] = list = new List<GameObject>();
        list.Add(obj);
        obj.transform.SetParent(pool.transform, true);
        obj.SetActive(false);
    }

    public static void RecycleAll(Prefab template)
    {
        var pool = instance;
        tempList.Clear();
        foreach (var kv in pool.spawnedObjects)
            if (kv.Value == template) tempList.Add(kv.Key);
        foreach (var obj in tempList) Recycle(obj, template);
        tempList.Clear();
    }

    public static void RecycleAll()
    {
        var pool = instance;
        tempList.Clear();
        tempList.AddRange(pool.spawnedObjects.Keys);
        foreach (var obj in tempList) Recycle(obj);
        tempList.Clear();
    }

    /// <summary>A copy handed out by <see cref="Spawn(Prefab)"/> and not yet recycled (destroyed meanwhile or not).</summary>
    public static bool IsSpawned(GameObject obj) => obj != null && instance.spawnedObjects.ContainsKey(obj);

    public static int CountPooled(Prefab template)
    {
        if (template == null || !instance.pooledObjects.TryGetValue(template, out var list)) return 0;
        int n = 0;
        foreach (var o in list) if (o.IsAlive()) n++;
        return n;
    }

    public static int CountSpawned(Prefab template)
    {
        int n = 0;
        foreach (var kv in instance.spawnedObjects)
            if (kv.Value == template) n++;
        return n;
    }

    public static int CountAllPooled()
    {
        int n = 0;
        foreach (var list in instance.pooledObjects.Values)
            foreach (var o in list) if (o.IsAlive()) n++;
        return n;
    }

    public static List<GameObject> GetAllPooled()
    {
        var result = new List<GameObject>();
        foreach (var list in instance.pooledObjects.Values)
            foreach (var o in list) if (o.IsAlive()) result.Add(o);
        return result;
    }

    public static List<GameObject> GetPooled(Prefab template, List<GameObject> list = null, bool appendList = false)
    {
        list ??= new List<GameObject>();
        if (!appendList) list.Clear();
        if (template != null && instance.pooledObjects.TryGetValue(template, out var pooled))
            foreach (var o in pooled) if (o.IsAlive()) list.Add(o);
        return list;
    }

    /// <summary>The template's recorded spawned copies, destroyed ones included (they read as absent; recycle them to forget them).</summary>
    public static List<GameObject> GetSpawned(Prefab template, List<GameObject> list = null, bool appendList = false)
    {
        list ??= new List<GameObject>();
        if (!appendList) list.Clear();
        foreach (var kv in instance.spawnedObjects)
            if (kv.Value == template) list.Add(kv.Key);
        return list;
    }
}
