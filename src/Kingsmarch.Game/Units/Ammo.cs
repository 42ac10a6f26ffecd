using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// A shot: taken from the pool by a ranged unit, placed at a fire point, then moved, aged and scanned every
/// physics step until it hits something it may hurt, explodes on the ground or outlives its duration.
/// </summary>
public class Ammo : Behaviour
{
    public enum ScanMethod { Raycast = 0, OverlapSphere = 1 }

    /// <summary>Straight flight speed, units per second (a projectile's speed along its arc too).</summary>
    [ContentRange(0, 500)]
    public float speed = 1f;

    /// <summary>Seconds from <see cref="Init"/> after which the shot goes back to the pool.</summary>
    [ContentRange(0, 60)]
    public float duration = 5f;

    /// <summary>Damage dealt to each unit hit (its own value, not the shooter's).</summary>
    [ContentRange(0, 100000)]
    public float damage = 1f;

    /// <summary>Length of the hit ray, or radius of the hit sphere.</summary>
    [ContentRange(0, 50)]
    public float raycastDistance = 0.5f;

    public GameObject? impactPrefab;
    public bool explodeWhenHitGround;
    public AudioClip? hitSound;
    public AudioClip? shootSound;

    /// <summary>When false, an explosion from a ray hit places and turns its impact effect at the surface hit.</summary>
    public bool isGroundExplosionHit;

    /// <summary>When true the shot hurts nobody directly: its explosion hurts every enemy within <see cref="areaDamageRadius"/>.</summary>
    public bool giveAreaDamageWhenExplode;

    [ContentRange(0, 100)]
    public float areaDamageRadius;
    public ScanMethod scanMethod;

    /// <summary>The part that takes the army colour.</summary>
    public IRenderer? renderer;

    public Material? blueArmyMaterial, redArmyMaterial, yellowArmyMaterial, purpleArmyMaterial;

    /// <summary>The unit that fired it.</summary>
    [RuntimeState] public Unit? shooter;

    [RuntimeState] public float startTime;
    [RuntimeState] public Vector3 targetPoint;
    [RuntimeState] public Vector3 shootDirection;

    /// <summary>True once stuck in the ground; it moves no more.</summary>
    [RuntimeState] public bool stuck;

    // The world's buffers for every shot's queries: they run one at a time, in the physics step.
    protected Collider[] OverlapBuffer => WorldState.Of(world).shotColliders;

    protected Unit[] BodyBuffer => WorldState.Of(world).shotBodies;



    /// <summary>Sets the shot off from where it has been placed, towards <paramref name="_targetPoint"/>.</summary>
    public virtual void Init(Unit? _shooter, Vector3 _targetPoint)
    {
        shooter = _shooter;
        targetPoint = _targetPoint;
        shootDirection = _targetPoint - transform.position;
        startTime = Time.time;
        stuck = false;
        if (renderer is not null && shooter?.GetArmy() is { } army)
        {
            Material? m = ArmyColours.Pick(army.armyType, blueArmyMaterial, redArmyMaterial, yellowArmyMaterial, purpleArmyMaterial, otherwise: null);
            if (m is not null)
                renderer.sharedMaterial = m;
        }
        if (shootSound is not null)
            AudioManager.PlaySound(shootSound, 0f);
    }

    protected override void FixedUpdate() => OnEachUpdate();

    /// <summary>One physics step: move, go back to the pool once the lifetime is over, otherwise look for a hit.</summary>
    public virtual void OnEachUpdate()
    {
        Move();
        if (Time.time - startTime > duration)
        {
            ObjectPoolManager.Unspawn(gameObject);
            return;
        }
        Scan();
    }

    /// <summary>Straight flight along the shot's forward direction.</summary>
    public virtual void Move()
    {
        if (stuck)
            return;
        transform.position += transform.forward * (speed * Time.fixedDeltaTime);
    }

    private void Scan()
    {
        if (scanMethod == ScanMethod.Raycast)
            ScanRay();
        else
            ScanSphere();
    }

    private void ScanRay()
    {
        Vector3 origin = transform.position;
        Vector3 forward = transform.forward;
        // Zone circles and pick-ups are triggers: a shot flies through them.
        bool any = Physics.Raycast(origin, forward, out RaycastHit hit, raycastDistance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        if (!giveAreaDamageWhenExplode && UnitBodies.Raycast(world, shooter, origin, forward, raycastDistance, out float d) is { } body && (!any || d < hit.distance))
        {
            OnHit(body);
            Explode(BodyHit(body, origin + forward * d), withHit: true);
            return;
        }
        if (!any)
            return;
        Unit? u = hit.collider.gameObject.GetComponent<Unit>();
        if (!giveAreaDamageWhenExplode && u is not null && IsEnemy(u))
        {
            OnHit(u);
            Explode(hit, withHit: true);
        }
        else if (hit.collider.gameObject.layer == GameLayers.Ground)
        {
            if (explodeWhenHitGround)
                Explode(hit, withHit: true);
            else
                stuck = true;
        }
    }

    // A hit on a body: the surface normal points out from the body's axis.
    private static RaycastHit BodyHit(Unit body, Vector3 point)
    {
        Vector3 axis = body.transform.position;
        Vector3 n = new(point.X - axis.X, 0f, point.Z - axis.Z);
        return new RaycastHit { point = point, normal = n.LengthSquared() > 1e-8f ? Vector3.Normalize(n) : Vector3.UnitY, distance = 0f };
    }

    private void ScanSphere()
    {
        Unit[] bodies = BodyBuffer;
        int touched = giveAreaDamageWhenExplode ? 0 : UnitBodies.Overlap(world, shooter, transform.position, raycastDistance, bodies);
        if (touched > 0)
        {
            Unit first = bodies[0];
            Array.Clear(bodies, 0, touched);
            OnHit(first);
            Explode(default, withHit: false);
            return;
        }
        Collider[] found = OverlapBuffer;
        int n = Physics.OverlapSphereNonAlloc(transform.position, raycastDistance, found);
        for (int i = 0; i < n; i++)
        {
            GameObject go = found[i].gameObject;
            if (!giveAreaDamageWhenExplode && go.GetComponent<Unit>() is { } u && IsEnemy(u))
            {
                OnHit(u);
                Explode(default, withHit: false);
                return;
            }
            if (go.layer == GameLayers.Ground)
            {
                if (explodeWhenHitGround)
                {
                    Explode(default, withHit: false);
                    return;
                }
                stuck = true;
            }
        }
    }

    /// <summary>True for a unit of another army than the shooter's.</summary>
    protected bool IsEnemy(Unit u) => u.GetArmy() != shooter?.GetArmy();

    private protected void OnHit(Unit? target)
    {
        if (EngineObject.IsAlive(target) && target != shooter && EngineObject.IsAlive(shooter))
            target!.OnRangedShot(this);
    }

    private void Explode(RaycastHit hit, bool withHit)
    {
        Vector3 p = transform.position;
        Vector3 f = transform.forward;
        ObjectPoolManager.Unspawn(gameObject);
        if (hitSound is not null)
            AudioManager.PlaySound(hitSound, 0f);
        if (impactPrefab is not null && ObjectPoolManager.Spawn(impactPrefab, p, impactPrefab.transform.rotation) is { } impact)
        {
            if (!isGroundExplosionHit && withHit)
            {
                impact.transform.position = hit.point;
                Vector3 n = hit.normal;
                Vector3 reflected = f - 2f * Vector3.Dot(f, n) * n;
                impact.transform.rotation = MathEx.FromToRotation(impact.transform.forward, reflected) * impact.transform.rotation;
            }
        }
        if (!giveAreaDamageWhenExplode || !EngineObject.IsAlive(shooter))
            return;
        Collider[] found = OverlapBuffer;
        int count = Physics.OverlapSphereNonAlloc(p, areaDamageRadius, found);
        for (int i = 0; i < count; i++)
        {
            // Once per collider inside: a unit with two colliders in the blast is hit twice.
            if (found[i].gameObject.GetComponent<Unit>() is { } u && IsEnemy(u))
                OnHit(u);
        }
        // Units without colliders count once each, as one collider would.
        HitBodies(p, areaDamageRadius);
    }

    /// <summary>Hits every unit without a collider of its own whose body the sphere touches.</summary>
    protected int HitBodies(Vector3 center, float radius)
    {
        Unit[] bodies = BodyBuffer;
        int n = UnitBodies.Overlap(world, shooter, center, radius, bodies);
        for (int i = 0; i < n; i++)
            OnBodyHit(bodies[i]);
        Array.Clear(bodies, 0, n);
        return n;
    }

    protected virtual void OnBodyHit(Unit target) => OnHit(target);
}
