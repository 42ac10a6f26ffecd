namespace Kingsmarch.Engine;

/// <summary>The kinds of animator parameters.</summary>
public enum AnimatorParameterType { Bool, Float, Trigger }

/// <summary>How a transition condition compares a parameter.</summary>
public enum ConditionMode { If, IfNot, Greater, Less }

/// <summary>One parameter of a state machine and its default.</summary>
public sealed record AnimatorParameter(string name, AnimatorParameterType type, float defaultValue);

/// <summary>One condition of a transition: a bool or trigger that is set (If) or not (IfNot), or a float above or below a threshold.</summary>
public sealed record AnimatorCondition(string parameter, ConditionMode mode, float threshold);

/// <summary>A move from one state (or from any state when <see cref="from"/> is null) to another.</summary>
public sealed record AnimatorTransition(string? from, string to, IReadOnlyList<AnimatorCondition> conditions, bool hasExitTime, float exitTime, bool canTransitionToSelf);

/// <summary>A state: the clip slot it plays, an optional float parameter that scales its speed, and its hook types.</summary>
public sealed record AnimatorState(string name, string slot, string? speedParameter, IReadOnlyList<Type> hooks);

/// <summary>
/// A state machine: parameters, states playing clip slots, and transitions. Shared by every animator that uses
/// it; an <see cref="AnimatorOverrideController"/> puts clips in the slots.
/// </summary>
public sealed class AnimatorController : IAsset
{
    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorState> states,
        IReadOnlyList<AnimatorTransition> transitions, string defaultState, IReadOnlyDictionary<string, AnimationClip>? clips = null)
    {
        resourcePath = name;
        this.parameters = parameters;
        this.states = states;
        this.transitions = transitions;
        this.clips = clips ?? new Dictionary<string, AnimationClip>();
        defaultStateIndex = IndexOf(defaultState);
        if (defaultStateIndex < 0)
            throw new ArgumentException($"The default state '{defaultState}' is not one of the states.", nameof(defaultState));
        foreach (AnimatorTransition t in transitions)
        {
            if ((t.from is not null && IndexOf(t.from) < 0) || IndexOf(t.to) < 0)
                throw new ArgumentException($"A transition names a state that does not exist ({t.from ?? "any"} -> {t.to}).", nameof(transitions));
        }
        // Names resolved once, so a frame compares numbers, not strings.
        transitionFrom = new int[transitions.Count];
        transitionTo = new int[transitions.Count];
        conditionParameters = new int[transitions.Count][];
        for (int i = 0; i < transitions.Count; i++)
        {
            AnimatorTransition t = transitions[i];
            transitionFrom[i] = t.from is null ? -1 : IndexOf(t.from);
            transitionTo[i] = IndexOf(t.to);
            conditionParameters[i] = new int[t.conditions.Count];
            for (int c = 0; c < t.conditions.Count; c++)
                conditionParameters[i][c] = ParameterIndex(t.conditions[c].parameter);
        }
        // The transitions an animator tries each frame, in the order it tries them: any-state ones, then per state.
        var any = new List<int>();
        var byState = new List<int>[states.Count];
        for (int s = 0; s < byState.Length; s++)
            byState[s] = new List<int>();
        for (int i = 0; i < transitions.Count; i++)
        {
            if (transitionFrom[i] < 0)
                any.Add(i);
            else
                byState[transitionFrom[i]].Add(i);
        }
        anyStateTransitions = any.ToArray();
        transitionsFromState = byState.Select(l => l.ToArray()).ToArray();
        stateClips = new AnimationClip?[states.Count];
        stateSpeedParameters = new int[states.Count];
        for (int i = 0; i < states.Count; i++)
        {
            stateClips[i] = this.clips.GetValueOrDefault(states[i].slot);
            string? speed = states[i].speedParameter;
            stateSpeedParameters[i] = speed is null ? NoSpeedParameter : FloatParameterIndex(speed);
        }
    }

    /// <summary>Per state: the index of the float parameter that scales its speed, <see cref="NoSpeedParameter"/> (speed 1), or -1 when it names no float parameter (speed 0, as reading a missing float gives).</summary>
    internal readonly int[] stateSpeedParameters;

    internal const int NoSpeedParameter = -2;

    private int FloatParameterIndex(string name)
    {
        for (int i = 0; i < parameters.Count; i++)
        {
            if (parameters[i].name == name && parameters[i].type == AnimatorParameterType.Float)
                return i;
        }
        return -1;
    }

    /// <summary>Per state: the clip the controller itself puts in its slot, or null.</summary>
    internal readonly AnimationClip?[] stateClips;

    /// <summary>The transitions from any state, in list order.</summary>
    internal readonly int[] anyStateTransitions;

    /// <summary>Per state: the transitions from it, in list order.</summary>
    internal readonly int[][] transitionsFromState;

    /// <summary>Per transition: the index of its source state, -1 for any state.</summary>
    internal readonly int[] transitionFrom;

    /// <summary>Per transition: the index of its target state.</summary>
    internal readonly int[] transitionTo;

    /// <summary>Per transition and condition: the index of the parameter it reads, -1 when there is none of that name.</summary>
    internal readonly int[][] conditionParameters;

    private int ParameterIndex(string name)
    {
        for (int i = 0; i < parameters.Count; i++)
        {
            if (parameters[i].name == name)
                return i;
        }
        return -1;
    }

    public string resourcePath { get; }

    public IReadOnlyList<AnimatorParameter> parameters { get; }

    public IReadOnlyList<AnimatorState> states { get; }

    public IReadOnlyList<AnimatorTransition> transitions { get; }

    /// <summary>The clips the controller itself puts in its slots (overrides replace them).</summary>
    public IReadOnlyDictionary<string, AnimationClip> clips { get; }

    public int defaultStateIndex { get; }

    public int IndexOf(string state)
    {
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i].name == state)
                return i;
        }
        return -1;
    }

    internal static AnimatorController? Load(ContentLibrary library, string path) => AnimationFiles.ReadController(library, path);
}

/// <summary>A layer over a controller that puts other clips in its slots, by slot name.</summary>
/// <remarks>Kept per state of the controller (a slot's clip is every state's that plays the slot), so a unit's overrides are one small array.</remarks>
public sealed class AnimatorOverrideController
{
    private readonly AnimationClip?[] byState;

    // Slots no state plays: kept only so that what is put in can be read back.
    private Dictionary<string, AnimationClip>? unplayed;

    public AnimatorOverrideController(AnimatorController controller)
    {
        this.controller = controller ?? throw new ArgumentNullException(nameof(controller));
        byState = new AnimationClip?[controller.states.Count];
    }

    public AnimatorController controller { get; }

    /// <summary>The clip in a slot: the override, else the controller's own; setting null removes the override.</summary>
    public AnimationClip? this[string slot]
    {
        get
        {
            IReadOnlyList<AnimatorState> states = controller.states;
            for (int i = 0; i < states.Count; i++)
            {
                if (states[i].slot == slot)
                    return ClipOfState(i);
            }
            return unplayed?.GetValueOrDefault(slot) ?? controller.clips.GetValueOrDefault(slot);
        }
        set
        {
            bool played = false;
            IReadOnlyList<AnimatorState> states = controller.states;
            for (int i = 0; i < states.Count; i++)
            {
                if (states[i].slot != slot)
                    continue;
                byState[i] = value;
                played = true;
            }
            if (played)
                return;
            if (value is null)
                unplayed?.Remove(slot);
            else
                (unplayed ??= new Dictionary<string, AnimationClip>(StringComparer.Ordinal))[slot] = value;
        }
    }

    /// <summary>The clip the state at <paramref name="stateIndex"/> of the controller plays.</summary>
    internal AnimationClip? ClipOfState(int stateIndex) => byState[stateIndex] ?? controller.stateClips[stateIndex];
}

/// <summary>What a state hook is told about the state.</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length, float speed)
{
    public bool IsName(string stateName) => name == stateName;
}

/// <summary>Code attached to a state: told when the state is entered, every frame in it, and when it is left.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
