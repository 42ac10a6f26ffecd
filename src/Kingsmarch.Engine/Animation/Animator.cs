namespace Kingsmarch.Engine;

/// <summary>Whether an animator follows game time or real time.</summary>
public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Plays a state machine on its object's model: parameters, transitions, the clip of the current state sampled
/// every frame onto the parts of the object's figure (or, where a track's path names no part, child
/// transforms), and the state hooks.
/// </summary>
/// <remarks>
/// Each frame (after tweens): at most one transition is taken (any-state transitions first, then the current
/// state's, in the order the controller lists them), then time advances by the frame's time times the state's
/// speed parameter, then hooks hear the update, then the clip is sampled. Triggers stay set until a transition
/// uses them or they are reset.
/// </remarks>
public sealed class Animator : Behaviour, ISlotted, IPrepareAhead
{
    public AnimatorController? runtimeController;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    int ISlotted.slot { get; set; } = -1;

    private AnimatorController? prepared;
    private float[] values = [];
    private StateMachineBehaviour[][] hooks = [];
    // The child transform each track moves where its path names no part of this object's figure (the
    // figure's definition keeps which part a track moves, for every copy at once). Made on first need.
    private Dictionary<AnimationTrack, Transform?>? transformBindings;
    private Dictionary<AnimationTrack, Transform?> bindings => transformBindings ??= new Dictionary<AnimationTrack, Transform?>();
    private Figure? figure;
    private int state = -1;
    private float stateTime;
    private bool entered;

    /// <summary>The clip-override layer, when one is installed.</summary>
    public AnimatorOverrideController? overrideController { get; set; }

    /// <summary>The current state's name, or "" before the first frame.</summary>
    public string currentStateName => Prepare() && state >= 0 ? prepared!.states[state].name : "";

    protected override void OnEnable() => world.animation.Add(this);

    /// <summary>Sets up the state machine now (parameters, hooks, which parts its clips move) rather than on first use.</summary>
    public void PrepareAhead() => Prepare();

    protected override void OnDisable() => world.animation.Remove(this);

    protected override void Awake() => world.animation.Reserve();

    protected override void OnDestroy() => world.animation.Release();

    private bool Prepare()
    {
        if (runtimeController is null)
            return false;
        if (prepared == runtimeController)
            return true;
        prepared = runtimeController;
        values = new float[prepared.parameters.Count];
        hooks = new StateMachineBehaviour[prepared.states.Count][];
        for (int i = 0; i < hooks.Length; i++)
        {
            IReadOnlyList<Type> types = prepared.states[i].hooks;
            hooks[i] = new StateMachineBehaviour[types.Count];
            for (int h = 0; h < types.Count; h++)
                hooks[i][h] = (StateMachineBehaviour)Activator.CreateInstance(types[h])!;
        }
        transformBindings?.Clear();
        figure = gameObject.GetComponent<Figure>();
        Rebind();
        return true;
    }

    private int Find(string parameter, AnimatorParameterType type)
    {
        if (!Prepare())
            return -1;
        IReadOnlyList<AnimatorParameter> ps = prepared!.parameters;
        for (int i = 0; i < ps.Count; i++)
        {
            if (ps[i].name == parameter && ps[i].type == type)
                return i;
        }
        return -1;
    }

    /// <summary>Sets a bool parameter; unknown names do nothing.</summary>
    public void SetBool(string name, bool value)
    {
        int i = Find(name, AnimatorParameterType.Bool);
        if (i >= 0)
            values[i] = value ? 1f : 0f;
    }

    public bool GetBool(string name)
    {
        int i = Find(name, AnimatorParameterType.Bool);
        return i >= 0 && values[i] != 0f;
    }

    /// <summary>Sets a float parameter; unknown names do nothing.</summary>
    public void SetFloat(string name, float value)
    {
        int i = Find(name, AnimatorParameterType.Float);
        if (i >= 0)
            values[i] = value;
    }

    public float GetFloat(string name)
    {
        int i = Find(name, AnimatorParameterType.Float);
        return i >= 0 ? values[i] : 0f;
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it.</summary>
    public void SetTrigger(string name)
    {
        int i = Find(name, AnimatorParameterType.Trigger);
        if (i >= 0)
            values[i] = 1f;
    }

    public void ResetTrigger(string name)
    {
        int i = Find(name, AnimatorParameterType.Trigger);
        if (i >= 0)
            values[i] = 0f;
    }

    public bool IsTriggerSet(string name)
    {
        int i = Find(name, AnimatorParameterType.Trigger);
        return i >= 0 && values[i] != 0f;
    }

    /// <summary>Puts every parameter back to its default, the machine back to its default state from the start, and the figure's parts back in their rest pose.</summary>
    public void Rebind()
    {
        if (runtimeController is null)
            return;
        if (prepared != runtimeController)
        {
            Prepare();
            return;
        }
        for (int i = 0; i < values.Length; i++)
            values[i] = prepared.parameters[i].defaultValue;
        state = prepared.defaultStateIndex;
        stateTime = 0f;
        entered = false;
        // A clip moves only what it has tracks for: without this a unit back from the pool would stand up
        // from its last death only when a clip that turns the body next plays.
        figure?.ResetPose();
        BindAllClips();
    }

    // Finds the animated children of every state's clip now, so the first play of a clip (an attack in the
    // middle of a battle) does not grow the binding table during a frame.
    private void BindAllClips()
    {
        IReadOnlyList<AnimatorState> states = prepared!.states;
        for (int s = 0; s < states.Count; s++)
        {
            AnimationClip? clip = ClipOf(s);
            if (clip is null)
                continue;
            IReadOnlyList<AnimationTrack> tracks = clip.tracks;
            for (int i = 0; i < tracks.Count; i++)
                Bind(tracks[i]);
        }
    }

    private (Transform? transform, int part) Bind(AnimationTrack track)
    {
        if (figure?.definition is { } d)
        {
            int part = d.PartOf(track);
            if (part >= 0)
                return (null, part);
        }
        if (!bindings.TryGetValue(track, out Transform? target))
            bindings[track] = target = track.path.Length == 0 ? transform : transform.Find(track.path);
        return (target, -1);
    }

    /// <summary>The current state's name, time and speed, as hooks see it.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        if (!Prepare() || state < 0)
            return default;
        AnimatorState s = prepared!.states[state];
        float length = ClipOf(state)?.length ?? 0f;
        return new AnimatorStateInfo(s.name, length > 0f ? stateTime / length : 0f, length, SpeedOf(state));
    }

    private AnimationClip? ClipOf(int stateIndex) =>
        overrideController is not null && overrideController.controller == prepared ? overrideController.ClipOfState(stateIndex) : prepared!.stateClips[stateIndex];

    // Resolved to a parameter index once per controller: a frame reads a number, not a name.
    private float SpeedOf(int stateIndex)
    {
        int p = prepared!.stateSpeedParameters[stateIndex];
        return p >= 0 ? values[p] : p == AnimatorController.NoSpeedParameter ? 1f : 0f;
    }

    internal void Tick(float dt)
    {
        if (!Prepare())
            return;
        AnimatorController c = prepared!;
        if (!entered)
        {
            entered = true;
            Notify(state, Phase.Enter);
        }
        TryTransition(c);
        stateTime += dt * SpeedOf(state);
        Notify(state, Phase.Update);
        Sample(state);
        figure?.PoseSockets();
    }

    // Any-state transitions are looked at first, then the current state's, each in list order.
    private void TryTransition(AnimatorController c)
    {
        if (!TryTransitions(c, c.anyStateTransitions) && state >= 0 && state < c.transitionsFromState.Length)
            TryTransitions(c, c.transitionsFromState[state]);
    }

    private bool TryTransitions(AnimatorController c, int[] indices)
    {
        IReadOnlyList<AnimatorTransition> ts = c.transitions;
        for (int k = 0; k < indices.Length; k++)
        {
            int i = indices[k];
            AnimatorTransition t = ts[i];
            int target = c.transitionTo[i];
            if (target == state && !t.canTransitionToSelf)
                continue;
            if (!Holds(t, c.conditionParameters[i]))
                continue;
            Consume(t, c.conditionParameters[i]);
            Notify(state, Phase.Exit);
            state = target;
            stateTime = 0f;
            Notify(state, Phase.Enter);
            return true;
        }
        return false;
    }

    private bool Holds(AnimatorTransition t, int[] parameterOf)
    {
        if (t.hasExitTime)
        {
            float length = ClipOf(state)?.length ?? 0f;
            float normalized = length > 0f ? stateTime / length : 1f;
            // A little slack, so that twenty 0.02 s frames make a 0.4 s clip's end.
            if (normalized + 1e-4f < t.exitTime)
                return false;
        }
        // By index: a foreach over the read-only list would box its enumerator every frame.
        IReadOnlyList<AnimatorCondition> conditions = t.conditions;
        for (int c = 0; c < conditions.Count; c++)
        {
            AnimatorCondition cond = conditions[c];
            int i = parameterOf[c];
            if (i < 0)
                return false;
            float v = values[i];
            bool ok = cond.mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > cond.threshold,
                _ => v < cond.threshold,
            };
            if (!ok)
                return false;
        }
        return true;
    }

    private void Consume(AnimatorTransition t, int[] parameterOf)
    {
        for (int c = 0; c < parameterOf.Length; c++)
        {
            int i = parameterOf[c];
            if (i >= 0 && prepared!.parameters[i].type == AnimatorParameterType.Trigger)
                values[i] = 0f;
        }
    }

    private enum Phase { Enter, Update, Exit }

    private void Notify(int stateIndex, Phase phase)
    {
        StateMachineBehaviour[] list = hooks[stateIndex];
        if (list.Length == 0)
            return;
        AnimatorStateInfo info = GetCurrentAnimatorStateInfo();
        for (int i = 0; i < list.Length; i++)
        {
            try
            {
                switch (phase)
                {
                    case Phase.Enter:
                        list[i].OnStateEnter(this, info, 0);
                        break;
                    case Phase.Update:
                        list[i].OnStateUpdate(this, info, 0);
                        break;
                    default:
                        list[i].OnStateExit(this, info, 0);
                        break;
                }
            }
            catch (Exception e)
            {
                world.ReportError(e, this, $"state hook {list[i].GetType().Name}.{phase}");
            }
        }
    }

    private void Sample(int stateIndex)
    {
        AnimationClip? clip = ClipOf(stateIndex);
        if (clip is null || clip.tracks.Count == 0)
            return;
        float t = clip.length <= 0f ? 0f : clip.loop ? stateTime % clip.length : MathF.Min(stateTime, clip.length);
        IReadOnlyList<AnimationTrack> tracks = clip.tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            AnimationTrack track = tracks[i];
            (Transform? target, int part) = Bind(track);
            if (part >= 0)
            {
                Pose(figure!, part, track.property, track.Sample(t));
                continue;
            }
            if (target is null || target.isDestroyed)
                continue;
            System.Numerics.Vector3 v = track.Sample(t);
            switch (track.property)
            {
                case AnimatedProperty.Position:
                    target.localPosition = v;
                    break;
                case AnimatedProperty.Rotation:
                    target.localRotation = MathEx.Euler(v);
                    break;
                default:
                    target.localScale = v;
                    break;
            }
        }
    }

    private static void Pose(Figure figure, int part, AnimatedProperty property, System.Numerics.Vector3 v)
    {
        switch (property)
        {
            case AnimatedProperty.Position:
                figure.SetLocalPosition(part, v);
                break;
            case AnimatedProperty.Rotation:
                figure.SetLocalRotation(part, MathEx.Euler(v));
                break;
            default:
                figure.SetLocalScale(part, v);
                break;
        }
    }
}
