using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// Everything that fights or can be destroyed: identity, army colour, health, battle numbers and presentation,
/// and the common life of a unit (set-up, damage, the damaged effect, death and the unit-dead event).
/// </summary>
/// <remarks>Movement, targeting and attacking belong to the subclasses. The base has no per-frame work.</remarks>
public partial class Unit : Behaviour
{
    public enum ArmyType { Blue = 0, Red = 1, Yellow = 2, Purple = 3 }

    public enum UnitType { Soldier = 0, DefenseBuilding = 1, King = 2, Barrack = 3, Boss = 4, TownBuilding = 5, WarMachine = 6 }

    public enum UnitAttackType { Ranged = 0, Melee = 1, None = 2 }

    public enum UnitLandType { Land = 0, Air = 1 }

    // Animation. The model (and its animator) is a child of the unit's object.
    public Animator? animator;
    public AnimationClip? attackAnimationClip;
    public AnimationClip? idleAnimationClip;
    public AnimationClip? hitAnimationClip;
    public AnimationClip? deadAnimationClip;
    public AnimationClip? walkAnimationClip;
    public AnimationClip? runAnimationClip;

    /// <summary>Candidates for the end-of-level dance; one is picked for life at the first set-up.</summary>
    public List<AnimationClip> danceAnimationClips = new();

    /// <summary>Seconds from the start of the attack animation to the blow or shot.</summary>
    [ContentRange(0, 60)]
    public float attackAnimationFireDelay;

    [ContentRange(0, 20)]
    public float attackAnimationSpeed = 1f;
    [ContentRange(0, 20)]
    public float idleAnimationSpeed = 1f;
    [ContentRange(0, 20)]
    public float hitAnimationSpeed = 1f;
    [ContentRange(0, 20)]
    public float deadAnimationSpeed = 1f;
    [ContentRange(0, 20)]
    public float walkAnimationSpeed = 1f;
    [ContentRange(0, 20)]
    public float runAnimationSpeed = 1f;

    // Sound.
    public List<AudioClip> attackSounds = new();
    [ContentRange(0, 60)]
    public float attackAnimationSFXDelay;
    public AudioClip? destroySound;

    // Army colour.
    public Material? blueArmyMaterial;
    public Material? redArmyMaterial;
    public Material? yellowArmyMaterial;
    public Material? purpleArmyMaterial;

    /// <summary>The parts of the model that take the army's material.</summary>
    public List<IRenderer> renderers = new();

    // Identity.

    /// <summary>The catalogue name templates are found by; not the scene object's name.</summary>
    public new string name = "";

    /// <summary>Range to this unit is measured to its collision surface, not its position.</summary>
    public bool isBigUnit;

    /// <summary>
    /// The upright capsule shots hit when the unit has no collider of its own (soldiers have none, so crowds
    /// cost the physics nothing): its radius and its height from the feet, in world units.
    /// </summary>
    [ContentRange(0.05, 20)]
    public float bodyRadius = 0.4f;
    [ContentRange(0.05, 50)]
    public float bodyHeight = 1.6f;

    /// <summary>Keep the health bar up at full health too (kings and buildings); other units show it once hurt.</summary>
    public bool showHealthBarAtFullHealth;

    /// <summary>
    /// Seconds a soldier's bar stays up after his last wound, so a crowd in a long fight shows bars only over the
    /// men being hit; 0 keeps a bar up from the first wound on (kings, bosses, machines and buildings).
    /// </summary>
    [ContentRange(0, 60)]
    public float healthBarSeconds;

    [RuntimeState] private float woundedAt = float.NegativeInfinity;
    [RuntimeState] private bool healthBarUp;

    [RuntimeState] private IndicatorTarget? healthBarTarget;
    [RuntimeState] private bool healthBarOffScreen;

    /// <summary>True when the unit carries a collider of its own; shots then find it through the physics world.</summary>
    [RuntimeState] public bool hasOwnCollider;

    public UnitType unitType;
    public UnitAttackType unitAttackType;
    public UnitLandType unitLandType;

    /// <summary>Squared speed at or above which a moving unit runs instead of walking.</summary>
    public float walkToRunMagnitude;

    /// <summary>Its world bounds are the unit's bounds.</summary>
    public IRenderer? mainMeshRenderer;

    // Effects.
    public GameObject? vfxUnitDestroyed;

    /// <summary>The damaged effect shows and grows only while the health ratio is at or above this.</summary>
    public float damageRatioForUnitDamagedVFX;

    public Vector3 minDamagedVFXScale;
    public Vector3 maxDamagedVFXScale;
    public GameObject? vfxUnitDamaged;
    [ContentRange(0, 100)]
    public float deadSplatScale = 1f;

    // Battle.
    [ContentRange(0, 100000)]
    public float damage;
    [ContentRange(1, 100000)]
    public float maxHP;
    public Transform? attackPoint;
    public GameObject? meleeAttackFlashVFX;
    public Transform? meleeAttackFlashPosition;
    [ContentRange(0.1, 200)]
    public float attackRangeRadius;
    [ContentRange(0.05, 60)]
    public float attackPeriod;
    [ContentRange(0, 500)]
    public float sightRangeRadius;
    [ContentRange(0, 600)]
    public float unspawnDelayAfterDie = 10f;

    // Run-time state.
    [RuntimeState] public Unit? shotBy;
    [RuntimeState] public float lastShotTime;
    [RuntimeState] public Unit? lastHit;
    [RuntimeState] public float lastHitTime;
    [RuntimeState] public float HP;
    [RuntimeState] public float attackStartTime;
    [RuntimeState] public bool isDead;
    [RuntimeState] public AnimatorOverrideController? animatorOverrideController;
    [RuntimeState] public Army? army;
    [RuntimeState] public IFormationLeader? formationLeader;
    private BattleZone? battleZone;
    [RuntimeState] public IndicatorElement? hudNavigationElement;
    [RuntimeState] public UISlider? hpSlider;
    [RuntimeState] public BehaviourTree? behaviourTree;
    [RuntimeState] public bool isAttackAnimationActive;
    private Transform? damagedVfx;

    private IndicatorTarget? indicatorTarget;

    /// <summary>
    /// Raised once per death, from the death sequence, for the few listeners that need every death (the HUD's
    /// counts, the play camera's zoom). The unit's own army, zone and leader are told first, directly
    /// (<see cref="Army.UnitDied"/>).
    /// </summary>
    public static event OnUnitDeadEvent? OnUnitDead
    {
        add => WorldEvent.Add(value);
        remove => WorldEvent.Remove(value);
    }

    /// <summary>Game time in seconds.</summary>
    protected static float Now => Time.time;

    protected override void Awake() => HookIndicator();

    // The indicator system tells the unit when its element is ready; an element that is ready already counts.
    private void HookIndicator()
    {
        if (indicatorTarget is not null || GetComponent<IndicatorTarget>() is not { } target)
            return;
        indicatorTarget = target;
        target.onElementReady += OnHUDElementReady;
        if (target.element is { } ready)
            OnHUDElementReady(ready);
    }

    protected override void OnDestroy()
    {
        if (indicatorTarget is not null)
            indicatorTarget.onElementReady -= OnHUDElementReady;
    }

    /// <summary>Puts the unit into play for <paramref name="army"/>, led by <paramref name="_formationLeader"/>, in <paramref name="_battleZone"/> (or none).</summary>
    public virtual void Init(Army? army, IFormationLeader? _formationLeader, BattleZone? _battleZone)
    {
        battleZone = _battleZone;
        this.army = army;
        formationLeader = _formationLeader;
        hasOwnCollider = GetComponent<Collider>() is not null;
        HookIndicator();
        ShowHealthBar(showHealthBarAtFullHealth);

        if (animator is not null && animatorOverrideController is null && animator.runtimeController is not null)
            InstallClipOverrides();

        if (animator is not null)
        {
            animator.Rebind();
            IdleAnimation();
            animator.updateMode = AnimatorUpdateMode.Normal;
            animator.SetFloat("idleAnimationSpeed", idleAnimationSpeed);
            animator.SetFloat("attackAnimationSpeed", attackAnimationSpeed);
            animator.SetFloat("hitAnimationSpeed", hitAnimationSpeed);
            animator.SetFloat("walkAnimationSpeed", walkAnimationSpeed);
            animator.SetFloat("runAnimationSpeed", runAnimationSpeed);
            animator.SetFloat("deadAnimationSpeed", deadAnimationSpeed);
        }

        Material? material = GetArmyMaterial();
        if (material is not null)
        {
            foreach (IRenderer r in renderers)
            {
                if (r is not null)
                    r.sharedMaterial = material;
            }
        }
        GetComponent<SideMarker>()?.Show(army?.isPlayerBase ?? false);

        isDead = false;
        HP = maxHP;
        if (hpSlider is not null)
            hpSlider.value = 1f;
        shotBy = null;
        // A copy back from the pool starts its new life as a fresh one would, not remembering its last fight;
        // "never" is long ago, so a unit nobody has attacked is not passed over as one attacked a moment ago.
        lastShotTime = float.NegativeInfinity;
        lastHit = null;
        lastHitTime = float.NegativeInfinity;
        woundedAt = float.NegativeInfinity;
        attackStartTime = 0f;
        isAttackAnimationActive = false;

        behaviourTree = GetComponent<BehaviourTree>();
        if (behaviourTree is not null)
        {
            behaviourTree.enabled = true;
            behaviourTree.ResetTree();
        }
        damagedVfx = null;
        // A copy back from the pool registers its indicator when it is handed out, before it knows its new side.
        if (hudNavigationElement is not null)
            TintFill(hudNavigationElement);
    }

    // Kept for the unit's whole life, also across returns to the pool, so its dance never changes.
    private void InstallClipOverrides()
    {
        animatorOverrideController = new AnimatorOverrideController(animator!.runtimeController!);
        animator.overrideController = animatorOverrideController;
        SetSlot("Idle", idleAnimationClip);
        SetSlot("Walk", walkAnimationClip);
        SetSlot("Run", runAnimationClip);
        SetSlot("Attack", attackAnimationClip);
        SetSlot("Hit", hitAnimationClip);
        SetSlot("Dead", deadAnimationClip);
        if (danceAnimationClips.Count > 0)
            SetSlot("Dance", danceAnimationClips[world.random.Range(0, danceAnimationClips.Count)]);
    }

    // A template without a clip for a slot keeps the controller's own.
    private void SetSlot(string slot, AnimationClip? clip)
    {
        if (clip is not null)
            animatorOverrideController![slot] = clip;
    }

    // Without an army (or with no colour) a unit wears blue.
    private Material? GetArmyMaterial() => army is { } a
        ? ArmyColours.Pick(a.armyType, blueArmyMaterial, redArmyMaterial, yellowArmyMaterial, purpleArmyMaterial, otherwise: blueArmyMaterial)
        : blueArmyMaterial;

    /// <summary>The indicator element is ready: show it, tint its fill for the side and take its slider as the health bar.</summary>
    public void OnHUDElementReady(IndicatorElement? element)
    {
        hudNavigationElement = element;
        if (element is null)
            return;
        element.gameObject.SetActive(true);
        GameObject? slider = element.GetPart("Slider");
        TintFill(element);
        if (slider is not null)
            hpSlider = slider.GetComponent<UISlider>();
    }

    // A crowd at full health shows no bars; a bar comes up with the first wound and stays for the unit's life.
    // A soldier's bar shows only while he is in view: pinned to the screen's edge, a crowd's wounded off
    // screen stacked columns of bars there. Kings, bosses, machines and buildings keep their pins.
    private protected void ShowHealthBar(bool shown)
    {
        if (healthBarTarget is null)
        {
            healthBarTarget = GetComponent<IndicatorTarget>();
            if (healthBarTarget is null)
                return;
            healthBarOffScreen = healthBarTarget.showOffScreen && unitType != UnitType.Soldier;
        }
        healthBarTarget.showOnScreen = shown;
        healthBarTarget.showOffScreen = shown && healthBarOffScreen;
        healthBarUp = shown;
    }

    /// <summary>A wound: the bar comes up (again) and its quiet time starts over.</summary>
    private protected void ShowWoundedHealthBar()
    {
        woundedAt = Now;
        ShowHealthBar(true);
    }

    /// <summary>Takes down the bar of a unit not wounded for <see cref="healthBarSeconds"/>; called once a frame by moving units.</summary>
    private protected void QuietHealthBar()
    {
        if (healthBarUp && healthBarSeconds > 0f && !showHealthBarAtFullHealth && Now - woundedAt > healthBarSeconds)
            ShowHealthBar(false);
    }

    private void TintFill(IndicatorElement element)
    {
        if (element.GetPart("Fill")?.GetComponent<UIImage>() is { } image)
            image.tint = LevelContext.Of(world).HUDElementColor(!(army?.isPlayerBase ?? false));
    }

    // A death goes to whom it concerns: the unit's army (its register first, then its zones, its king, its
    // production zones), a squad that leads it, and only then the listeners of every death.
    internal static void RaiseUnitDead(Unit unit)
    {
        unit.army?.UnitDied(unit);
        if (unit.formationLeader is Squad squad)
            squad.FollowerDied(unit);
        WorldEvent.Of<OnUnitDeadEvent>()?.Invoke(unit);
    }
}
