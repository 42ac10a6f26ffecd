namespace Kingsmarch.Engine;

/// <summary>Where a component stands in its lifecycle.</summary>
public enum ComponentStage
{
    /// <summary>Attached, <c>Awake</c> not yet called (its object has not been active in the scene, or it is part of a template).</summary>
    Created,

    /// <summary><c>Awake</c> has run; the component is currently not enabled (disabled, or its object inactive).</summary>
    Awake,

    /// <summary><c>OnEnable</c> has run and the component takes part in the frame.</summary>
    Enabled,

    /// <summary><c>OnDestroy</c> has run (or would have, for a component never woken).</summary>
    Destroyed,
}
