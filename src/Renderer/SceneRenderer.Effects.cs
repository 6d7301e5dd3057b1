using System.Numerics;
using Raylib_cs;
using Timberholm.Host;

namespace Timberholm.Renderer;

// Particles, trails and world texts.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>Effects blend over what lies behind them and move: where they are is drawn again every frame.</summary>
    void NoteEffects(Camera cam)
    {
        var systems = engine.Render.ParticleSystems;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            Vec3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (ref readonly var p in ps.Particles)
            {
                // The billboard's corners lie half its size along the camera's right and up from its middle: up to
                // √2 of that along any one world axis.
                float h = ps.SizeOf(p) * 0.5f * 1.415f;
                min = Vector3.Min(min, p.Position - new Vec3(h)); max = Vector3.Max(max, p.Position + new Vec3(h));
            }
            if (min.X <= max.X) changes.Area(min, max);
        }
        var trails = engine.Render.Trails;
        for (int t = 0; t < trails.Count; t++)
        {
            var tr = trails[t];
            if (tr.Points.Count < 2) continue;
            float w = MathF.Max(MathF.Abs(tr.startWidth), MathF.Abs(tr.endWidth)) * 0.5f;
            Vec3 min = new(float.MaxValue), max = new(float.MinValue);
            var pts = tr.Points;
            for (int i = 0; i < pts.Count; i++) { min = Vector3.Min(min, pts[i].Position - new Vec3(w)); max = Vector3.Max(max, pts[i].Position + new Vec3(w)); }
            changes.Area(min, max);
        }
        var texts = engine.Render.Texts;
        if (texts.Count == 0 || !Fonts.Loaded) return;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t.onTop || t.forceRenderingOff || string.IsNullOrEmpty(t.text) || t.color.a * t.LayoutAlpha <= 0.002f) continue;
            // The glyphs lie in the text's plane within its widest line and its lines from the origin, the outline round them.
            var (origin, right, up, size) = Placement(t, cam, cam.Transform.Right, cam.Transform.Up);
            int lines = 1;
            foreach (var ch in t.text) if (ch == '\n') lines++;
            var across = right * (size * (MeasureLines(t.text) + 2f * t.outline + 0.5f));
            var along = up * (size * (lines * 0.5f + 0.5f + 2f * t.outline));
            Vec3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int c = 0; c < 4; c++)
            {
                var p = origin + ((c & 1) == 0 ? -across : across) + ((c & 2) == 0 ? -along : along);
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            }
            changes.Moving(t, min, max);
        }
    }

    void DrawParticles(Vec3 right, Vec3 up)
    {
        var systems = engine.Render.ParticleSystems;
        if (systems.Count == 0) return;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(discTexture.Id); // after Begin: a change of mode resets the batch's texture
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            foreach (ref readonly var p in ps.Particles)
            {
                float h = ps.SizeOf(p) * 0.5f;
                var c = ToColor(p.Color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                var a = p.Position - right * h - up * h; var b = p.Position - right * h + up * h;
                var cc = p.Position + right * h + up * h; var d = p.Position + right * h - up * h;
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(cc.X, cc.Y, cc.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
                if (!repeatPass) Stats.Particles++;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawTrails(Vec3 eye)
    {
        var trails = engine.Render.Trails;
        for (int t = 0; t < trails.Count; t++)
        {
            var tr = trails[t];
            var pts = tr.Points;
            if (pts.Count < 2) continue;
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault()); // untextured: not the texture of an earlier draw of this mode
            for (int i = 0; i + 1 < pts.Count; i++)
            {
                var p0 = pts[i]; var p1 = pts[i + 1];
                float a0 = tr.AgeOf(p0), a1 = tr.AgeOf(p1);
                var dir = p1.Position - p0.Position;
                // Points closer than 0.0001 give no usable direction, and normalising a zero cross
                // product would yield NaN vertices.
                if (dir.LengthSquared() < 1e-8f) continue;
                // Perpendicular to both the segment and the line to the eye, so the ribbon shows
                // its broad side to the viewer.
                var side = Vector3.Normalize(Vector3.Cross(dir, eye - p0.Position));
                // Halved because the ribbon spreads to both sides: widths 0.4 to 0 at age 0.5 give
                // 0.2, so 0.1 each way.
                float w0 = MathX.LerpUnclamped(tr.startWidth, tr.endWidth, a0) * 0.5f, w1 = MathX.LerpUnclamped(tr.startWidth, tr.endWidth, a1) * 0.5f;
                var c0 = ToColor(Rgba.Lerp(tr.startColor, tr.endColor, a0)); var c1 = ToColor(Rgba.Lerp(tr.startColor, tr.endColor, a1));
                var q0 = p0.Position - side * w0; var q1 = p0.Position + side * w0; var q2 = p1.Position + side * w1; var q3 = p1.Position - side * w1;
                // The two triangles share the diagonal q0–q2; colours set per vertex let the fade
                // run smoothly along the segment.
                V(c0, q0); V(c0, q1); V(c1, q2);
                V(c0, q0); V(c1, q2); V(c1, q3);
            }
            Rlgl.End();
        }

        static void V(Color c, Vec3 p) { Rlgl.Color4ub(c.R, c.G, c.B, c.A); Rlgl.Vertex3f(p.X, p.Y, p.Z); }
    }

    void DrawTexts(Camera cam, Vec3 camRight, Vec3 camUp)
    {
        var texts = engine.Render.Texts;
        if (texts.Count == 0 || !Fonts.Loaded) return;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            float alpha = t.color.a * t.LayoutAlpha;
            if (t.forceRenderingOff || string.IsNullOrEmpty(t.text) || alpha <= 0.002f) continue;
            if (t.onTop) { onTopCount++; continue; }
            var (origin, right, up, size) = Placement(t, cam, camRight, camUp);
            if (t.overlay) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthTest(); }
            if (t.outline > 0 && t.outlineColor.a > 0)
            {
                var oc = t.outlineColor.WithAlpha(t.outlineColor.a * alpha);
                float o = t.outline * size;
                // Slightly behind the text towards the viewer's far side, so the fill draws over it.
                for (int k = 0; k < 8; k++)
                {
                    float ang = k * MathF.PI / 4;
                    var off = right * (MathF.Cos(ang) * o) + up * (MathF.Sin(ang) * o);
                    Text3D(t.text, origin + off, right, up, size, oc, t.alignment);
                }
            }
            Text3D(t.text, origin, right, up, size, t.color.WithAlpha(alpha), t.alignment);
            if (t.overlay) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthTest(); }
        }
    }

    /// <summary>Where a world text is drawn: its origin, the axes of its plane (right scaled by its aspect) and its size.</summary>
    (Vec3 origin, Vec3 right, Vec3 up, float size) Placement(WorldText t, Camera cam, Vec3 camRight, Vec3 camUp)
    {
        Vec3 right, up;
        if (t.faceCamera) { right = camRight; up = camUp; }
        else { right = t.Transform.Right; up = t.Transform.Up; }
        var scale = t.Transform.LossyScale;
        float size = t.fontSize * MathF.Abs(scale.Y) * t.LayoutScale;
        var origin = t.Transform.Position;
        if (t.LayoutShift != default) origin += ShiftOnScreen(cam, origin, t.LayoutShift, camRight, camUp);
        if (t.faceCamera)
        {
            // A text turned to the camera leans out of the board it is written on; drawn a little towards the
            // viewer it is not cut by that board.
            var toEye = cam.Transform.Position - origin;
            float dist = toEye.Length();
            if (dist > 1e-3f) origin += toEye / dist * MathF.Min(size * 0.6f, dist * 0.5f);
        }
        right *= MathF.Abs(scale.X) / MathF.Max(1e-4f, MathF.Abs(scale.Y));
        return (origin, right, up, size);
    }

    /// <summary>The world offset at <paramref name="at"/> that moves a point by <paramref name="pixels"/> on the screen.</summary>
    Vec3 ShiftOnScreen(Camera cam, Vec3 at, Vec2 pixels, Vec3 camRight, Vec3 camUp)
    {
        float h = Math.Max(1, engine.Screen.Height);
        float perPixel = cam.orthographic ? cam.orthographicSize * 2f / h
            : MathF.Max(0.01f, Vec3.Dot(at - cam.Transform.Position, cam.Transform.Forward)) * 2f * MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad) / h;
        // Up the screen along the world's up: a text written on an upright board stays in front of its board (along the
        // camera's own up, which leans into the scene, it sank behind the plank).
        float upward = MathF.Max(0.3f, camUp.Y);
        return camRight * (pixels.X * perPixel) + Vec3.UnitY * (pixels.Y * perPixel / upward);
    }

    int onTopCount;

    /// <summary>
    /// Draws the world texts marked on top in screen space over the finished scene, at the window's resolution: each at
    /// its point's place on the screen and at the height its world size has there, outlined, in the order registered.
    /// </summary>
    public void DrawOnTopTexts(int width, int height)
    {
        if (onTopCount == 0 || !Fonts.Loaded) return;
        onTopCount = 0;
        var texts = engine.Render.Texts;
        var vp = lastViewProjection;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            float alpha = t.color.a * t.LayoutAlpha;
            if (!t.onTop || t.forceRenderingOff || string.IsNullOrEmpty(t.text) || alpha <= 0.002f) continue;
            var p = t.Transform.Position;
            var clip = Vector4.Transform(new Vector4(p.X, p.Y, p.Z, 1f), vp);
            if (clip.W <= 1e-4f) continue;
            // The layout's shift is in pixels up and right of the window's height; this draws y down.
            float toWindow = height / (float)Math.Max(1, engine.Screen.Height);
            float sx = (clip.X / clip.W * 0.5f + 0.5f) * width + t.LayoutShift.X * toWindow;
            float sy = (0.5f - clip.Y / clip.W * 0.5f) * height - t.LayoutShift.Y * toWindow;
            float px = t.fontSize * MathF.Abs(t.Transform.LossyScale.Y) * t.LayoutScale * lastProjectionScaleY / clip.W * 0.5f * height;
            if (px < 1f) continue;
            float w = Fonts.MeasureLine(t.text, 0, t.text.Length, px);
            var at = new System.Numerics.Vector2(sx - (t.alignment == "left" ? 0 : t.alignment == "right" ? w : w * 0.5f), sy - px * 0.5f);
            if (t.outline > 0 && t.outlineColor.a > 0)
            {
                var oc = ToColor(t.outlineColor.WithAlpha(t.outlineColor.a * alpha));
                float o = MathF.Max(1f, t.outline * px);
                for (int k = 0; k < 16; k++)
                {
                    float ang = k * MathF.PI / 8;
                    Raylib.DrawTextEx(Fonts.Font, t.text, at + new System.Numerics.Vector2(MathF.Cos(ang) * o, MathF.Sin(ang) * o), px, 0, oc);
                }
            }
            Raylib.DrawTextEx(Fonts.Font, t.text, at, px, 0, ToColor(t.color.WithAlpha(alpha)));
        }
    }

    /// <summary>Draws a (possibly multi-line) text centred on <paramref name="origin"/> in the plane of <paramref name="right"/> and <paramref name="up"/>.</summary>
    void Text3D(string text, Vec3 origin, Vec3 right, Vec3 up, float size, Rgba color, string alignment)
    {
        float scale = size / FontAtlas.BaseSize;
        var c = ToColor(color);
        int lines = 1;
        foreach (var ch in text) if (ch == '\n') lines++;
        // Top edge of the first line, relative to the origin. Three lines of size 2 start at 3, 1
        // and -1 and end at -3, which centres the block.
        float y = lines * size * 0.5f;
        int start = 0;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(Fonts.Font.Texture.Id); // after Begin: a change of mode resets the batch's texture
        float tw = Fonts.Font.Texture.Width, th = Fonts.Font.Texture.Height;
        // The <= admits an empty last line after a trailing line break; the loop ends because
        // start then becomes text.Length + 1.
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            float w = Fonts.MeasureLine(text, start, end, size);
            // Alignment is relative to the origin: left starts there, right ends there, and any
            // other value centres the line.
            float x = alignment == "left" ? 0 : alignment == "right" ? -w : -w * 0.5f;
            for (int i = start; i < end; i++)
            {
                int cp = TextExtensions.ConvertToUtf32OrSelf(text, ref i);
                var (rec, g) = Fonts.Glyph(cp);
                if (cp != ' ')
                {
                    // The glyph's vertical offset counts down from the line's top, hence the
                    // subtraction while up is positive.
                    float gx = x + g.OffsetX * scale, gy = y - g.OffsetY * scale;
                    float gw = rec.Width * scale, gh = rec.Height * scale;
                    var p0 = origin + right * gx + up * gy;            // top left
                    var p1 = origin + right * gx + up * (gy - gh);     // bottom left
                    var p2 = origin + right * (gx + gw) + up * (gy - gh);
                    var p3 = origin + right * (gx + gw) + up * gy;
                    float u0 = rec.X / tw, v0 = rec.Y / th, u1 = (rec.X + rec.Width) / tw, v1 = (rec.Y + rec.Height) / th;
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
                    Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
                    Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
                    Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
                }
                // Spaces draw no quad but still move the pen; a glyph with no advance of its own
                // moves it by its atlas width.
                x += (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) * scale;
            }
            y -= size;
            start = end + 1;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
