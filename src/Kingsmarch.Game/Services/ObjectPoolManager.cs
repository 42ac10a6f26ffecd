using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The one object pool: every scene object made and removed during a level is handed out from here and
/// handed back here, parked inactive under the manager until the next request for the same template.
/// </summary>
public sealed class ObjectPoolManager : Manager<ObjectPoolManager>
{
    /// <summary>The pools in the order they were made; a pool's id is its index, -1 means none.</summary>
    public List<Pool> poolList = new();

    /// <summary>Creates the manager if the scene has none.</summary>
    public static void Init()
    {
        if (HasInstance)
            return;
        var go = new GameObject("ObjectPoolManager");
        go.AddComponent<ObjectPoolManager>();
    }

    private static ObjectPoolManager Manager
    {
        get
        {
            Init();
            return instance!;
        }
    }

    public static Transform Spawn(Transform objT) => Spawn(objT.gameObject, Vector3.Zero, Quaternion.Identity)!.transform;

    public static GameObject? Spawn(GameObject? obj) => Spawn(obj, Vector3.Zero, Quaternion.Identity);

    /// <summary>A copy of <paramref name="obj"/> placed at <paramref name="pos"/> and <paramref name="rot"/>, live in the scene; null without a template.</summary>
    public static GameObject? Spawn(GameObject? obj, Vector3 pos, Quaternion rot) => Manager._Spawn(obj, pos, rot);

    public static Transform? Spawn(Transform objT, Vector3 pos, Quaternion rot) => Manager._Spawn(objT.gameObject, pos, rot)?.transform;

    /// <summary>Hands an object back now: parked when a pool made it, destroyed otherwise.</summary>
    public static void Unspawn(GameObject obj) => Manager._Unspawn(obj);

    public static void Unspawn(Transform objT) => Manager._Unspawn(objT.gameObject);

    /// <summary>Hands an object back after <paramref name="afterTime"/> seconds of game time.</summary>
    public static void Unspawn(GameObject obj, float afterTime) => Manager._DelayedUnspawn(obj, afterTime);

    public static void Unspawn(Transform objT, float afterTime) => Unspawn(objT.gameObject, afterTime);

    /// <summary>Makes sure a pool for <paramref name="obj"/> exists and holds at least <paramref name="count"/> copies; returns its id.</summary>
    public static int New(GameObject obj, int count) => Manager._New(obj, count);

    /// <summary>
    /// As <see cref="New(GameObject, int)"/>, first raising the pool's cap to at least <paramref name="capAtLeast"/>
    /// (an army whose gates bring more than the usual cap).
    /// </summary>
    public static int New(GameObject obj, int count, int capAtLeast)
    {
        ObjectPoolManager m = Manager;
        int id = m.GetPoolID(obj);
        if (id < 0)
            id = m._New(obj, 0);
        Pool pool = m.poolList[id];
        pool.cap = Math.Max(pool.cap, capAtLeast);
        pool.MatchObjectCount(count);
        return id;
    }

    public static int New(Transform objT, int count) => Manager._New(objT.gameObject, count);

    /// <summary>Destroys every copy of every pool and forgets the pools; does nothing without a manager.</summary>
    public static void ClearAll()
    {
        if (!HasInstance)
            return;
        ObjectPoolManager m = instance!;
        foreach (Pool p in m.poolList)
            p.Clear();
        m.poolList = new List<Pool>();
    }

    /// <summary>The parent of parked copies; null without a manager.</summary>
    public static Transform? GetOPMTransform() => HasInstance ? instance!.transform : null;

    public GameObject? _Spawn(GameObject? obj, Vector3 pos, Quaternion rot)
    {
        if (obj is null)
        {
            Debug.Log("NullReferenceException: obj unspecified");
            return null;
        }
        int id = GetPoolID(obj);
        if (id == -1)
            id = _New(obj, 2);
        return poolList[id].Spawn(pos, rot);
    }

    public void _Unspawn(GameObject? obj)
    {
        if (obj is null || obj.isDestroyed)
            return;
        for (int i = 0; i < poolList.Count; i++)
        {
            if (poolList[i].Unspawn(obj))
                return;
        }
        EngineObject.Destroy(obj);
    }

    public int _New(GameObject obj, int count)
    {
        int id = GetPoolID(obj);
        if (id >= 0)
        {
            poolList[id].MatchObjectCount(count);
            return id;
        }
        var pool = new Pool(this, obj);
        pool.MatchObjectCount(count);
        poolList.Add(pool);
        return poolList.Count - 1;
    }

    private int GetPoolID(GameObject obj)
    {
        for (int i = 0; i < poolList.Count; i++)
        {
            if (poolList[i].prefab == obj)
                return i;
        }
        return -1;
    }

    // Delayed hand-backs wait in game time on the manager, so deactivating the object meanwhile does not cancel
    // them. They are kept in a list rather than one routine each, since every death starts one and a battle must
    // not allocate per frame.
    private readonly List<(GameObject obj, double due)> delayed = new();
    private readonly List<GameObject> dueNow = new();

    private void _DelayedUnspawn(GameObject obj, float delay) => delayed.Add((obj, Time.timeAsDouble + delay));

    // Copies the pools have made: a copy waits for one delayed hand-back at a time as a rule, so the waiting
    // list keeps room for all of them and a death in battle does not grow it.
    private int copies;

    internal void CopyMade()
    {
        copies++;
        if (copies <= delayed.Capacity)
            return;
        delayed.EnsureCapacity(Math.Max(copies, delayed.Capacity * 2));
        dueNow.EnsureCapacity(delayed.Capacity);
    }

    protected override void Update()
    {
        if (delayed.Count == 0)
            return;
        // The same slack as every other deadline, so float sums of frame times do not miss by a frame.
        double now = Time.timeAsDouble + 1e-5;
        int kept = 0;
        for (int i = 0; i < delayed.Count; i++)
        {
            if (delayed[i].due <= now)
                dueNow.Add(delayed[i].obj);
            else
                delayed[kept++] = delayed[i];
        }
        delayed.RemoveRange(kept, delayed.Count - kept);
        foreach (GameObject obj in dueNow)
        {
            if (EngineObject.IsAlive(obj))
                _Unspawn(obj);
        }
        dueNow.Clear();
    }
}
