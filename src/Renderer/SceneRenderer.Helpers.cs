/*
 * Turns a view-projection matrix into six planes, which the sphere and box tests read to drop what
 * lies outside the view; the other helpers measure depth and scale, convert colours and set
 * uniforms. Both tests err towards visible, so an object just outside a corner of the view may
 * still be drawn.
 */
using System.Numerics;
using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

// Culling, colour and uniform helpers.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// With row vectors, clip x is the point's dot product with the first column, so -w &lt;= x
    /// becomes c4 + c1 &gt;= 0; inside is positive for all six planes.
    /// </summary>
    static void FrustumPlanes(in Matrix4x4 m, Span<Vector4> p)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        p[0] = c4 + c1; p[1] = c4 - c1; p[2] = c4 + c2; p[3] = c4 - c2; p[4] = c4 + c3; p[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            // Unit normals turn the plane value into a world distance, which SphereVisible
            // compares with a radius.
            float len = new Vec3(p[i].X, p[i].Y, p[i].Z).Length();
            if (len > 0) p[i] /= len;
        }
    }

    /// <summary>
    /// With radius 2, a centre 1 unit outside a plane is kept and one 3 units outside is culled.
    /// </summary>
    static bool SphereVisible(ReadOnlySpan<Vector4> planes, Vec3 c, float r)
    {
        for (int i = 0; i < 6; i++)
            if (planes[i].X * c.X + planes[i].Y * c.Y + planes[i].Z * c.Z + planes[i].W < -r) return false;
        return true;
    }

    /// <summary>False when the box lies wholly beyond one of the planes.</summary>
    static bool BoxVisible(ReadOnlySpan<Vector4> planes, Vec3 min, Vec3 max)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            // The corner furthest along the plane's normal.
            float x = p.X >= 0 ? max.X : min.X, y = p.Y >= 0 ? max.Y : min.Y, z = p.Z >= 0 ? max.Z : min.Z;
            if (p.X * x + p.Y * y + p.Z * z + p.W < 0) return false;
        }
        return true;
    }

    /// <summary>The distance along the view of the box's nearest corner.</summary>
    static float NearestAlong(Vec3 eye, Vec3 forward, Vec3 min, Vec3 max)
    {
        float x = forward.X >= 0 ? min.X : max.X, y = forward.Y >= 0 ? min.Y : max.Y, z = forward.Z >= 0 ? min.Z : max.Z;
        // Negative when that corner is behind the eye.
        return Vector3.Dot(new Vec3(x, y, z) - eye, forward);
    }

    /// <summary>
    /// Rows hold the scaled axes: scale (1, 3, 2) gives 3.
    /// </summary>
    static float MaxScale(in Matrix4x4 m)
    {
        float sx = new Vec3(m.M11, m.M12, m.M13).Length(), sy = new Vec3(m.M21, m.M22, m.M23).Length(), sz = new Vec3(m.M31, m.M32, m.M33).Length();
        return MathF.Max(sx, MathF.Max(sy, sz));
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest: 0.5 becomes 128, and 1 becomes 255.5, cut to 255.
    /// </summary>
    internal static Color ToColor(Rgba c) => new(
        (byte)(MathX.Clamp01(c.r) * 255 + 0.5f), (byte)(MathX.Clamp01(c.g) * 255 + 0.5f),
        (byte)(MathX.Clamp01(c.b) * 255 + 0.5f), (byte)(MathX.Clamp01(c.a) * 255 + 0.5f));

    static Vec3 Rgb(Rgba c) => new(c.r, c.g, c.b);
    static Vec3 Scale(Rgba c, float k) => new(c.r * k, c.g * k, c.b * k);
    /// <summary>
    /// A location of -1 means the shader has no such active uniform, and the value is skipped.
    /// </summary>
    static void SetVec3(Shader s, int loc, Vec3 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3); }
    static void SetVec4(Shader s, int loc, Rgba c) { if (loc >= 0) Raylib.SetShaderValue(s, loc, new Vector4(c.r, c.g, c.b, c.a), ShaderUniformDataType.Vec4); }
    static void SetFloat(Shader s, int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float); }
}
