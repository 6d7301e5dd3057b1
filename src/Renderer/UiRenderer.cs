using System.Numerics;
using Raylib_cs;
using Timberholm.Host;
using HImage = Timberholm.Host.Image;

namespace Timberholm.Renderer;

/// <summary>
/// Draws the widget draw list of the host at full window resolution: images (pictures or rounded panels) with their
/// fills, texts laid out in their rects, and the caret of the focused input field. Widget positions come from the
/// host in pixels from the lower left; Raylib's screen runs from the top left.
/// </summary>
sealed unsafe class UiRenderer : IDisposable
{
    readonly Engine engine;
    readonly FontAtlas fonts;
    readonly string contentFolder;
    readonly Dictionary<Picture, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> missing = new();
    Texture2D white, disc;
    int screenH;
    readonly List<(int start, int end, float width)> lines = new();
    public int DrawnItems { get; private set; }

    public UiRenderer(Engine engine, FontAtlas fonts, string contentFolder)
    {
        this.engine = engine; this.fonts = fonts; this.contentFolder = contentFolder;
        var img = Raylib.GenImageColor(2, 2, Color.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        disc = MakeDisc(128);
    }

    /// <summary>A white disc whose edge fades over one texel, mipmapped: round widgets and rounded corners take their
    /// smooth edge from it (the window is not multisampled; only the 3-D scene is).</summary>
    static Texture2D MakeDisc(int size)
    {
        var img = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - size * 0.5f, dy = y + 0.5f - size * 0.5f;
                float a = MathX.Clamp01(size * 0.5f - MathF.Sqrt(dx * dx + dy * dy) + 0.5f);
                Raylib.ImageDrawPixel(ref img, x, y, new Color((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
            }
        // Mipmaps made on the CPU: asking software GL for them compiles a blit program first, a tenth of a second
        // of the first frame.
        unsafe { Raylib.ImageMipmaps(&img); }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>A rounded rectangle in window pixels (top-left origin) with smooth corners: three bands that do not
    /// overlap (a see-through panel is even) and the corners as quarters of the disc.</summary>
    void RoundedRect(Rectangle r, float radius, Color c)
    {
        float k = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        float x0 = r.X, x1 = r.X + k, x2 = r.X + r.Width - k, x3 = r.X + r.Width;
        float y0 = r.Y, y1 = r.Y + k, y2 = r.Y + r.Height - k, y3 = r.Y + r.Height;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(disc.Id); // after Begin: a change of mode resets the batch's texture
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // The disc's centre texel is opaque white: the bands sample it.
        void Q(float ax, float ay, float bx, float by, float ua, float va, float ub, float vb)
        {
            Rlgl.TexCoord2f(ua, va); Rlgl.Vertex2f(ax, ay);
            Rlgl.TexCoord2f(ua, vb); Rlgl.Vertex2f(ax, by);
            Rlgl.TexCoord2f(ub, vb); Rlgl.Vertex2f(bx, by);
            Rlgl.TexCoord2f(ub, va); Rlgl.Vertex2f(bx, ay);
        }
        const float M = 0.5f;
        Q(x1, y0, x2, y3, M, M, M, M);
        if (y2 > y1) { Q(x0, y1, x1, y2, M, M, M, M); Q(x2, y1, x3, y2, M, M, M, M); }
        Q(x0, y0, x1, y1, 0, 0, M, M); Q(x2, y0, x3, y1, M, 0, 1, M);
        Q(x0, y2, x1, y3, 0, M, M, 1); Q(x2, y2, x3, y3, M, M, 1, 1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- keyboard ---------------------------------------------------------------------------------------------

    /// <summary>Sends typed characters and editing keys (this frame's presses, then held keys repeating) to the focused input field.</summary>
    public void PollKeyboard(List<KeyboardKey> pressed)
    {
        var field = engine.Ui.FocusedInputField;
        // Empties the queue of typed characters even without a focused field, so they don't turn
        // up in a field that gains focus later.
        if (field == null) { while (Raylib.GetCharPressed() != 0) { } return; }
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 32) field.InsertText(char.ConvertFromUtf32(cp));
        // Stops at the key that ends editing, so later presses and repeats of this frame don't
        // reach a field that has already been submitted or left.
        foreach (var k in pressed) if (Edit(field, k)) return;
        foreach (var k in Repeating) if (Raylib.IsKeyPressedRepeat(k)) Edit(field, k);
    }

    /// <summary>
    /// Enter and Escape are left out because holding them must not submit or leave again; only
    /// deleting and stepping the caret make sense as repeats.
    /// </summary>
    static readonly KeyboardKey[] Repeating = { KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right };

    /// <summary>Applies one editing key; true when the field lost the keyboard.</summary>
    static bool Edit(InputField field, KeyboardKey k)
    {
        switch (k)
        {
            case KeyboardKey.Backspace: field.Backspace(); break;
            case KeyboardKey.Delete: field.DeleteForward(); break;
            case KeyboardKey.Left: field.MoveCaretLeft(); break;
            case KeyboardKey.Right: field.MoveCaretRight(); break;
            case KeyboardKey.Home: field.MoveCaretHome(); break;
            case KeyboardKey.End: field.MoveCaretEnd(); break;
            case KeyboardKey.Enter or KeyboardKey.KpEnter: field.Submit(); return true;
            case KeyboardKey.Escape: field.DeactivateInputField(); return true;
        }
        return false;
    }

    // ---- frame ------------------------------------------------------------------------------------------------

    /// <summary>Rebuilds the draw list and asks the font for every glyph the texts need (before drawing starts).</summary>
    public void Prepare()
    {
        var list = engine.Ui.BuildDrawList();
        for (int i = 0; i < list.Count; i++)
            if (list[i].Graphic is Text t && !list[i].Hidden) fonts.Require(t.text);
        // DrawCaret measures the field's own text, which need not equal what its text widget
        // shows, so its glyphs are requested too.
        var field = engine.Ui.FocusedInputField;
        if (field != null) fonts.Require(field.Text);
        // World texts too, so that a text with new glyphs never shows a frame of blanks.
        var texts = engine.Render.Texts;
        for (int i = 0; i < texts.Count; i++) if (!texts[i].forceRenderingOff) fonts.Require(texts[i].text);
        // Comes after all the requests, so that the glyphs of the whole frame are handled
        // together.
        fonts.Refresh();
    }

    public void Draw(int width, int height)
    {
        screenH = height;
        var list = engine.Ui.DrawList;
        DrawnItems = 0;
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var item = ref list[i];
            if (item.Focused) DrawFocusRing(item);
            if (item.Hidden || item.Color.a <= 0.002f) continue;
            if (item.Graphic is HImage img) DrawImage(item, img, width, height);
            else if (item.Graphic is Text txt) DrawText(item, txt);
            DrawnItems++;
        }
        DrawCaret();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static readonly Color FocusColor = new(255, 214, 74, 255);

    /// <summary>The keyboard's focus: a bright rounded ring just outside the widget.</summary>
    void DrawFocusRing(in UiDrawItem item)
    {
        var p0 = Vector2.Transform(item.LocalMin, item.LocalToScreen);
        var p1 = Vector2.Transform(item.LocalMin + item.LocalSize, item.LocalToScreen);
        float k = engine.Ui.ScaleFactor, pad = 10f * k, thick = MathF.Max(2f, 7f * k);
        float x = MathF.Min(p0.X, p1.X) - pad, w = MathF.Abs(p1.X - p0.X) + 2 * pad;
        float h = MathF.Abs(p1.Y - p0.Y) + 2 * pad, y = screenH - MathF.Max(p0.Y, p1.Y) - pad;
        float radius = MathF.Min(MathF.Min(w, h) * 0.5f, (item.CornerRadiusPixels > 0 ? item.CornerRadiusPixels : 22f * k) + pad);
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(x, y, w, h), MathF.Min(1f, radius * 2 / MathF.Max(1, MathF.Min(w, h))), 8, thick, FocusColor);
    }

    /// <summary>
    /// Applies the item's matrix and then flips y: with a screen 720 high, a point 20 above the
    /// bottom lands at 700.
    /// </summary>
    Vector2 ToRay(in Matrix3x2 m, Vec2 local)
    {
        var p = Vector2.Transform(local, m);
        return new Vector2(p.X, screenH - p.Y);
    }

    // ---- images -----------------------------------------------------------------------------------------------

    Texture2D? TextureOf(Picture s)
    {
        if (s == null) return null;
        if (textures.TryGetValue(s, out var t)) return t;
        // A rooted path is taken as it is; any other is looked up under the content folder, or the
        // current directory when that is null.
        string path = s.file == null ? null : Path.IsPathRooted(s.file) ? s.file : Path.Combine(contentFolder ?? ".", s.file);
        if (path == null || !File.Exists(path))
        {
            if (missing.Add(s.name ?? "?")) engine.Log.Warning($"Picture '{s.name}' not found: {path}");
            return null;
        }
        // Mipmaps made on the CPU: asking software GL for them costs 70 – 100 ms for the first pictures of a run.
        var image = Raylib.LoadImage(path);
        // Has to come before the upload, which sends the mipmap levels the image holds at that
        // moment; the trilinear filter below blends between them.
        Raylib.ImageMipmaps(ref image);
        t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        textures[s] = t;
        return t;
    }

    void DrawImage(in UiDrawItem item, HImage img, int screenW, int screenHeight)
    {
        var tex = TextureOf(img.sprite);
        var c = SceneRenderer.ToColor(item.Color);
        var min = item.LocalMin; var size = item.LocalSize;
        var m = item.LocalToScreen;
        if (item.State == UiVisualState.Pressed && img.GetComponent<Button>() != null)
        {
            // A pressed button sinks a little around its centre.
            var centre = min + size * 0.5f;
            m = Matrix3x2.CreateTranslation(-centre) * Matrix3x2.CreateScale(0.95f) * Matrix3x2.CreateTranslation(centre) * m;
        }
        if (tex is Texture2D t && img.preserveAspect && t.Height > 0)
        {
            float aspect = t.Width / (float)t.Height;
            var fitted = size.X / size.Y > aspect ? new Vec2(size.Y * aspect, size.Y) : new Vec2(size.X, size.X / aspect);
            min += (size - fitted) * 0.5f; size = fitted;
        }
        float fill = item.Fill;
        if (fill <= 0) return;
        if (item.Palette) { Quad(m, min, min + size, new(0, 1), new(1, 0), PaletteTexture(), c); return; }
        bool round = tex == null && IsStickPart(img);
        if (img.fillMethod == FillMethod.Radial360 && fill < 1f) { DrawRadial(m, min, size, fill, img, tex, c, round: tex == null); return; }
        if (round) { DrawRadial(m, min, size, 1f, img, null, c, round: true); return; }

        Vec2 a = min, b = min + size; Vec2 uvA = new(0, 1), uvB = new(1, 0); // uv v runs downwards in pictures
        if (img.fillMethod == FillMethod.Horizontal && fill < 1f)
        {
            if (img.fillOrigin == 1) { a.X = b.X - size.X * fill; uvA.X = 1 - fill; }
            else { b.X = a.X + size.X * fill; uvB.X = fill; }
        }
        else if (img.fillMethod == FillMethod.Vertical && fill < 1f)
        {
            if (img.fillOrigin == 1) { a.Y = b.Y - size.Y * fill; uvA.Y = fill; }
            else { b.Y = a.Y + size.Y * fill; uvB.Y = 1 - fill; }
        }

        if (tex == null)
        {
            // A panel without a picture: a rounded rectangle (square when it covers the screen, like a fade).
            var p0 = Vector2.Transform(a, m); var p1 = Vector2.Transform(b, m);
            float wPx = MathF.Abs(p1.X - p0.X), hPx = MathF.Abs(p1.Y - p0.Y);
            bool fullScreen = wPx >= screenW * 0.95f && hPx >= screenHeight * 0.95f;
            bool axisAligned = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f;
            float k = engine.Ui.ScaleFactor;
            // The image's own corner radius, or the standard one of 22 canvas units when it sets none.
            float wanted = item.CornerRadiusPixels > 0 ? item.CornerRadiusPixels : 22f * k;
            float radius = fullScreen ? 0 : MathF.Min(MathF.Min(wPx, hPx) * 0.5f, wanted);
            if (axisAligned && radius >= 1.5f)
            {
                var rect = new Rectangle(MathF.Min(p0.X, p1.X), screenH - MathF.Max(p0.Y, p1.Y), wPx, hPx);
                RoundedRect(rect, radius, c);
                return;
            }
        }
        Quad(m, a, b, uvA, uvB, tex ?? white, c);
    }

    /// <summary>
    /// Corner a is the lower left and b the upper right in local space, with uvA and uvB belonging
    /// to them. Each corner is transformed by itself, so rotated widgets come out right.
    /// </summary>
    void Quad(in Matrix3x2 m, Vec2 a, Vec2 b, Vec2 uvA, Vec2 uvB, Texture2D tex, Color c)
    {
        var p0 = ToRay(m, new Vec2(a.X, b.Y)); var p1 = ToRay(m, a); var p2 = ToRay(m, new Vec2(b.X, a.Y)); var p3 = ToRay(m, b);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(tex.Id); // after Begin: a change of mode resets the batch's texture
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uvA.X, uvB.Y); Rlgl.Vertex2f(p0.X, p0.Y);  // top left
        Rlgl.TexCoord2f(uvA.X, uvA.Y); Rlgl.Vertex2f(p1.X, p1.Y);  // bottom left
        Rlgl.TexCoord2f(uvB.X, uvA.Y); Rlgl.Vertex2f(p2.X, p2.Y);  // bottom right
        Rlgl.TexCoord2f(uvB.X, uvB.Y); Rlgl.Vertex2f(p3.X, p3.Y);  // top right
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A pie cut of the rect: from the fill origin (0 bottom, 1 right, 2 top, 3 left), clockwise or not.</summary>
    /// <summary>The ring and knob of an on-screen stick are drawn round when they have no picture.</summary>
    Texture2D? palette;

    /// <summary>A colour picker's palette, made once from the picker's own colour function so what is drawn is what a touch picks.</summary>
    Texture2D PaletteTexture()
    {
        // Built on first use and reused afterwards.
        if (palette is Texture2D made) return made;
        const int w = 96, h = 64;
        var img = Raylib.GenImageColor(w, h, Color.White);
        // Pixel centres are spread so that the edges hit exactly 0 and 1. Row 0 is the top of the
        // image and asks for 1, row 63 asks for 0.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Raylib.ImageDrawPixel(ref img, x, y, SceneRenderer.ToColor(ColorPicker.ColorAt(x / (w - 1f), 1f - y / (h - 1f))));
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        palette = tex;
        return tex;
    }

    /// <summary>
    /// True for the object carrying the Joystick and for its handle when that is a direct child. If
    /// the stick names no handle, any direct child counts.
    /// </summary>
    static bool IsStickPart(HImage img)
    {
        var o = img.SceneObject;
        if (o.GetComponent<Joystick>() != null) return true;
        var p = o.Transform.Parent?.SceneObject;
        var stick = p?.GetComponent<Joystick>();
        return stick != null && (stick.handle == null || stick.handle.SceneObject == o);
    }

    void DrawRadial(Matrix3x2 m, Vec2 min, Vec2 size, float fill, HImage img, Texture2D? tex, Color c, bool round)
    {
        var centre = min + size * 0.5f;
        float start = (img.fillOrigin & 3) switch { 0 => -MathF.PI / 2, 1 => 0, 2 => MathF.PI / 2, _ => MathF.PI };
        float sweep = fill * MathF.PI * 2 * (img.fillClockwise ? -1 : 1);
        int steps = Math.Max(4, (int)(MathF.Abs(sweep) / (MathF.PI * 2) * 64));
        // A round shape without a picture takes its smooth rim from the disc.
        var t = tex ?? (round ? disc : white);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(t.Id); // after Begin: a change of mode resets the batch's texture
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vec2 Edge(float ang)
        {
            var d = new Vec2(MathF.Cos(ang), MathF.Sin(ang));
            if (round) return new Vec2(0.5f, 0.5f) + d * 0.5f;
            float s = MathF.Min(MathF.Abs(d.X) > 1e-5f ? 0.5f / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-5f ? 0.5f / MathF.Abs(d.Y) : float.MaxValue);
            return new Vec2(0.5f, 0.5f) + d * s; // in 0..1 of the rect
        }
        void V(Vec2 f)
        {
            var p = ToRay(m, min + f * size);
            Rlgl.TexCoord2f(f.X, 1 - f.Y); Rlgl.Vertex2f(p.X, p.Y);
        }
        for (int i = 0; i < steps; i++)
        {
            float a0 = start + sweep * i / steps, a1 = start + sweep * (i + 1) / steps;
            var e0 = Edge(a0); var e1 = Edge(a1);
            V(new Vec2(0.5f, 0.5f)); V(e0); V(e1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        _ = centre;
    }

    // ---- texts ------------------------------------------------------------------------------------------------

    void DrawText(in UiDrawItem item, Text t)
    {
        if (string.IsNullOrEmpty(t.text) || !fonts.Loaded) return;
        float size = t.fontSize;
        var min = item.LocalMin; var box = item.LocalSize;
        bool wrap = t.horizontalOverflow == HorizontalWrapMode.Wrap;
        // Without wrapping the width is unlimited, so only line feeds break the text.
        Layout(t.text, size, wrap ? box.X : float.MaxValue);
        if (t.bestFit)
        {
            // Shrinks by 8 % a round and lays out again, since a smaller size can also need fewer
            // lines: 40, 36.8, 33.9 and so on, never below the minimum size. The half unit of
            // slack absorbs rounding in the measured widths.
            while (size > t.minFontSize && (lines.Count * size * t.lineSpacing > box.Y || MaxWidth() > box.X + 0.5f))
            {
                size = MathF.Max(t.minFontSize, size * 0.92f);
                Layout(t.text, size, wrap ? box.X : float.MaxValue);
            }
        }
        var c = SceneRenderer.ToColor(item.Color);
        DrawLines(item.LocalToScreen, t.text, size, t.lineSpacing, t.alignment, min, box, c, t.bold);
    }

    float MaxWidth() { float w = 0; foreach (var l in lines) w = MathF.Max(w, l.width); return w; }

    /// <summary>Breaks a text into lines no wider than <paramref name="maxWidth"/> (at spaces, or between CJK characters).</summary>
    void Layout(string text, float size, float maxWidth)
    {
        lines.Clear();
        int start = 0;
        // The bound includes text.Length so that a trailing line feed still yields an empty last
        // line: "a\n" gives two lines.
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            WrapParagraph(text, start, end, size, maxWidth);
            start = end + 1;
        }
    }

    void WrapParagraph(string text, int start, int end, float size, float maxWidth)
    {
        int lineStart = start, lastBreak = -1;
        float width = 0;
        for (int i = start; i < end; i++)
        {
            int ci = i;
            // May move i on to the second half of a surrogate pair; ci keeps the index where the
            // character began.
            int cp = TextExtensions.ConvertToUtf32OrSelf(text, ref i);
            float adv = fonts.MeasureLine(text, ci, i + 1, size);
            if (cp == ' ') lastBreak = i;
            else if (IsCjk(cp) && ci > lineStart) lastBreak = ci - 1;
            if (width + adv > maxWidth && i > lineStart)
            {
                // Breaks at the last opportunity on this line, or else just before the current
                // character. If "ab cd" overflows at 'd', cut is 2: the line is "ab" without its
                // space, and the next starts at 'c'.
                int cut = lastBreak >= lineStart ? lastBreak : ci - 1;
                int next = cut + 1;
                int visibleEnd = text[cut] == ' ' ? cut : cut + 1;
                lines.Add((lineStart, visibleEnd, fonts.MeasureLine(text, lineStart, visibleEnd, size)));
                lineStart = next;
                while (lineStart < end && text[lineStart] == ' ') lineStart++;
                lastBreak = -1;
                // The loop's increment brings i back to lineStart, so characters already carried
                // over to the new line are measured again from width 0.
                i = lineStart - 1;
                width = 0;
                continue;
            }
            width += adv;
        }
        // Also adds the empty paragraph, so a blank line keeps its height.
        lines.Add((lineStart, end, fonts.MeasureLine(text, lineStart, end, size)));
    }

    static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF;

    /// <summary>
    /// Draws the lines of the latest Layout call, which must have been made with this same text and
    /// size.
    /// </summary>
    void DrawLines(in Matrix3x2 m, string text, float size, float spacing, TextAnchor align, Vec2 min, Vec2 box, Color c, bool bold)
    {
        float lineH = size * MathF.Max(0.1f, spacing);
        float total = lines.Count * lineH;
        int col = (int)align % 3, row = (int)align / 3; // row 0 upper, 1 middle, 2 lower
        // Top edge of the block of lines, with y upwards. Three lines of 20 centred in a box 100
        // high start at 50 + 30 = 80.
        float top = row switch { 0 => min.Y + box.Y, 1 => min.Y + box.Y * 0.5f + total * 0.5f, _ => min.Y + total };
        float scale = size / FontAtlas.BaseSize;
        float tw = fonts.Font.Texture.Width, th = fonts.Font.Texture.Height;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(fonts.Font.Texture.Id); // after Begin: a change of mode resets the batch's texture
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int pass = 0; pass < (bold ? 2 : 1); pass++)
        {
            // Bold is imitated by a second pass moved right by 3.5 % of the size.
            float dx = pass * size * 0.035f;
            // Shares the extra line spacing evenly above and below the glyphs: size 20 with
            // spacing 1.5 gives lines of 30, so the first glyphs start 5 below the top.
            float y = top - (lineH - size) * 0.5f;
            foreach (var (s, e, w) in lines)
            {
                float x = col switch { 0 => min.X, 1 => min.X + (box.X - w) * 0.5f, _ => min.X + box.X - w } + dx;
                for (int i = s; i < e; i++)
                {
                    int cp = TextExtensions.ConvertToUtf32OrSelf(text, ref i);
                    var (rec, g) = fonts.Glyph(cp);
                    if (cp != ' ' && rec.Width > 0)
                    {
                        // Glyph offsets count downwards from the top of the line, hence the minus
                        // in a space where y runs upwards.
                        float gx = x + g.OffsetX * scale, gy = y - g.OffsetY * scale;
                        float gw = rec.Width * scale, gh = rec.Height * scale;
                        var p0 = ToRay(m, new Vec2(gx, gy)); var p1 = ToRay(m, new Vec2(gx, gy - gh));
                        var p2 = ToRay(m, new Vec2(gx + gw, gy - gh)); var p3 = ToRay(m, new Vec2(gx + gw, gy));
                        float u0 = rec.X / tw, v0 = rec.Y / th, u1 = (rec.X + rec.Width) / tw, v1 = (rec.Y + rec.Height) / th;
                        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(p0.X, p0.Y);
                        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(p1.X, p1.Y);
                        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(p2.X, p2.Y);
                        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(p3.X, p3.Y);
                    }
                    // A font may store an advance of 0, in which case the glyph's width is used so
                    // the pen still moves on.
                    x += (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) * scale;
                }
                y -= lineH;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The blinking caret of the focused input field, after the character at its caret position.</summary>
    void DrawCaret()
    {
        var field = engine.Ui.FocusedInputField;
        var tc = field?.textComponent;
        if (tc == null || !tc.IsActiveAndEnabled || !fonts.Loaded) return;
        // Shown for the first 0.55 s of every second.
        if ((engine.Time.RealTimeSinceStartup % 1.0f) > 0.55f) return;
        var layout = tc.Layout;
        // Local to canvas first, then canvas units to pixels.
        var m = layout.ToCanvas * Matrix3x2.CreateScale(engine.Ui.ScaleFactor);
        string text = field.Text;
        float size = tc.fontSize;
        float w = fonts.MeasureLine(text, 0, text.Length, size);
        // Keeps the measured range valid if the caret position lies beyond the end of the text.
        int caret = Math.Clamp(field.CaretPosition, 0, text.Length);
        float before = fonts.MeasureLine(text, 0, caret, size);
        int col = (int)tc.alignment % 3, row = (int)tc.alignment / 3;
        // Start of the text treated as a single line, plus the width before the caret: centred in
        // a box of 200, a text 100 wide with 30 before the caret gives 50 + 30 = 80.
        float x = col switch { 0 => layout.Min.X, 1 => layout.Min.X + (layout.Size.X - w) * 0.5f, _ => layout.Min.X + layout.Size.X - w } + before;
        float top = row switch { 0 => layout.Min.Y + layout.Size.Y, 1 => layout.Min.Y + layout.Size.Y * 0.5f + size * 0.5f, _ => layout.Min.Y + size };
        var c = SceneRenderer.ToColor(tc.color);
        // Reaches 5 % of the size beyond the line at both ends and is at least 2 units wide: at
        // size 20 it is 22 high and 2 wide.
        Quad(m, new Vec2(x, top - size * 1.05f), new Vec2(x + MathF.Max(2f, size * 0.06f), top + size * 0.05f), Vec2.Zero, Vec2.One, white, c);
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        Raylib.UnloadTexture(white);
        Raylib.UnloadTexture(disc);
    }
}
