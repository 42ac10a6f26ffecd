using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// A marked circle in an army's base that builds units of one kind while that army's king stands in it: a ring
/// empties over the production time, a unit appears and joins the army, and the next starts at once, until the
/// king leaves, the capacity is used up or the soldier limit is reached. The tower zone is a base structure
/// that builds its one tower and is operational from then on.
/// </summary>
public sealed class ProductionZone : Behaviour
{
    public enum ProductionType
    {
        Warrior = 0, Archer = 1, Dragon = 2, BallistaTower = 3, Tank = 4, Catapult = 5, Ballista = 6, Ram = 7,
        Cavalry = 8, Knight = 9, Infantry = 10,
    }

    public ProductionType productionType;
    [ContentRange(0.05, 600)]
    public float productionTime = 2f;
    [ContentRange(0, 200)]
    public int capacity = 1;
    public AudioClip? unitSpawnSound;
    public Transform? backgroundSprite;
    public Transform? fillSprite;

    /// <summary>The progress ring; its material is the army's fill material, whose "_Arc2" is the arc in degrees.</summary>
    public MeshRenderer? radialSpriteRenderer;

    public Color productionCircleColorFrom = Color.white;
    public Color productionCircleColorTo = Color.white;
    public TextMesh3D? remainingCapacityGroundText;
    public TextMesh3D? remainingCapacitySliderText;

    private bool isProductionActive;
    private bool isUnitInProgress;
    private Army? army;
    private bool isZoneOperational;
    private int remainingCapacity;

    // The king of this zone's army who stepped in and has not left, whether or not his start was refused.
    private King? standingKing;

    private static readonly ImmutableArray<string> unitNames =
        ["Warrior", "Archer", "Dragon", "Ballista Tower", "Tank", "Catapult", "Ballista", "Ram", "Cavalry", "Knight", "Infantry"];

    /// <summary>The catalogue name of the unit a zone of <paramref name="type"/> builds, or null for no such kind.</summary>
    public static string? UnitNameFor(ProductionType type) => (uint)type < (uint)unitNames.Length ? unitNames[(int)type] : null;

    public static event OnProductionCompletedEvent? OnProductionCompleted
    {
        add => WorldEvent.Add(value);
        remove => WorldEvent.Remove(value);
    }


    public void Init(Army army)
    {
        this.army = army;
        isZoneOperational = productionType != ProductionType.BallistaTower;
        if (radialSpriteRenderer is not null && LevelContext.Of(world).ProductionZoneFillMaterial(army.armyType) is { } fill)
            radialSpriteRenderer.sharedMaterial = fill;
        remainingCapacity = capacity;
        standingKing = null;
        UpdateRemainingCapacityText();
    }

    public bool IsBaseStructure() => productionType == ProductionType.BallistaTower;

    public bool IsZoneOperational() => isZoneOperational;

    public Army? GetArmyBase() => army;

    public int GetRemainingCapacity() => remainingCapacity;

    /// <summary>True from a successful start until the king leaves.</summary>
    public bool IsProductionActive() => isProductionActive;

    /// <summary>True while a unit is being built: from a successful start until it completes or the king leaves.</summary>
    public bool IsUnitInProgress() => isUnitInProgress;

    /// <summary>Starts building one unit for the entering king's army; false when refused.</summary>
    public bool StartProduction(King enteredKing)
    {
        if (enteredKing.army == army && army is not null)
            standingKing = enteredKing;
        if (remainingCapacity < 1 || enteredKing.army != army || army is null)
            return false;
        if (IsBaseStructure() ? isZoneOperational : army.IsMaxSoldierLimitReached())
            return false;
        isProductionActive = true;
        isUnitInProgress = true;
        backgroundSprite?.gameObject.SetActive(true);
        fillSprite?.gameObject.SetActive(true);

        if (radialSpriteRenderer is not null)
            ZoneRing.Empty(world.tweens, radialSpriteRenderer, productionTime, () => CompleteUnit(enteredKing));
        else
            world.tweens.DelayedCall(gameObject, productionTime, () => CompleteUnit(enteredKing));
        ZoneRing.Pulse(world.tweens, gameObject, productionCircleColorFrom, productionCircleColorTo);
        return true;
    }

    private void CompleteUnit(King enteredKing)
    {
        isUnitInProgress = false;
        backgroundSprite?.gameObject.SetActive(false);
        fillSprite?.gameObject.SetActive(false);
        if (InstantiatePrefab() is { } unit)
        {
            unit.Init(army, army?.king, enteredKing.GetBattleZone());
            WorldEvent.Of<OnProductionCompletedEvent>()?.Invoke(this, unit);
        }
        remainingCapacity--;
        UpdateRemainingCapacityText();
        if (unitSpawnSound is not null)
            AudioManager.PlaySound(unitSpawnSound, 0f);
        HapticManager.Soft();
        isZoneOperational = true;
        if (isProductionActive && !IsBaseStructure() && remainingCapacity >= 1)
            StartProduction(enteredKing);
    }

    /// <summary>The king left: the unit in progress is lost and the circle fades back; false for a king of another army.</summary>
    public bool CancelProduction(King leavingKing)
    {
        if (leavingKing.army != army)
            return false;
        if (standingKing == leavingKing)
            standingKing = null;
        if (isProductionActive && radialSpriteRenderer is not null)
        {
            world.tweens.CancelAll(radialSpriteRenderer.gameObject);
            backgroundSprite?.gameObject.SetActive(false);
            fillSprite?.gameObject.SetActive(false);
        }
        else if (isProductionActive)
        {
            backgroundSprite?.gameObject.SetActive(false);
            fillSprite?.gameObject.SetActive(false);
        }
        isProductionActive = false;
        isUnitInProgress = false;
        world.tweens.CancelAll(gameObject);
        world.tweens.ColorTo(gameObject, productionCircleColorFrom, 0.2f);
        return true;
    }

    // A chain stopped at the soldier limit (or a start refused there) goes on by itself once soldiers have died,
    // for as long as the king stays: he should not have to step out and in again.
    protected override void Update()
    {
        if (standingKing is null || isUnitInProgress || remainingCapacity < 1 || army is null || IsBaseStructure())
            return;
        if (standingKing.IsDead() || !standingKing.gameObject.activeInHierarchy)
        {
            standingKing = null;
            return;
        }
        if (!army.IsMaxSoldierLimitReached())
            StartProduction(standingKing);
    }

    internal Unit? GetPrefabToProduce() =>
        LevelContext.Of(world).ProductionTemplate(UnitNameFor(productionType), productionType, "production zone", gameObject);

    internal Unit? InstantiatePrefab() =>
        GetPrefabToProduce() is { } template ? ObjectPoolManager.Spawn(template.gameObject, transform.position, Quaternion.Identity)?.GetComponent<Unit>() : null;

    internal void UpdateRemainingCapacityText()
    {
        string count = remainingCapacity.ToString(CultureInfo.InvariantCulture);
        if (remainingCapacityGroundText is not null)
            remainingCapacityGroundText.text = "<size=10><color=#51FF00>" + count + "</color></size>\n" + (UnitNameFor(productionType) ?? productionType.ToString());
        if (remainingCapacitySliderText is not null)
            remainingCapacitySliderText.text = count;
    }

    // Without its barrack the army builds no soldiers: the zone goes a second later. Tower zones stay.
    internal void BarrackDied()
    {
        if (!IsBaseStructure())
            DestroyProductionZone();
    }

    internal void DestroyProductionZone() => ObjectPoolManager.Unspawn(gameObject, 1f);
}
