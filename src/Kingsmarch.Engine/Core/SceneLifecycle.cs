namespace Kingsmarch.Engine;

/// <summary>
/// Drives the component lifecycle of one world: waking, enabling and disabling on activation
/// changes, the Start queue, the per-frame callback lists and deferred destruction.
/// </summary>
/// <remarks>
/// Activation walks the hierarchy in pre-order (an object's components in order, then its
/// children in sibling order). Every step re-checks the state, so a callback that switches
/// objects on or off in the middle of a walk leaves a consistent scene.
/// </remarks>
internal sealed class SceneLifecycle
{
    private readonly World world;
    internal readonly BehaviourList updates = new(BehaviourList.Kind.Update);
    internal readonly BehaviourList fixedUpdates = new(BehaviourList.Kind.FixedUpdate);
    internal readonly BehaviourList lateUpdates = new(BehaviourList.Kind.LateUpdate);
    private readonly List<Behaviour> startQueue = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<EngineObject> destroyBatch = new();

    public SceneLifecycle(World world) => this.world = world;

    // The public entries make the world current for the callbacks they run: objects are also switched on, built
    // and torn down from outside the world's frames (a scene build, a test, an automated player).

    /// <summary>Sets the hierarchy state of <paramref name="go"/> and its descendants and runs the callbacks.</summary>
    public void Propagate(GameObject go, bool active)
    {
        using World.Scope entered = world.Enter();
        PropagateWithin(go, active);
    }

    private void PropagateWithin(GameObject go, bool active)
    {
        if (go.activeInHierarchy == active || go.isDestroyed)
            return;
        if (active && !go.activeSelf)
            return;
        go.activeInHierarchy = active;
        List<Component> list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (go.activeInHierarchy != active)
                return;
            if (active)
                ActivateWithin(list[i]);
            else
                Deactivate(list[i]);
        }
        if (!active)
            world.routines.StopAllOn(go);
        Transform t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (go.activeInHierarchy != active)
                return;
            GameObject child = t.GetChild(i).gameObject;
            if (!active || child.activeSelf)
                PropagateWithin(child, active);
        }
    }

    /// <summary>Wakes a component on an active object and enables it if it wants to be.</summary>
    public void Activate(Component c)
    {
        using World.Scope entered = world.Enter();
        ActivateWithin(c);
    }

    private void ActivateWithin(Component c)
    {
        if (c.stage == ComponentStage.Destroyed)
            return;
        GameObject go = c.gameObject;
        if (c.stage == ComponentStage.Created)
        {
            c.stage = ComponentStage.Awake;
            Guard(c, "Awake", static c => c.InvokeAwake());
        }
        if (c.stage == ComponentStage.Awake && c.wantsEnabled && go.activeInHierarchy)
            Enable(c);
    }

    private void Deactivate(Component c)
    {
        if (c.stage == ComponentStage.Enabled)
            Disable(c);
    }

    /// <summary>Follows a change of <see cref="Behaviour.enabled"/> on an active object.</summary>
    public void RefreshEnabled(Behaviour b)
    {
        using World.Scope entered = world.Enter();
        if (b.stage == ComponentStage.Created)
        {
            ActivateWithin(b);
            return;
        }
        if (b.enabled && b.stage == ComponentStage.Awake)
            Enable(b);
        else if (!b.enabled && b.stage == ComponentStage.Enabled)
            Disable(b);
    }

    private void Enable(Component c)
    {
        c.stage = ComponentStage.Enabled;
        if (c is Behaviour b)
        {
            CallbackMask mask = CallbackMask.For(b.GetType());
            if (mask.update)
                updates.Add(b);
            if (mask.fixedUpdate)
                fixedUpdates.Add(b);
            if (mask.lateUpdate)
                lateUpdates.Add(b);
            if (!b.started && !b.startQueued)
            {
                b.startQueued = true;
                startQueue.Add(b);
            }
        }
        Guard(c, "OnEnable", static c => c.InvokeOnEnable());
    }

    private void Disable(Component c)
    {
        c.stage = ComponentStage.Awake;
        if (c is Behaviour b)
        {
            updates.Remove(b);
            fixedUpdates.Remove(b);
            lateUpdates.Remove(b);
        }
        Guard(c, "OnDisable", static c => c.InvokeOnDisable());
    }

    /// <summary>Runs <c>Start</c> for every queued behaviour that is still active and enabled.</summary>
    public void RunStarts()
    {
        // Start may enable more behaviours; those join the queue and run in this same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            Behaviour b = startQueue[i];
            b.startQueued = false;
            if (b.started || !b.isActiveAndEnabled)
                continue;
            b.started = true;
            Guard(b, "Start", static c => ((Behaviour)c).InvokeStart());
        }
        startQueue.Clear();
    }

    public void RunFixedUpdates()
    {
        int n = fixedUpdates.count;
        for (int i = 0; i < n; i++)
        {
            Behaviour? b = fixedUpdates[i];
            if (b is null || !b.started)
                continue;
            try { b.InvokeFixedUpdate(); }
            catch (Exception e) { world.ReportError(e, b, "FixedUpdate"); }
        }
        fixedUpdates.Compact();
    }

    public void RunUpdates()
    {
        int n = updates.count;
        for (int i = 0; i < n; i++)
        {
            Behaviour? b = updates[i];
            if (b is null || !b.started)
                continue;
            try { b.InvokeUpdate(); }
            catch (Exception e) { world.ReportError(e, b, "Update"); }
        }
        updates.Compact();
    }

    public void RunLateUpdates()
    {
        int n = lateUpdates.count;
        for (int i = 0; i < n; i++)
        {
            Behaviour? b = lateUpdates[i];
            if (b is null || !b.started)
                continue;
            try { b.InvokeLateUpdate(); }
            catch (Exception e) { world.ReportError(e, b, "LateUpdate"); }
        }
        lateUpdates.Compact();
    }

    public void RequestDestroy(EngineObject obj)
    {
        if (obj.isDestroyed || obj.isDestroyPending)
            return;
        obj.isDestroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Carries out the destructions asked for during the frame, including those asked for while doing so.</summary>
    public void RunDestroys()
    {
        while (destroyQueue.Count > 0)
        {
            destroyBatch.AddRange(destroyQueue);
            destroyQueue.Clear();
            foreach (EngineObject obj in destroyBatch)
            {
                if (obj is GameObject go)
                    DestroyImmediate(go);
                else if (obj is Component c)
                    DestroyComponentImmediate(c);
            }
            destroyBatch.Clear();
        }
    }

    /// <summary>Destroys an object and its descendants now.</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go.isDestroyed)
            return;
        using World.Scope entered = world.Enter();
        if (go.activeInHierarchy)
            PropagateWithin(go, false);
        MarkDestroyed(go);
        go.transform.DetachQuietly();
    }

    private void MarkDestroyed(GameObject go)
    {
        if (go.isDestroyed)
            return;
        go.isDestroyed = true;
        go.activeInHierarchy = false;
        if (!go.isTemplate)
            world.scene.roots.Release();
        world.routines.StopAllOn(go);
        List<Component> list = go.components;
        for (int i = 0; i < list.Count; i++)
            FinishComponent(list[i]);
        Transform t = go.transform;
        for (int i = 0; i < t.childCount; i++)
            MarkDestroyed(t.GetChild(i).gameObject);
    }

    private void DestroyComponentImmediate(Component c)
    {
        if (c.isDestroyed)
            return;
        if (c.stage == ComponentStage.Enabled)
            Disable(c);
        if (c is Behaviour b)
            b.StopAllRoutines();
        FinishComponent(c);
        c.gameObject.RemoveComponent(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.isDestroyed)
            return;
        bool woken = c.stage != ComponentStage.Created;
        if (c.stage == ComponentStage.Enabled)
            Disable(c);
        c.stage = ComponentStage.Destroyed;
        c.isDestroyed = true;
        if (woken)
            Guard(c, "OnDestroy", static c => c.InvokeOnDestroy());
    }

    private void Guard(Component c, string callback, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { world.ReportError(e, c, callback); }
    }
}
