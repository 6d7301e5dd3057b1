using System.Numerics;
using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

// Soft round shadows painted into a top-down map of the land.
public sealed unsafe partial class SceneRenderer
{
    readonly Dictionary<long, int> blobCells = new();
    readonly List<(Vec3 pos, float radius, float alpha)> blobs = new();
    byte[] shadowPixels = Array.Empty<byte>();
    int shadowW, shadowH;
    float shadowX0, shadowZ0, shadowTexel;
    bool groundShadows, shadowMapBlank = true;
    /// <summary>Texels of the ground shadow map per world unit at most, and its largest side.</summary>
    const float ShadowTexelsPerUnit = 10f;
    const int ShadowMapMax = 512;

    /// <summary>Soft round shadows on the land under shadow-casting objects, painted into a top-down map that the
    /// land's shader reads (one texture read per land pixel instead of hundreds of blended quads). Returns whether
    /// the land is to be drawn with it.</summary>
    bool PaintShadows(float strength, ReadOnlySpan<Vector4> planes)
    {
        Stats.Blobs = 0;
        if (strength <= 0 || land.Count == 0 || shadowW == 0 || (Skip & DebugParts.Shadows) != 0) return false;
        blobs.Clear(); blobCells.Clear();
        var renderers = engine.Render.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.castShadow || r.forceRenderingOff || r.model == null) continue;
            if (KindOf(r.ResolveSlot(0)) is BatchKind.Shore or BatchKind.Transparent) continue;
            var (min, max) = WorldBounds(r);
            if (CrossesWater(min, max)) continue; // land itself
            float cx = (min.X + max.X) * 0.5f, cz = (min.Z + max.Z) * 0.5f;
            if (!SphereVisible(planes, new Vec3(cx, min.Y, cz), MathF.Max(max.X - min.X, max.Z - min.Z))) continue;
            float groundY = float.MinValue;
            foreach (var (a, b) in land)
                if (cx >= a.X && cx <= b.X && cz >= a.Z && cz <= b.Z && b.Y <= min.Y + 0.6f && b.Y > groundY) groundY = b.Y;
            if (groundY == float.MinValue) continue;
            float radius = BlobRadius(max - min);
            if (radius <= 0) continue;
            float height = MathF.Max(0, min.Y - groundY);
            float alpha = strength * MathX.Clamp(1f - height / 5f, 0.25f, 1f);
            long cell = ((long)MathF.Floor(cx * 2.5f) << 32) ^ (uint)(int)MathF.Floor(cz * 2.5f);
            if (blobCells.TryGetValue(cell, out int at))
            {
                var e = blobs[at];
                if (radius > e.radius) blobs[at] = (new Vec3(cx, groundY, cz), radius, MathF.Max(alpha, e.alpha));
                continue;
            }
            blobCells[cell] = blobs.Count;
            blobs.Add((new Vec3(cx, groundY, cz), radius, alpha));
        }
        Stats.Blobs = blobs.Count;
        bool same = NoteShadowChanges();
        if (blobs.Count == 0 && shadowMapBlank) return false;
        if (!same || shadowMapStale)
        {
            Array.Clear(shadowPixels);
            float inv = 1f / shadowTexel;
            foreach (var (p, rad, a) in blobs) PaintBlob(shadowPixels, shadowW, shadowH, (p.X - shadowX0) * inv, (p.Z - shadowZ0) * inv, rad * inv, MathX.Clamp01(a));
            fixed (byte* px = shadowPixels) Raylib.UpdateTexture(shadowTexture, px);
            shadowMapStale = false;
        }
        shadowMapBlank = blobs.Count == 0;
        var shadowColor = new Vec3(16 / 255f, 40 / 255f, 44 / 255f);
        SetVec3(ground.Shader, ground.ShadowColor, shadowColor);
        SetFloat(ground.Shader, ground.ShadowMaxY, shadowMaxY);
        Raylib.SetShaderValue(ground.Shader, ground.ShadowRect,
            new Vector4(shadowX0, shadowZ0, 1f / (shadowW * shadowTexel), 1f / (shadowH * shadowTexel)), ShaderUniformDataType.Vec4);
        return blobs.Count > 0;
    }

    float shadowMaxY;
    readonly List<(Vec3 pos, float radius, float alpha)> lastBlobs = new();
    /// <summary>The map's texture does not hold the last blobs painted (it was made anew).</summary>
    bool shadowMapStale = true;

    /// <summary>Compares this frame's shadows with the last frame's: the ground under each one that came, went or
    /// changed is drawn again. True when they are all the same (the map need not be painted again).</summary>
    bool NoteShadowChanges()
    {
        bool same = blobs.Count == lastBlobs.Count;
        for (int i = 0; i < Math.Max(blobs.Count, lastBlobs.Count); i++)
        {
            bool both = i < blobs.Count && i < lastBlobs.Count;
            if (both && blobs[i] == lastBlobs[i]) continue;
            same = false;
            if (i < blobs.Count) NoteShadowArea(blobs[i].pos, blobs[i].radius);
            if (i < lastBlobs.Count) NoteShadowArea(lastBlobs[i].pos, lastBlobs[i].radius);
        }
        lastBlobs.Clear();
        lastBlobs.AddRange(blobs);
        return same;
    }

    // The map is filtered: a shadow darkens a texel beyond its radius. It lies on the ground it was put on.
    void NoteShadowArea(Vec3 p, float radius)
    {
        float r = radius + 2 * shadowTexel;
        changes.Area(new Vec3(p.X - r, p.Y - 0.25f, p.Z - r), new Vec3(p.X + r, p.Y + 0.25f, p.Z + r));
    }

    /// <summary>A caster smaller than this on every side (a chunk shrunk away, a piece scaled to nothing on its way
    /// into the stack) throws no shadow at all.</summary>
    const float MinCasterSize = 0.05f;

    /// <summary>Radius of the soft shadow under a caster of this world size: a little over half its widest side, at
    /// most 3, and shrinking with the caster, so that whatever scales away takes its shadow with it; 0 for none.</summary>
    internal static float BlobRadius(Vec3 size)
    {
        float wide = MathF.Max(size.X, size.Z);
        if (!(wide >= MinCasterSize) || float.IsInfinity(wide)) return 0;
        return MathX.Clamp(0.55f * wide, MathF.Min(0.2f, wide), 3f);
    }

    /// <summary>Adds a soft disc (smooth fall-off over its outer half) of darkness <paramref name="alpha"/> at a texel
    /// position; overlapping shadows darken like blended layers, 1 − (1 − a)(1 − b).</summary>
    internal static void PaintBlob(byte[] pixels, int w, int h, float cx, float cz, float radius, float alpha)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(cx - radius)), x1 = Math.Min(w - 1, (int)MathF.Ceiling(cx + radius));
        int z0 = Math.Max(0, (int)MathF.Floor(cz - radius)), z1 = Math.Min(h - 1, (int)MathF.Ceiling(cz + radius));
        float invR = 1f / MathF.Max(radius, 1e-3f);
        for (int z = z0; z <= z1; z++)
        {
            float dz = (z + 0.5f - cz) * invR;
            int row = z * w;
            for (int x = x0; x <= x1; x++)
            {
                float dx = (x + 0.5f - cx) * invR;
                float d2 = dx * dx + dz * dz;
                if (d2 >= 1f) continue;
                float e = MathX.Clamp01((1f - MathF.Sqrt(d2)) * 2f);
                float v = e * e * (3 - 2 * e) * alpha;
                float old = pixels[row + x] / 255f;
                pixels[row + x] = (byte)((1f - (1f - old) * (1f - v)) * 255f + 0.5f);
            }
        }
    }

    /// <summary>Sizes the ground shadow map to the land's outline (when the land changes).</summary>
    void BuildShadowTarget()
    {
        if (land.Count == 0) { shadowW = shadowH = 0; return; }
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue, top = float.MinValue;
        foreach (var (a, b) in land) { x0 = MathF.Min(x0, a.X); z0 = MathF.Min(z0, a.Z); x1 = MathF.Max(x1, b.X); z1 = MathF.Max(z1, b.Z); top = MathF.Max(top, b.Y); }
        x0 -= 1; z0 -= 1; x1 += 1; z1 += 1;
        float texel = MathF.Max(1f / ShadowTexelsPerUnit, MathF.Max(x1 - x0, z1 - z0) / ShadowMapMax);
        int w = Math.Clamp((int)MathF.Ceiling((x1 - x0) / texel), 1, ShadowMapMax), h = Math.Clamp((int)MathF.Ceiling((z1 - z0) / texel), 1, ShadowMapMax);
        shadowX0 = x0; shadowZ0 = z0; shadowTexel = texel; shadowMaxY = top + 0.1f;
        shadowMapStale = true;
        if (w == shadowW && h == shadowH) return;
        shadowW = w; shadowH = h;
        shadowPixels = new byte[w * h];
        ReplaceGreyTexture(ref shadowTexture, shadowPixels, w, h);
        shadowMapBlank = true;
        shadowMapStale = true;
    }

    /// <summary>Replaces a texture by a one-channel one of these pixels, filtered and clamped at its edges.</summary>
    static void ReplaceGreyTexture(ref Texture2D texture, byte[] pixels, int w, int h)
    {
        Raylib.UnloadTexture(texture);
        fixed (byte* p = pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            texture = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
    }
}
