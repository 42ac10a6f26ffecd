using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>The copies of one template: parked ones waiting for reuse, and the record of every hand-out.</summary>
public sealed class Pool
{
    private readonly ObjectPoolManager manager;

    /// <summary>Parked copies, inactive under the manager, in the order they were parked (first parked, first reused).</summary>
    /// <remarks>A queue, so a hand-out from a pool of thousands takes the oldest copy in constant time.</remarks>
    public Queue<GameObject> inactiveList = new();

    /// <summary>Every copy this pool has handed out, once each, in the order of first hand-out: the record of which objects are its own.</summary>
    /// <remarks>
    /// A copy handed out again is counted (<see cref="GetTotalObjectCount"/>) but not listed again: a hit flash is
    /// handed out at every blow, and a list of every hand-out grew all level long, doubling in the middle of battles.
    /// </remarks>
    public List<GameObject> activeList = new();

    // Every hand-out so far, repeats included.
    private int handOuts;

    /// <summary>The most copies <see cref="MatchObjectCount"/> fills a pool up to (hand-outs may grow it further).</summary>
    [ContentRange(0, 10000)]
    public int cap = DefaultCap;

    /// <summary>The cap every pool starts with.</summary>
    public const int DefaultCap = 1000;

    // These sets answer "is it ours" and "is it parked" without walking the lists.
    private readonly HashSet<GameObject> handedOut = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<GameObject> parked = new(ReferenceEqualityComparer.Instance);

    public Pool(ObjectPoolManager manager, GameObject prefab)
    {
        this.manager = manager;
        this.prefab = prefab;
    }

    // Copies this pool has made, and the room its records keep: they are sized for every copy when the copy is
    // made, so parking, hand-outs and hand-backs in a battle never grow them.
    private int copiesMade;
    private int room;
    // Room kept among the manager's children, one for each copy made: all of them may be parked there at once.
    private int roomUnderManager;

    private void CopyMade()
    {
        copiesMade++;
        manager.CopyMade();
        manager.transform.ReserveChild();
        roomUnderManager++;
        if (copiesMade <= room)
            return;
        room = Math.Max(copiesMade, room * 2);
        inactiveList.EnsureCapacity(room);
        activeList.EnsureCapacity(room);
        handedOut.EnsureCapacity(room);
        parked.EnsureCapacity(room);
    }

    /// <summary>The template; pools match templates by identity.</summary>
    public GameObject prefab { get; }

    /// <summary>Hands out the copy parked longest ago (placed before it is switched on), or a new one.</summary>
    public GameObject Spawn(Vector3 pos, Quaternion rot)
    {
        GameObject? copy = null;
        while (inactiveList.Count > 0 && copy is null)
        {
            GameObject candidate = inactiveList.Dequeue();
            parked.Remove(candidate);
            // A parked copy destroyed from outside is skipped rather than handed out dead.
            if (!candidate.isDestroyed)
                copy = candidate;
        }
        if (copy is not null)
        {
            copy.transform.SetParent(null, worldPositionStays: true);
            copy.transform.position = pos;
            copy.transform.rotation = rot;
            copy.SetActive(true);
        }
        else
        {
            copy = manager.world.Instantiate(prefab, pos, rot);
            CopyMade();
        }
        handOuts++;
        if (handedOut.Add(copy))
            activeList.Add(copy);
        return copy;
    }

    /// <summary>Parks <paramref name="obj"/> when this pool made it; true when it is this pool's own.</summary>
    /// <remarks>A copy already parked stays parked once: handing it back again does nothing, so two later hand-outs never return the same object.</remarks>
    public bool Unspawn(GameObject obj)
    {
        if (!handedOut.Contains(obj))
            return false;
        if (!parked.Add(obj))
            return true;
        obj.SetActive(false);
        obj.transform.SetParent(manager.transform, worldPositionStays: true);
        inactiveList.Enqueue(obj);
        return true;
    }

    /// <summary>Fills the pool with parked copies up to <paramref name="count"/> in all; more than <see cref="cap"/> does nothing.</summary>
    public void MatchObjectCount(int count)
    {
        if (count > cap)
            return;
        int total = GetTotalObjectCount();
        for (int i = total; i < count; i++)
        {
            GameObject copy = manager.world.Instantiate(prefab);
            CopyMade();
            copy.SetActive(false);
            copy.transform.SetParent(manager.transform, worldPositionStays: true);
            PrepareAhead(copy);
            inactiveList.Enqueue(copy);
            parked.Add(copy);
        }
    }

    private readonly List<IPrepareAhead> preparing = new();

    // A copy made ahead also makes its health bar and binds its tree now, not in the frame it is handed out.
    private void PrepareAhead(GameObject copy)
    {
        copy.GetComponentsInChildren(preparing, includeInactive: true);
        foreach (IPrepareAhead p in preparing)
            p.PrepareAhead();
        preparing.Clear();
    }

    /// <summary>Hand-outs so far (a copy handed out twice counts twice) plus parked copies.</summary>
    public int GetTotalObjectCount() => handOuts + inactiveList.Count;

    /// <summary>Destroys the parked copies, then the handed-out ones, that still exist, and gives back their room under the manager.</summary>
    public void Clear()
    {
        foreach (GameObject o in inactiveList)
        {
            if (!o.isDestroyed)
                EngineObject.Destroy(o);
        }
        foreach (GameObject o in activeList)
        {
            if (!o.isDestroyed)
                EngineObject.Destroy(o);
        }
        for (; roomUnderManager > 0; roomUnderManager--)
            manager.transform.ReleaseChild();
    }
}
