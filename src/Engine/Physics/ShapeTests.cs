using System.Numerics;

namespace Cellblock.Engine.Physics;

/// <summary>Distance queries between segments and boxes used by the narrow phase.</summary>
internal static class ShapeTests
{
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-12f)
        {
            return a;
        }

        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Squared distance between a segment and a box. Alternating projections between the two convex sets
    /// converge to the closest pair; a few rounds are exact for points and axis-parallel segments and within
    /// a small fraction of a unit for slanted capsules, which is all trigger tests need.
    /// </summary>
    public static float SegmentBoxDistanceSquared(Vector3 a, Vector3 b, Bounds box)
    {
        var p = ClosestOnSegment(a, b, box.Center);
        var q = box.ClosestPoint(p);
        for (var i = 0; i < 4 && a != b; i++)
        {
            p = ClosestOnSegment(a, b, q);
            var next = box.ClosestPoint(p);
            if (next == q)
            {
                break;
            }

            q = next;
        }

        return Vector3.DistanceSquared(p, q);
    }

    /// <summary>Squared distance between segments p1-q1 and p2-q2 (closest points of two segments).</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        const float eps = 1e-12f;
        float s, t;
        if (a <= eps && e <= eps)
        {
            return r.LengthSquared();
        }

        if (a <= eps)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }
}
