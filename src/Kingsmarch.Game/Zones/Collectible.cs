using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// A spinning pick-up of a level, a gate key or a gold piece. Touched by a king it is collected at once, or, when
/// magnetic, flies to the player's king and is collected on arrival. Every pick-up is credited to the level's
/// player king, whoever touched it.
/// </summary>
public class Collectible : Behaviour
{
    public enum CollectibleType { None = -1, Key = 0, Gold = 1 }

    public enum RotationAxis { x = 0, y = 1, z = 2 }

    public CollectibleType collectibleType;

    /// <summary>Base orientation, Euler degrees.</summary>
    public Vector3 initRot = new(90f, 0f, 0f);

    /// <summary>Spin about the local x, y and z axes, degrees per second.</summary>
    public Vector3 rotation;

    /// <summary>The axis that takes the initial rotation offset.</summary>
    public RotationAxis rotationAxis;

    public bool isMagnetic;
    [ContentRange(0, 200)]
    public float magneticMoveSpeed = 10f;
    public AudioClip? collectionSound;
    public GameObject? collectionVFX;

    private bool isMagneticActive;
    private King? playerKing;

    /// <summary>Close enough to the king's attack point to count as arrived.</summary>
    private const float ArrivalDistance = 0.1f;

    /// <summary>Takes the level's player king and the base orientation, <paramref name="initialRotation"/> degrees added on the chosen axis.</summary>
    public virtual void Init(float initialRotation)
    {
        playerKing = LevelContext.Of(world).level?.playerKing;
        isMagneticActive = false;
        Vector3 euler = initRot;
        switch (rotationAxis)
        {
            case RotationAxis.x: euler.X += initialRotation; break;
            case RotationAxis.y: euler.Y += initialRotation; break;
            default: euler.Z += initialRotation; break;
        }
        transform.rotation = MathEx.Euler(euler);
    }

    /// <summary>A king touched it: collected now, or the flight to the player king begins. The toucher is not credited; the player king is.</summary>
    public void Collect(Unit collectedByUnit)
    {
        if (!isMagnetic)
            Collected();
        else
            isMagneticActive = true;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        transform.rotation *= MathEx.Euler(rotation * dt);
        if (!isMagneticActive || playerKing is null || playerKing.isDestroyed)
            return;
        Vector3 goal = AttractionPoint(playerKing);
        transform.position = MathEx.MoveTowards(transform.position, goal, magneticMoveSpeed * dt);
        if (Vector3.Distance(transform.position, goal) <= ArrivalDistance)
            Collected();
    }

    private static Vector3 AttractionPoint(King king) => (king.attackPoint ?? king.transform).position;

    /// <summary>Back to the pool first, then the credit, the sound, the haptic and the effect where it was.</summary>
    protected virtual void Collected()
    {
        isMagneticActive = false;
        Vector3 where = transform.position;
        ObjectPoolManager.Unspawn(gameObject);
        playerKing?.CollectibleCollected(this);
        if (collectionSound is not null)
            AudioManager.PlaySound(collectionSound, 0f);
        HapticManager.Light();
        if (collectionVFX is not null && ObjectPoolManager.Spawn(collectionVFX) is { } vfx)
            vfx.transform.position = where;
    }

    /// <summary>"Key" for a key, "" for anything else.</summary>
    public static string GetCollectibleTypeString(CollectibleType _collectibleType) =>
        _collectibleType == CollectibleType.Key ? "Key" : "";
}
