/*
 * Answers three questions about world-space colliders: whether two overlap, how far one must move
 * to leave the other, and where a ray first meets one. A collider's ComputeShape fills the shape
 * struct, and the tests pick a routine by isBox, so a pair comes down to segment against segment,
 * segment against box or box against box. Most box work happens in the box's own frame, where it
 * is centred and upright. Nothing is kept between calls. In the exact tests, shapes that merely
 * touch count as apart.
 */
namespace Nursery.Engine;

/// <summary>
/// A collider in world space. Boxes are oriented boxes (centre, unit axes, half extents); spheres and
/// capsules are a segment with a radius (a sphere's segment has zero length).
/// </summary>
internal struct WorldShape
{
    /// <summary>
    /// Decides which fields count: the axes and half extents are written for boxes only, so read
    /// them only when this is true. A box sets p0 and p1 to its centre and radius to zero.
    /// </summary>
    public bool isBox;
    public Vector3 center;
    /// <summary>
    /// Must stay unit length, because the box tests read dot products with these axes as distances.
    /// </summary>
    public Vector3 ax, ay, az;
    public Vector3 half;
    public Vector3 p0, p1;
    public float radius;
    public Vector3 min, max;

    public static bool AabbOverlap(in WorldShape a, in WorldShape b) => AabbOverlap(a.min, a.max, b.min, b.max);

    /// <summary>
    /// Touching faces count as overlap here, while Overlap calls touching shapes apart.
    /// </summary>
    public static bool AabbOverlap(Vector3 amin, Vector3 amax, Vector3 bmin, Vector3 bmax) =>
        amin.X <= bmax.X && amax.X >= bmin.X &&
        amin.Y <= bmax.Y && amax.Y >= bmin.Y &&
        amin.Z <= bmax.Z && amax.Z >= bmin.Z;
}

/// <summary>Overlap, penetration and ray tests between world shapes. Allocation-free.</summary>
internal static class Geometry
{
    const float Eps = 1e-12f;

    static float Get(Vector3 v, int i) => i == 0 ? v.X : (i == 1 ? v.Y : v.Z);
    static Vector3 Axis(in WorldShape b, int i) => i == 0 ? b.ax : (i == 1 ? b.ay : b.az);

    public static Vector3 ToLocal(in WorldShape box, Vector3 p)
    {
        var d = p - box.center;
        return new Vector3(Vector3.Dot(d, box.ax), Vector3.Dot(d, box.ay), Vector3.Dot(d, box.az));
    }

    public static Vector3 ToWorld(in WorldShape box, Vector3 l) => box.center + box.ax * l.X + box.ay * l.Y + box.az * l.Z;

    /// <summary>
    /// Takes p in the box's frame. Only the excess over each half extent counts, so an inside point
    /// gives 0; h = (1, 1, 1) and p = (3, 2, 0) give 4 + 1 = 5.
    /// </summary>
    static float SqDistPointAabb(Vector3 p, Vector3 h)
    {
        float s = 0f;
        float v = MathF.Abs(p.X) - h.X; if (v > 0f) s += v * v;
        v = MathF.Abs(p.Y) - h.Y; if (v > 0f) s += v * v;
        v = MathF.Abs(p.Z) - h.Z; if (v > 0f) s += v * v;
        return s;
    }

    public static Vector3 ClosestPointOnBox(in WorldShape box, Vector3 p)
    {
        var l = ToLocal(box, p);
        // Only coordinates beyond a face are moved, so an inside point comes back as itself. Half
        // extents must not be negative.
        l = Vector3.Clamp(l, -box.half, box.half);
        return ToWorld(box, l);
    }

    /// <summary>Closest points of segments p1q1 and p2q2 (real-time collision detection, Ericson 5.1.9).</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        // A segment without length would be a zero divisor, so its parameter is fixed at 0.
        // Callers rely on this: spheres are such segments, and RayCapsule passes a point as both
        // ends.
        if (a <= Eps && e <= Eps) { s = t = 0f; }
        else if (a <= Eps) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Nearest point to the other segment's endless line. For parallel segments the
                // denominator nears zero, so s starts at 0 and t follows from it.
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is held at an end, s has to be solved again for that end, or the two
                // points would not be the closest pair.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>
    /// Smallest squared distance between segment ab and the box, exact: the distance is a convex
    /// piecewise quadratic in the segment parameter, so each piece between slab crossings is solved directly.
    /// </summary>
    public static float SegmentBox(in WorldShape box, Vector3 a, Vector3 b, out float tBest)
    {
        var la = ToLocal(box, a);
        var ld = ToLocal(box, b) - la;
        var h = box.half;
        // Room for both ends plus at most two face crossings on each of three axes: 2 + 6 = 8.
        Span<float> ts = stackalloc float[8];
        int n = 0;
        ts[n++] = 0f; ts[n++] = 1f;
        for (int i = 0; i < 3; i++)
        {
            float d = Get(ld, i);
            if (MathF.Abs(d) < 1e-9f) continue;
            float o = Get(la, i), hi = Get(h, i);
            float t0 = (-hi - o) / d, t1 = (hi - o) / d;
            if (t0 > 0f && t0 < 1f) ts[n++] = t0;
            if (t1 > 0f && t1 < 1f) ts[n++] = t1;
        }
        // Each neighbouring pair of parameters is treated as one piece below, so they must be in
        // ascending order.
        for (int i = 1; i < n; i++)
        {
            float v = ts[i]; int j = i - 1;
            while (j >= 0 && ts[j] > v) { ts[j + 1] = ts[j]; j--; }
            ts[j + 1] = v;
        }
        float best = float.PositiveInfinity;
        tBest = 0f;
        for (int k = 0; k + 1 < n; k++)
        {
            float t0 = ts[k], t1 = ts[k + 1];
            // No face is crossed inside a piece, so its midpoint tells which faces set the
            // distance throughout it.
            float tm = 0.5f * (t0 + t1);
            float num = 0f, den = 0f;
            for (int i = 0; i < 3; i++)
            {
                float o = Get(la, i), d = Get(ld, i), hi = Get(h, i);
                float p = o + d * tm;
                float bound;
                if (p < -hi) bound = -hi;
                else if (p > hi) bound = hi;
                else continue;
                // Setting the derivative of the squared distance to zero gives t = -num / den. For
                // half extents of 1 and a local segment from (-3, 2, 0) to (3, 2, 0), the first
                // piece ends at 1/3, num = 6 * (-3 + 1) = -12 and den = 36, so t = 1/3 and the
                // squared distance is 1.
                num += d * (o - bound);
                den += d * d;
            }
            float t = den > Eps ? Math.Clamp(-num / den, t0, t1) : t0;
            float f = SqDistPointAabb(la + ld * t, h);
            // Equal results keep the earliest t. For a segment running through the box, tBest is
            // therefore where it enters, not its deepest point.
            if (f < best) { best = f; tBest = t; }
        }
        return best;
    }

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (!a.isBox && !b.isBox)
        {
            float r = a.radius + b.radius;
            return SegmentSegment(a.p0, a.p1, b.p0, b.p1, out _, out _) < r * r;
        }
        // The free axes steer only the push, which is dropped here, so passing ones does not
        // affect the answer.
        if (a.isBox && b.isBox) return BoxBox(a, b, Vector3.One, out _);
        ref readonly var box = ref a.isBox ? ref a : ref b;
        ref readonly var cap = ref a.isBox ? ref b : ref a;
        return SegmentBox(box, cap.p0, cap.p1, out _) < cap.radius * cap.radius;
    }

    /// <summary>
    /// The smallest move of <paramref name="s"/> that takes it out of <paramref name="o"/>; false when apart.
    /// <paramref name="free"/> holds 1 for each world axis the body may move along and 0 for frozen ones:
    /// when a shape is deep inside, ways out mostly along frozen axes are passed over (a nurse held at her
    /// height leaves a low fence sideways, not over the top).
    /// </summary>
    public static bool Penetration(in WorldShape s, in WorldShape o, Vector3 free, out Vector3 push)
    {
        if (s.isBox && o.isBox) return BoxBox(s, o, free, out push);
        // The free axes are not passed on: round shapes part along the line between their nearest
        // points, even if that line is partly frozen.
        if (!s.isBox && !o.isBox) return CapsuleCapsule(s, o, out push);
        if (!s.isBox) return CapsuleOutOfBox(s, o, free, out push);
        // Solved with the roles swapped: the result moves the capsule out of the box, so the
        // opposite move takes the box off the capsule.
        bool hit = CapsuleOutOfBox(o, s, free, out var back);
        push = -back;
        return hit;
    }

    /// <summary>How much of a unit axis lies along free world axes (0..1); below one half the axis is passed over.</summary>
    static bool Usable(Vector3 axis, Vector3 free) => Vector3.Dot(axis * axis, free) >= 0.5f;

    static bool CapsuleCapsule(in WorldShape s, in WorldShape o, out Vector3 push)
    {
        float r = s.radius + o.radius;
        float d2 = SegmentSegment(s.p0, s.p1, o.p0, o.p1, out var c1, out var c2);
        push = default;
        if (d2 >= r * r) return false;
        float dist = MathF.Sqrt(d2);
        Vector3 n;
        // The push points from o to s and covers the missing distance: radii of 0.5 each and axes
        // 0.8 apart give 0.2.
        if (dist > 1e-5f) n = (c1 - c2) / dist;
        else
        {
            // Centres on top of each other: leave sideways on the ground plane.
            var side = 0.5f * (s.p0 + s.p1) - 0.5f * (o.p0 + o.p1);
            side.Y = 0f;
            // The midpoints may coincide or differ only in height; the fixed axis avoids
            // normalizing a zero vector.
            n = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : Vector3.UnitX;
        }
        push = n * (r - dist);
        return true;
    }

    static bool CapsuleOutOfBox(in WorldShape cap, in WorldShape box, Vector3 free, out Vector3 push)
    {
        push = default;
        float d2 = SegmentBox(box, cap.p0, cap.p1, out float t);
        float r = cap.radius;
        if (d2 >= r * r) return false;
        // The segment is outside the box but nearer than the radius, so the nearest points give
        // the direction. Frozen axes play no part in this branch.
        if (d2 > 1e-10f)
        {
            var p = Vector3.Lerp(cap.p0, cap.p1, t);
            var q = ClosestPointOnBox(box, p);
            float dist = MathF.Sqrt(d2);
            push = (p - q) / dist * (r - dist);
            return true;
        }
        // The segment reaches into the box: leave along the box axis that needs the shortest move.
        var mid = 0.5f * (cap.p0 + cap.p1) - box.center;
        var halfSeg = 0.5f * (cap.p1 - cap.p0);
        float best = float.PositiveInfinity;
        // If no box axis is free enough, all three are tried, so an overlapping capsule still gets
        // a push.
        bool anyUsable = Usable(box.ax, free) || Usable(box.ay, free) || Usable(box.az, free);
        for (int i = 0; i < 3; i++)
        {
            var axis = Axis(box, i);
            if (anyUsable && !Usable(axis, free)) continue;
            float pc = Vector3.Dot(mid, axis);
            // The capsule's reach from its midpoint along this axis: half the segment's share plus
            // the radius.
            float ext = MathF.Abs(Vector3.Dot(halfSeg, axis)) + r;
            float hi = Get(box.half, i);
            // With hi = 1, pc = 0.5 and ext = 0.3, up = 0.8 lifts the midpoint to 1.3 and the low
            // end to the face; down would be 1.8, so up wins.
            float up = hi - pc + ext;   // move along +axis
            float down = pc + ext + hi; // move along -axis
            if (up < best) { best = up; push = axis * up; }
            if (down < best) { best = down; push = -axis * down; }
        }
        return true;
    }

    /// <summary>Separating-axis test of two oriented boxes; <paramref name="push"/> moves <paramref name="a"/> out of <paramref name="b"/>.</summary>
    static bool BoxBox(in WorldShape a, in WorldShape b, Vector3 free, out Vector3 push)
    {
        push = default;
        var d = b.center - a.center;
        float best = float.PositiveInfinity, bestBlocked = float.PositiveInfinity;
        Vector3 bestAxis = default, bestBlockedAxis = default;
        // Tries the three face axes of each box, then the nine cross products of their edges; k =
        // 10 pairs a.ay with b.ay.
        for (int k = 0; k < 15; k++)
        {
            Vector3 l;
            bool cross = false;
            if (k < 3) l = Axis(a, k);
            else if (k < 6) l = Axis(b, k - 3);
            else
            {
                l = Vector3.Cross(Axis(a, (k - 6) / 3), Axis(b, (k - 6) % 3));
                float len2 = l.LengthSquared();
                if (len2 < 1e-6f) continue; // parallel edges: covered by the face axes
                // Unit length makes overlap a real distance, comparable with that of the face
                // axes.
                l /= MathF.Sqrt(len2);
                cross = true;
            }
            float ra = a.half.X * MathF.Abs(Vector3.Dot(a.ax, l)) + a.half.Y * MathF.Abs(Vector3.Dot(a.ay, l)) + a.half.Z * MathF.Abs(Vector3.Dot(a.az, l));
            float rb = b.half.X * MathF.Abs(Vector3.Dot(b.ax, l)) + b.half.Y * MathF.Abs(Vector3.Dot(b.ay, l)) + b.half.Z * MathF.Abs(Vector3.Dot(b.az, l));
            float dist = Vector3.Dot(d, l);
            float overlap = ra + rb - MathF.Abs(dist);
            // One gap proves the boxes apart. This comes before the frozen-axis check because an
            // axis unfit for pushing can still separate them.
            if (overlap <= 0f) return false;
            // Only the ranking is raised; the push uses the plain overlap. An edge overlap of
            // 0.1999 scores about 0.20011 and loses to a face overlap of 0.2.
            float score = cross ? overlap * 1.001f + 1e-5f : overlap; // prefer faces on near ties
            if (!Usable(l, free))
            {
                if (score < bestBlocked) { bestBlocked = score; bestBlockedAxis = (dist > 0f ? -l : l) * overlap; }
            }
            else if (score < best)
            {
                best = score;
                // d runs from a to b, so a positive dist means b lies along +l and a must move
                // along -l.
                bestAxis = (dist > 0f ? -l : l) * overlap;
            }
        }
        push = best < float.PositiveInfinity ? bestAxis : bestBlockedAxis;
        return true;
    }

    // ---- rays -----------------------------------------------------------------------------------

    /// <summary>Ray against a shape; rays starting inside a shape do not hit it.</summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        // dir must be unit length: the sphere and capsule formulas leave out its squared length,
        // and t is compared with maxDistance as a distance.
        if (s.isBox) return RayBox(s, o, dir, maxDistance, out t, out normal);
        if (Vector3.DistanceSquared(s.p0, s.p1) < 1e-12f) return RaySphere(s.p0, s.radius, o, dir, maxDistance, out t, out normal);
        return RayCapsule(s, o, dir, maxDistance, out t, out normal);
    }

    static bool RayBox(in WorldShape b, Vector3 o, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        var lo = ToLocal(b, o);
        var ld = new Vector3(Vector3.Dot(dir, b.ax), Vector3.Dot(dir, b.ay), Vector3.Dot(dir, b.az));
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int enterAxis = -1; float enterSign = 0f;
        t = 0f; normal = default;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(lo, i), di = Get(ld, i), hi = Get(b.half, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                // A ray parallel to these faces misses if it starts outside them; otherwise this
                // axis sets no limit.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float sign = -1f;
            // Swapping keeps t1 as the entry and flips the normal. With oi = 3, di = -1 and hi =
            // 1, t1 = 4 and t2 = 2 become an entry at 2 with the normal along +axis.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tMin) { tMin = t1; enterAxis = i; enterSign = sign; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // A negative tMin means the ray starts inside or the box is behind it. A start exactly on
        // the entry face gives 0 and can still hit.
        if (enterAxis < 0 || tMin < 0f || tMin > maxDistance) return false;
        t = tMin;
        normal = Axis(b, enterAxis) * enterSign;
        return true;
    }

    static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        var m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f) return false; // starts inside
        float b = Vector3.Dot(m, dir);
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the entry. With r = 1 and the start 3 units straight before the
        // centre, cc = 8, b = -3 and disc = 1, so t = 2.
        t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance) return false;
        normal = Vector3.Normalize(o + dir * t - c);
        return true;
    }

    static bool RayCapsule(in WorldShape s, Vector3 o, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        var pa = s.p0; var pb = s.p1; float r = s.radius;
        if (SegmentSegment(o, o, pa, pb, out _, out _) <= r * r) return false; // starts inside
        var ba = pb - pa; var oa = o - pa;
        float baba = Vector3.Dot(ba, ba), bard = Vector3.Dot(ba, dir), baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(dir, oa), oaoa = Vector3.Dot(oa, oa);
        // Shrinks to zero as the ray turns parallel to the capsule's axis; the side cannot then be
        // solved for, and only the caps are tested.
        float a = baba - bard * bard;
        if (a > 1e-9f)
        {
            float b = baba * rdoa - baoa * bard;
            float c = baba * oaoa - baoa * baoa - r * r * baba;
            float h = b * b - a * c;
            // The caps lie within the endless cylinder around the axis, so missing it rules them
            // out too.
            if (h < 0f) return false;
            float tc = (-b - MathF.Sqrt(h)) / a;
            // Position along the axis scaled by baba: 0 is pa and baba is pb. Outside that span
            // the entry is not on the capsule's side, and the caps decide.
            float y = baoa + tc * bard;
            if (y > 0f && y < baba)
            {
                // A side entry is the line's first contact with the whole capsule, so if it is out
                // of range the caps need no test.
                if (tc < 0f || tc > maxDistance) return false;
                t = tc;
                var p = o + dir * tc;
                var axisPoint = pa + ba * (y / baba);
                normal = Vector3.Normalize(p - axisPoint);
                return true;
            }
        }
        // Ends: the nearer cap sphere that the ray meets.
        bool hitA = RaySphere(pa, r, o, dir, maxDistance, out float ta, out var na);
        bool hitB = RaySphere(pb, r, o, dir, maxDistance, out float tb, out var nb);
        // Check the hit flags before the distances, as a miss can leave any value in ta or tb.
        if (hitA && (!hitB || ta <= tb)) { t = ta; normal = na; return true; }
        if (hitB) { t = tb; normal = nb; return true; }
        return false;
    }
}
