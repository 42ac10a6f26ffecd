/*
 * Answers the exact questions the physics code asks about spheres, boxes and capsules: how large,
 * touching or not, where a ray enters and how to push a capsule free. Most answers come down to
 * closest points: a capsule is treated as a segment with a radius, so its tests measure from that
 * segment and compare with the radii. Two boxes are compared by separating axes instead, and rays
 * are solved directly per kind. CharacterController's move first takes a shape's bounds to gather
 * near colliders, then asks for a push from each. Nothing is stored between calls; results depend
 * on the arguments alone.
 */
using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>Exact ray, overlap and separation tests between shapes.</summary>
internal static class Geometry
{
    /// <summary>The world box around a shape.</summary>
    public static Bounds BoundsOf(in Shape s)
    {
        switch (s.kind)
        {
            case Shape.Kind.Sphere:
                return new Bounds(s.a, new Vector3(s.radius * 2f));
            case Shape.Kind.Box:
                {
                    // Bounds takes a centre and a full size, so the half extents are doubled
                    // around zero and the matrix then turns the box and carries it to its centre.
                    Matrix4x4 m = Matrix4x4.CreateFromQuaternion(s.rotation);
                    m.Translation = s.a;
                    return new Bounds(Vector3.Zero, s.halfExtents * 2f).Transformed(m);
                }
            default:
                {
                    var r = new Vector3(s.radius);
                    // Either end may be the lower one, hence Min and Max. Ends (0, 0.5, 0) and (0,
                    // 1.5, 0) with radius 0.5 give lo (-0.5, 0, -0.5) and hi (0.5, 2, 0.5), so a
                    // box of size (1, 2, 1).
                    Vector3 lo = Vector3.Min(s.a, s.b) - r, hi = Vector3.Max(s.a, s.b) + r;
                    return new Bounds((lo + hi) * 0.5f, hi - lo);
                }
        }
    }

    /// <summary>
    /// Projects p onto the line through a and b, then clamps to the ends. From (0, 0, 0) to (4, 0,
    /// 0), the point (5, 1, 0) gives 20 / 16 = 1.25, clamped to 1, so b is the answer.
    /// </summary>
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        // A capsule no taller than its two caps has both ends at one point; dividing by its length
        // would fail.
        if (len2 < 1e-12f)
            return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Clamps the point in the box's own space and turns it back. A point already inside comes back
    /// as itself, apart from rounding, which is how CapsulePenetration notices it. The conjugate
    /// undoes the rotation only when the quaternion has unit length.
    /// </summary>
    public static Vector3 ClosestOnBox(Vector3 p, in Shape box)
    {
        Quaternion inv = Quaternion.Conjugate(box.rotation);
        Vector3 local = Vector3.Transform(p - box.a, inv);
        local = Vector3.Clamp(local, -box.halfExtents, box.halfExtents);
        return box.a + Vector3.Transform(local, box.rotation);
    }

    /// <summary>The closest points between two segments.</summary>
    public static void ClosestBetweenSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        // Squared lengths near zero mean a segment is really a point. These cases go first because
        // the general solution divides by both a and e.
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                // The second segment is a point here, so this projects p2 onto the first one; c
                // was measured from p2 to p1, hence the minus.
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                // Close to zero when the segments run parallel. Many pairs are then equally near,
                // so s starts at 0 and t follows from it.
                float denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t alone would leave s matched to a point off the second segment, so s
                // is solved again. With (0, 0, 0)-(4, 0, 0) and (1, 0, 1)-(3, 0, 3), s is 0 and t
                // is -0.5; t becomes 0 and s moves to 4 / 16 = 0.25, the point (1, 0, 0).
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>The point of segment a-b nearest to a box (distance to a convex set is convex along a line, so a ternary search finds it).</summary>
    public static Vector3 SegmentPointNearestBox(Vector3 a, Vector3 b, in Shape box)
    {
        float lo = 0f, hi = 1f;
        // Each round keeps two thirds of the range, so 24 rounds leave about 0.00006 of the
        // segment's length. On a tie the lower part is kept, which still holds a nearest point.
        for (int i = 0; i < 24; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            Vector3 p1 = Vector3.Lerp(a, b, m1), p2 = Vector3.Lerp(a, b, m2);
            if (Vector3.DistanceSquared(p1, ClosestOnBox(p1, box)) <= Vector3.DistanceSquared(p2, ClosestOnBox(p2, box)))
                hi = m2;
            else
                lo = m1;
        }
        return Vector3.Lerp(a, b, (lo + hi) * 0.5f);
    }

    /// <summary>True when a sphere touches the shape.</summary>
    public static bool OverlapsSphere(in Shape s, Vector3 c, float r) => s.kind switch
    {
        Shape.Kind.Sphere => Vector3.DistanceSquared(s.a, c) <= Sq(s.radius + r),
        Shape.Kind.Box => Vector3.DistanceSquared(ClosestOnBox(c, s), c) <= r * r,
        _ => Vector3.DistanceSquared(ClosestOnSegment(c, s.a, s.b), c) <= Sq(s.radius + r),
    };

    /// <summary>True when two shapes touch.</summary>
    public static bool Overlaps(in Shape x, in Shape y)
    {
        // Touching is symmetric, so the arguments can be swapped to suit each helper. Once spheres
        // are handled only capsules and boxes remain, which is why the last return may assume two
        // boxes.
        if (x.kind == Shape.Kind.Sphere)
            return OverlapsSphere(y, x.a, x.radius);
        if (y.kind == Shape.Kind.Sphere)
            return OverlapsSphere(x, y.a, y.radius);
        if (x.kind == Shape.Kind.Capsule && y.kind == Shape.Kind.Capsule)
        {
            ClosestBetweenSegments(x.a, x.b, y.a, y.b, out Vector3 c1, out Vector3 c2);
            return Vector3.DistanceSquared(c1, c2) <= Sq(x.radius + y.radius);
        }
        if (x.kind == Shape.Kind.Capsule)
            return CapsuleTouchesBox(x, y);
        if (y.kind == Shape.Kind.Capsule)
            return CapsuleTouchesBox(y, x);
        return BoxesOverlap(x, y);
    }

    private static bool CapsuleTouchesBox(in Shape capsule, in Shape box)
    {
        Vector3 p = SegmentPointNearestBox(capsule.a, capsule.b, box);
        return Vector3.DistanceSquared(p, ClosestOnBox(p, box)) <= capsule.radius * capsule.radius;
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    private static bool BoxesOverlap(in Shape x, in Shape y)
    {
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> ay = stackalloc Vector3[3];
        ax[0] = Vector3.Transform(Vector3.UnitX, x.rotation);
        ax[1] = Vector3.Transform(Vector3.UnitY, x.rotation);
        ax[2] = Vector3.Transform(Vector3.UnitZ, x.rotation);
        ay[0] = Vector3.Transform(Vector3.UnitX, y.rotation);
        ay[1] = Vector3.Transform(Vector3.UnitY, y.rotation);
        ay[2] = Vector3.Transform(Vector3.UnitZ, y.rotation);
        Vector3 d = y.a - x.a;
        // One axis with a gap proves the boxes apart, so the six face normals are tried before the
        // nine edge pairs.
        for (int i = 0; i < 3; i++)
        {
            if (Separated(ax[i], d, x, y, ax, ay) || Separated(ay[i], d, x, y, ax, ay))
                return false;
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Vector3 axis = Vector3.Cross(ax[i], ay[j]);
                // Parallel edges give a cross product near zero, on which every projection
                // vanishes and rounding would decide. The face normals already cover that case.
                if (axis.LengthSquared() > 1e-8f && Separated(axis, d, x, y, ax, ay))
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Compares the distance between centres along the axis with the sum of both boxes' half widths
    /// along it. The axis needn't be unit length, since both sides scale alike. Half widths 1 and 1
    /// with centres 2.5 apart are separated; at exactly 2 they count as touching.
    /// </summary>
    private static bool Separated(Vector3 axis, Vector3 d, in Shape x, in Shape y, Span<Vector3> ax, Span<Vector3> ay)
    {
        float rx = x.halfExtents.X * MathF.Abs(Vector3.Dot(ax[0], axis)) + x.halfExtents.Y * MathF.Abs(Vector3.Dot(ax[1], axis)) + x.halfExtents.Z * MathF.Abs(Vector3.Dot(ax[2], axis));
        float ry = y.halfExtents.X * MathF.Abs(Vector3.Dot(ay[0], axis)) + y.halfExtents.Y * MathF.Abs(Vector3.Dot(ay[1], axis)) + y.halfExtents.Z * MathF.Abs(Vector3.Dot(ay[2], axis));
        return MathF.Abs(Vector3.Dot(d, axis)) > rx + ry;
    }

    /// <summary>Where a ray (unit direction) first enters the shape within <paramref name="maxDistance"/>; a ray that starts inside does not hit.</summary>
    public static bool Raycast(in Shape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        // Use distance and normal only when the result is true: a hit beyond maxDistance still
        // fills them in before the range check at the end returns false.
        distance = 0f;
        normal = default;
        switch (s.kind)
        {
            case Shape.Kind.Sphere:
                {
                    if (!RaySphere(origin, dir, s.a, s.radius, out distance))
                        return false;
                    normal = Vector3.Normalize(origin + dir * distance - s.a);
                    break;
                }
            case Shape.Kind.Box:
                {
                    Quaternion inv = Quaternion.Conjugate(s.rotation);
                    Vector3 o = Vector3.Transform(origin - s.a, inv), d = Vector3.Transform(dir, inv);
                    // The latest entry and earliest exit over the three pairs of faces; the ray is
                    // in the box only between them.
                    float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
                    int hitAxis = 0;
                    float hitSign = 1f;
                    for (int i = 0; i < 3; i++)
                    {
                        float oi = Component(o, i), di = Component(d, i), h = Component(s.halfExtents, i);
                        // A ray parallel to these faces never crosses them: it misses if it starts
                        // outside them, otherwise this axis sets no limit. Dividing by di would
                        // break here.
                        if (MathF.Abs(di) < 1e-9f)
                        {
                            if (oi < -h || oi > h)
                                return false;
                            continue;
                        }
                        float t1 = (-h - oi) / di, t2 = (h - oi) / di;
                        // The sign gives the outward side of the entry face. Starting at x = 5
                        // heading towards -x with h = 1, t1 is 6 and t2 is 4; after the swap entry
                        // is at 4 through the +x face.
                        float sign = -1f;
                        if (t1 > t2)
                        {
                            (t1, t2) = (t2, t1);
                            sign = 1f;
                        }
                        if (t1 > tMin)
                        {
                            tMin = t1;
                            hitAxis = i;
                            hitSign = sign;
                        }
                        tMax = MathF.Min(tMax, t2);
                        if (tMin > tMax)
                            return false;
                    }
                    // A negative entry means the ray starts inside the box or has it behind.
                    if (tMin < 0f)
                        return false;
                    distance = tMin;
                    Vector3 localNormal = hitAxis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * hitSign;
                    normal = Vector3.Transform(localNormal, s.rotation);
                    break;
                }
            default:
                {
                    // RayCapsule can't reject this itself. From (0, 2, 0) going up inside a
                    // capsule from (0, 0, 0) to (0, 4, 0) with radius 0.5, the start lies outside
                    // both end spheres, and the upper one would report a hit at 1.5.
                    if (Vector3.DistanceSquared(ClosestOnSegment(origin, s.a, s.b), origin) < s.radius * s.radius)
                        return false;
                    if (!RayCapsule(origin, dir, s.a, s.b, s.radius, out distance))
                        return false;
                    Vector3 p = origin + dir * distance;
                    normal = Vector3.Normalize(p - ClosestOnSegment(p, s.a, s.b));
                    break;
                }
        }
        return distance <= maxDistance;
    }

    /// <summary>
    /// Solves the quadratic for the nearer crossing, leaving out the squared length of d, so d must
    /// be a unit vector. From 5 units in front of a unit ball, b is -5, cc is 24 and h is 1, giving
    /// t = 4.
    /// </summary>
    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0f;
        Vector3 oc = o - c;
        float b = Vector3.Dot(oc, d);
        float cc = oc.LengthSquared() - r * r;
        if (cc < 0f)
            return false;
        float h = b * b - cc;
        if (h < 0f)
            return false;
        t = -b - MathF.Sqrt(h);
        return t >= 0f;
    }

    private static bool RayCapsule(Vector3 ro, Vector3 rd, Vector3 pa, Vector3 pb, float r, out float t)
    {
        t = 0f;
        Vector3 ba = pb - pa, oa = ro - pa;
        float baba = Vector3.Dot(ba, ba), bard = Vector3.Dot(ba, rd), baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(rd, oa), oaoa = Vector3.Dot(oa, oa);
        float a = baba - bard * bard;
        float best = float.PositiveInfinity;
        // Near zero when the ray runs along the capsule's axis; it can then enter only through an
        // end sphere.
        if (a > 1e-9f)
        {
            float b = baba * rdoa - baoa * bard;
            float c = baba * oaoa - baoa * baoa - r * r * baba;
            float h = b * b - a * c;
            if (h >= 0f)
            {
                float tc = (-b - MathF.Sqrt(h)) / a;
                // Position along the axis, scaled so that 0 is pa and baba is pb. Outside that
                // range the hit is on the endless cylinder beyond the capsule, and the end spheres
                // decide.
                float y = baoa + tc * bard;
                if (tc >= 0f && y > 0f && y < baba)
                    best = tc;
            }
        }
        if (RaySphere(ro, rd, pa, r, out float t1))
            best = MathF.Min(best, t1);
        if (RaySphere(ro, rd, pb, r, out float t2))
            best = MathF.Min(best, t2);
        if (float.IsPositiveInfinity(best))
            return false;
        t = best;
        return true;
    }

    /// <summary>The smallest move of a capsule that takes it out of <paramref name="other"/>; false when they do not touch.</summary>
    public static bool CapsulePenetration(in Shape capsule, in Shape other, out Vector3 push)
    {
        push = default;
        Vector3 p, q;
        float reach;
        switch (other.kind)
        {
            case Shape.Kind.Sphere:
                p = ClosestOnSegment(other.a, capsule.a, capsule.b);
                q = other.a;
                reach = capsule.radius + other.radius;
                break;
            case Shape.Kind.Capsule:
                ClosestBetweenSegments(capsule.a, capsule.b, other.a, other.b, out p, out q);
                reach = capsule.radius + other.radius;
                break;
            default:
                {
                    p = SegmentPointNearestBox(capsule.a, capsule.b, other);
                    q = ClosestOnBox(p, other);
                    reach = capsule.radius;
                    // With p and q together there is no direction to push along, so the box's
                    // faces must supply one.
                    if (Vector3.DistanceSquared(p, q) < 1e-10f)
                    {
                        // The segment is inside the box: leave by the nearest face.
                        Vector3 local = Vector3.Transform(p - other.a, Quaternion.Conjugate(other.rotation));
                        Vector3 room = other.halfExtents - Vector3.Abs(local);
                        int axis = room.X < room.Y ? (room.X < room.Z ? 0 : 2) : (room.Y < room.Z ? 1 : 2);
                        float sign = Component(local, axis) >= 0f ? 1f : -1f;
                        Vector3 n = Vector3.Transform(axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * sign, other.rotation);
                        // The room left brings p to the face and the radius clears it. For half
                        // extents (2, 1, 3) and local (0.5, 0.8, 0), room is (1.5, 0.2, 3), so a
                        // capsule of radius 0.5 is pushed 0.7 along the box's +y.
                        push = n * (Component(room, axis) + capsule.radius);
                        return true;
                    }
                    break;
                }
        }
        Vector3 delta = p - q;
        float dist = delta.Length();
        if (dist >= reach)
            return false;
        // When the closest points coincide, up is chosen, since normalizing a zero delta would
        // give NaN.
        Vector3 dirOut = dist > 1e-6f ? delta / dist : Vector3.UnitY;
        push = dirOut * (reach - dist);
        return true;
    }

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static float Sq(float x) => x * x;
}
