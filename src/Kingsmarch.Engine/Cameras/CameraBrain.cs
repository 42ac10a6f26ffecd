using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>
/// Picks the one camera shown: the most recently activated enabled virtual camera. On a switch it blends
/// from the old view to the new one over <see cref="blendSeconds"/> of real time.
/// </summary>
public sealed class CameraBrain
{
    private readonly List<VirtualCamera> cameras = new(4);
    private readonly World world;
    private long stamps;
    private VirtualCamera? shown;
    private Vector3 blendFromPosition;
    private Quaternion blendFromRotation = Quaternion.Identity;
    private float blendFromFov = 40f;
    private float blendElapsed;

    internal CameraBrain(World world) => this.world = world;

    /// <summary>Seconds a switch between cameras takes.</summary>
    public float blendSeconds { get; set; } = 0.5f;

    /// <summary>The camera being shown (the blend's destination), or null.</summary>
    public VirtualCamera? activeCamera => shown;

    /// <summary>True while a switch is blending.</summary>
    public bool isBlending => shown is not null && blendElapsed < blendSeconds;

    /// <summary>The view to draw this frame.</summary>
    public Vector3 position { get; private set; } = new(0f, 10f, 12f);

    public Quaternion rotation { get; private set; } = MathEx.LookRotation(new Vector3(0f, -10f, -12f));

    public float fieldOfView { get; private set; } = 40f;

    /// <summary>
    /// Where a world point appears on the screen of the given size (pixels, y down), as the current view shows it;
    /// false when the point is behind the camera (the position is then mirrored so it still points the right way).
    /// </summary>
    public bool WorldToScreen(Vector3 point, float screenWidth, float screenHeight, out Vector2 screen)
    {
        Vector3 local = Vector3.Transform(point - position, Quaternion.Inverse(rotation));
        float tanHalf = MathF.Tan(fieldOfView * MathEx.Deg2Rad / 2f);
        float aspect = screenWidth / MathF.Max(1f, screenHeight);
        bool inFront = local.Z > 1e-4f;
        float depth = MathF.Max(MathF.Abs(local.Z), 1e-4f);
        float x = local.X / (depth * tanHalf * aspect), y = local.Y / (depth * tanHalf);
        if (!inFront)
        {
            x = -x;
            y = -y;
        }
        screen = new Vector2((x + 1f) * 0.5f * screenWidth, (1f - y) * 0.5f * screenHeight);
        return inFront;
    }

    internal void Register(VirtualCamera cam)
    {
        cam.activationStamp = ++stamps;
        if (!cameras.Contains(cam))
            cameras.Add(cam);
    }

    internal void Unregister(VirtualCamera cam) => cameras.Remove(cam);

    /// <summary>Runs after <c>LateUpdate</c>: follows, picks and blends.</summary>
    internal void Run()
    {
        float dt = world.clock.unscaledDeltaTime;
        VirtualCamera? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            VirtualCamera c = cameras[i];
            c.Follow(dt);
            if (best is null || c.activationStamp > best.activationStamp)
                best = c;
        }
        if (best is null)
            return;
        if (best != shown)
        {
            bool first = shown is null;
            blendFromPosition = position;
            blendFromRotation = rotation;
            blendFromFov = fieldOfView;
            shown = best;
            blendElapsed = first ? blendSeconds : 0f;
        }
        else
        {
            blendElapsed += dt;
        }
        Vector3 p = best.transform.position;
        Quaternion r = best.viewRotation;
        float fov = best.fieldOfView;
        if (blendElapsed < blendSeconds)
        {
            float t = Easing.Evaluate(Ease.InOutSine, blendElapsed / blendSeconds);
            p = Vector3.Lerp(blendFromPosition, p, t);
            r = Quaternion.Slerp(blendFromRotation, r, t);
            fov = blendFromFov + (fov - blendFromFov) * t;
        }
        position = p;
        rotation = r;
        fieldOfView = fov;
    }
}
