using System.Numerics;
using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

// Soft round shadows laid on the land as blended spots.
public sealed unsafe partial class SceneRenderer
{
    readonly Dictionary<long, int> blobCells = new();
    readonly List<(Vec3 pos, float radius, float alpha)> blobs = new();
    readonly GroundShadows shadowSpots = new();
    readonly List<ShadowVertex> spotVertices = new();
    ShadowProgram shadowProgram;

    /// <summary>Collects the soft round shadows on the land under shadow-casting objects in view and cuts them into
    /// spots on the ground faces of the merged scenery (drawn after the opaque scene by <see cref="DrawShadowSpots"/>).</summary>
    void CollectShadows(float strength, ReadOnlySpan<Vector4> planes)
    {
        Stats.Blobs = 0;
        spotVertices.Clear();
        if (strength <= 0 || land.Count == 0 || shadowSpots.Faces == 0 || (Skip & DebugParts.Shadows) != 0) return;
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
        NoteShadowChanges();
        foreach (var (p, rad, a) in blobs) shadowSpots.AddSpot(p.X, p.Z, rad, MathX.Clamp01(a), shadowMaxY, spotVertices);
    }

    /// <summary>The opaque slots of a large object drawn on its own this frame take the ground shadows as the merged
    /// ground does (a plate growing into place, one that moves).</summary>
    void AddMovingGround(MeshRenderer r, ModelMeshes mm, in Matrix4x4 world)
    {
        for (int s = 0; s < mm.Slots.Length; s++)
        {
            if (mm.Triangles[s] == 0) continue;
            var mat = r.ResolveSlot(s);
            if (KindOf(mat) is BatchKind.Lit or BatchKind.Unlit && (mat?.renderQueue ?? HMaterial.QueueGeometry) < HMaterial.QueueBlendedFrom)
                shadowSpots.AddMoving(mm.Data[s], world);
        }
    }

    /// <summary>The shadow spots, blended over the land drawn before them. Each corner is moved a small share of its
    /// distance towards the eye: on the screen it stays where it was, and it is in front of the face it lies on by
    /// several steps of the depth buffer (drawn in the face's own plane, half its pixels would lose the depth test to
    /// the face), yet less than the thinnest patch lying on the ground (2 cm at 80 units), so a spot on the ground
    /// under a patch stays hidden by it.</summary>
    void DrawShadowSpots(in FrameView v)
    {
        if (spotVertices.Count == 0) return;
        shadowProgram ??= new ShadowProgram();
        var sp = shadowProgram;
        SetVec3(sp.Shader, sp.ShadowColor, ShadowColor);
        SetVec3(sp.Shader, sp.FogColor, v.FogColor);
        SetVec3(sp.Shader, sp.ViewPos, v.Eye);
        SetFloat(sp.Shader, sp.FogStart, v.FogStart);
        SetFloat(sp.Shader, sp.FogEnd, v.FogEnd);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.BeginShaderMode(sp.Shader);
        Rlgl.Begin(DrawMode.Triangles);
        var eye = v.Eye;
        for (int i = 0; i < spotVertices.Count; i++)
        {
            var s = spotVertices[i];
            var p = s.Position + (eye - s.Position) * SpotLift;
            Rlgl.Color4ub(255, 255, 255, (byte)(s.Alpha * 255f + 0.5f));
            Rlgl.TexCoord2f(s.Disc.X, s.Disc.Y);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Share of its distance to the eye a shadow spot's corner is moved towards it.</summary>
    const float SpotLift = 2.5e-4f;
    static readonly Vec3 ShadowColor = new(16 / 255f, 40 / 255f, 44 / 255f);

    float shadowMaxY;
    readonly List<(Vec3 pos, float radius, float alpha)> lastBlobs = new();

    /// <summary>Compares this frame's shadows with the last frame's: the ground under each one that came, went or
    /// changed is drawn again.</summary>
    void NoteShadowChanges()
    {
        for (int i = 0; i < Math.Max(blobs.Count, lastBlobs.Count); i++)
        {
            bool both = i < blobs.Count && i < lastBlobs.Count;
            if (both && blobs[i] == lastBlobs[i]) continue;
            if (i < blobs.Count) NoteShadowArea(blobs[i].pos, blobs[i].radius);
            if (i < lastBlobs.Count) NoteShadowArea(lastBlobs[i].pos, lastBlobs[i].radius);
        }
        lastBlobs.Clear();
        lastBlobs.AddRange(blobs);
    }

    // A spot lies on any ground face under its square up to the shadows' height limit: the step down to a lower
    // plate included.
    void NoteShadowArea(Vec3 p, float radius)
    {
        float r = radius + 0.05f;
        changes.Area(new Vec3(p.X - r, p.Y - 1f, p.Z - r), new Vec3(p.X + r, MathF.Max(p.Y, shadowMaxY) + 0.05f, p.Z + r));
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

    /// <summary>The height above which nothing takes a ground shadow (a little over the land's top), when the land changes.</summary>
    void MeasureLandTop()
    {
        float top = float.MinValue;
        foreach (var (_, b) in land) top = MathF.Max(top, b.Y);
        shadowMaxY = top + 0.1f;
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
