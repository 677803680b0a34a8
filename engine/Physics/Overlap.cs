/*
 * Decides whether two world-space spheres or oriented boxes intersect, giving only yes or no. Test
 * picks one of three routines from the two kinds, passing the sphere first for mixed pairs. The
 * sphere routines compare squared distances, while BoxBox looks for an axis that separates the
 * boxes. Box axes must be unit length and perpendicular, since projections onto them are compared
 * directly with half extents.
 */
namespace Engine;

/// <summary>Overlap tests between world shapes; touching counts as overlapping.</summary>
internal static class Overlap
{
    public static bool Test(in WorldShape a, in WorldShape b)
    {
        // Only Sphere is checked for, so a None shape would be handled as a box.
        if (a.Kind == ColliderShape.Sphere)
            return b.Kind == ColliderShape.Sphere ? SphereSphere(a.Center, a.Radius, b.Center, b.Radius) : SphereBox(a.Center, a.Radius, b);
        return b.Kind == ColliderShape.Sphere ? SphereBox(b.Center, b.Radius, a) : BoxBox(a, b);
    }

    public static bool SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb)
    {
        float r = ra + rb;
        return Vector3.DistanceSquared(ca, cb) <= r * r;
    }

    public static bool SphereBox(Vector3 c, float r, in WorldShape box)
    {
        var d = c - box.Center;
        float x = Vector3.Dot(d, box.AxisX), y = Vector3.Dot(d, box.AxisY), z = Vector3.Dot(d, box.AxisZ);
        // Distance beyond the box's faces on each axis, 0 within them: half 1 and x = 1.5 leave
        // 0.5, which a radius of 0.5 just reaches.
        float ex = MathF.Max(MathF.Abs(x) - box.Half.X, 0f);
        float ey = MathF.Max(MathF.Abs(y) - box.Half.Y, 0f);
        float ez = MathF.Max(MathF.Abs(z) - box.Half.Z, 0f);
        return ex * ex + ey * ey + ez * ez <= r * r;
    }

    /// <summary>Separating-axis test of two oriented boxes (15 axes).</summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        const float Eps = 1e-6f;
        Span<float> ea = stackalloc float[3] { a.Half.X, a.Half.Y, a.Half.Z };
        Span<float> eb = stackalloc float[3] { b.Half.X, b.Half.Y, b.Half.Z };
        var aAxes = new Vector3x3(a.AxisX, a.AxisY, a.AxisZ);
        var bAxes = new Vector3x3(b.AxisX, b.AxisY, b.AxisZ);
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(aAxes[i], bAxes[j]);
                // Near-parallel edges have a cross product close to zero; the margin keeps
                // rounding there from passing as a gap.
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + Eps;
            }
        var d = b.Center - a.Center;
        Span<float> t = stackalloc float[3] { Vector3.Dot(d, a.AxisX), Vector3.Dot(d, a.AxisY), Vector3.Dot(d, a.AxisZ) };

        for (int i = 0; i < 3; i++)
            if (MathF.Abs(t[i]) > ea[i] + eb[0] * ar[i * 3] + eb[1] * ar[i * 3 + 1] + eb[2] * ar[i * 3 + 2]) return false;
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * ar[j] + ea[1] * ar[3 + j] + ea[2] * ar[6 + j];
            // Rebuilds the centre offset along B's axis j from its components in A's frame.
            float proj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(proj) > ra + eb[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                // The axis is A's edge i crossed with B's edge j, so neither edge adds to its own
                // box's reach. It isn't normalized, as both sides scale alike.
                float ra = ea[i1] * ar[i2 * 3 + j] + ea[i2] * ar[i1 * 3 + j];
                float rb = eb[j1] * ar[i * 3 + j2] + eb[j2] * ar[i * 3 + j1];
                float proj = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(proj) > ra + rb) return false;
            }
        }
        return true;
    }

    private readonly struct Vector3x3(Vector3 x, Vector3 y, Vector3 z)
    {
        public Vector3 this[int i] => i == 0 ? x : i == 1 ? y : z;
    }
}
