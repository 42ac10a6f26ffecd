using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The circle a timed zone (a production circle, the flag circle) is drawn as and triggered by, made from one
/// radius when the zone wakes: the disc, its rings and the trigger are that wide, so the zone works as soon as
/// the king's body is over the disc, as the player sees it, and not before.
/// </summary>
public sealed class GroundCircle : Behaviour
{
    /// <summary>The disc's radius on the ground.</summary>
    [ContentRange(0.5, 50)]
    public float radius = 2.75f;

    /// <summary>How far a king's body reaches past his feet (his collider's radius): with his feet this far off the disc he is still over its edge (a test holds it to the king's collider).</summary>
    [ContentRange(0, 5)]
    public float bodyReach = 0.45f;

    public SphereCollider? trigger;
    public SpriteRenderer? disc;

    /// <summary>Rings drawn on the disc (unit meshes), scaled to <see cref="ringShare"/> of its width.</summary>
    public List<Transform> rings = new();

    [ContentRange(0.1, 1)]
    public float ringShare = 0.91f;

    protected override void Awake() => Apply();

    /// <summary>Sizes the trigger, the disc and the rings from <see cref="radius"/>.</summary>
    public void Apply()
    {
        if (trigger is not null)
            trigger.radius = radius;
        if (disc is not null)
            disc.size = new Vector2(2f * radius, 2f * radius);
        float ring = 2f * radius * ringShare;
        foreach (Transform t in rings)
        {
            if (t is not null)
                t.localScale = new Vector3(ring, t.localScale.Y, ring);
        }
    }

}
