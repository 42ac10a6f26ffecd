/*
 * Carries values between a tween and the scene, with one switch on the tween's kind for each
 * direction. Begin captures the starting state in the tween's from fields; Apply blends from there
 * to the end value by the eased progress e and then calls the update callbacks. Begin has to run
 * first, since Apply reads those fields and the colour target list. No state is kept here.
 */
using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>Reads a tween's start values and writes its eased value into its target.</summary>
internal static class TweenApplier
{
    public static void Begin(Tween t)
    {
        Transform? tr = t.transform;
        switch (t.kind)
        {
            case Tween.Kind.Move:
                if (!t.hasFrom)
                    t.fromV = tr!.position;
                break;
            case Tween.Kind.MoveLocal:
                if (!t.hasFrom)
                    t.fromV = tr!.localPosition;
                break;
            case Tween.Kind.MoveY:
                t.fromF = tr!.position.Y;
                break;
            case Tween.Kind.Scale:
                if (!t.hasFrom)
                    t.fromV = tr!.localScale;
                break;
            case Tween.Kind.Rotate:
            case Tween.Kind.RotateAround:
                t.fromQ = tr!.localRotation;
                break;
            case Tween.Kind.RotateAxis:
                t.fromV = tr!.localEulerAngles;
                float current = t.eulerAxis switch { 0 => t.fromV.X, 1 => t.fromV.Y, _ => t.fromV.Z };
                // Angles above 180 become negative so that a turn to a small target stays short:
                // from 350 to 0 it starts at -10 and turns 10 degrees, not 350 back.
                t.fromF = current > 180f ? current - 360f : current;
                break;
            case Tween.Kind.Color:
                t.colorTargets = new List<IColored>();
                t.target!.GetComponentsInChildren(t.colorTargets, includeInactive: true);
                // Without a given start, the first target's colour stands for them all. With no
                // targets the blend starts at the end colour, so callbacks receive a constant
                // value.
                if (!t.hasFrom)
                    t.fromC = t.colorTargets.Count > 0 ? t.colorTargets[0].color : t.toC;
                break;
        }
    }

    public static void Apply(Tween t, float e)
    {
        t.progress = e;
        Transform? tr = t.transform;
        switch (t.kind)
        {
            case Tween.Kind.Move:
                tr!.position = Vector3.Lerp(t.fromV, t.toV, e);
                break;
            case Tween.Kind.MoveLocal:
                tr!.localPosition = Vector3.Lerp(t.fromV, t.toV, e);
                break;
            case Tween.Kind.MoveY:
                {
                    // Position is read again on each call and only Y replaced, so X and Z set
                    // elsewhere survive.
                    Vector3 p = tr!.position;
                    p.Y = t.fromF + (t.toF - t.fromF) * e;
                    tr.position = p;
                    break;
                }
            case Tween.Kind.Scale:
                tr!.localScale = Vector3.Lerp(t.fromV, t.toV, e);
                break;
            case Tween.Kind.Rotate:
                tr!.localRotation = Quaternion.Slerp(t.fromQ, t.toQ, e);
                break;
            case Tween.Kind.RotateAxis:
                {
                    Vector3 euler = t.fromV;
                    float angle = t.fromF + (t.toF - t.fromF) * e;
                    if (t.eulerAxis == 0)
                        euler.X = angle;
                    else if (t.eulerAxis == 1)
                        euler.Y = angle;
                    else
                        euler.Z = angle;
                    tr!.localRotation = MathEx.Euler(euler);
                    break;
                }
            case Tween.Kind.RotateAround:
                // Scaling the angle, rather than blending two rotations, allows more than one full
                // turn: 720 degrees at e = 0.5 gives 360. Multiplying on the right turns about the
                // axis in the object's starting frame.
                tr!.localRotation = t.fromQ * Quaternion.CreateFromAxisAngle(t.axis, t.toF * e * MathEx.Deg2Rad);
                break;
            case Tween.Kind.Color:
                {
                    Color c = Color.LerpUnclamped(t.fromC, t.toC, e);
                    List<IColored> targets = t.colorTargets!;
                    for (int i = 0; i < targets.Count; i++)
                        targets[i].color = c;
                    t.onUpdateColor?.Invoke(c);
                    break;
                }
            case Tween.Kind.ValueFloat:
                t.onUpdate?.Invoke(t.fromF + (t.toF - t.fromF) * e);
                // Returning here keeps the shared call below from invoking onUpdate a second time
                // with e in place of the value.
                return;
            case Tween.Kind.ValueVector:
                t.onUpdateVector?.Invoke(Vector3.Lerp(t.fromV, t.toV, e));
                break;
            case Tween.Kind.ValueColor:
                t.onUpdateColor?.Invoke(Color.LerpUnclamped(t.fromC, t.toC, e));
                break;
            case Tween.Kind.Spline:
                {
                    Spline s = t.spline!;
                    tr!.position = s.Point(e);
                    if (t.orientToPath)
                    {
                        Vector3 dir = s.Tangent(e);
                        if (t.orientUpright)
                            dir.Y = 0f;
                        // With almost no direction left, as on a vertical climb once Y is cleared,
                        // the previous rotation is kept.
                        if (dir.LengthSquared() > 1e-10f)
                            tr.rotation = MathEx.LookRotation(dir);
                    }
                    break;
                }
        }
        t.onUpdate?.Invoke(e);
    }
}
