using System.Reflection;
using Raylib_cs;

namespace Timberholm.Renderer;

/// <summary>
/// The game's TTF font (Latin and CJK), rasterised for the code points the game's texts use. A text with a code point
/// the atlas lacks asks for it, and the atlas is rebuilt at the start of the next frame.
/// </summary>
sealed unsafe class FontAtlas : IDisposable
{
    public const int BaseSize = 64;
    readonly byte[] ttf;
    readonly HashSet<int> codepoints = new();
    readonly HashSet<int> glyphPresent = new();
    bool dirty = true;
    public Font Font { get; private set; }
    public bool Loaded { get; private set; }
    public int Rebuilds { get; private set; }

    public FontAtlas()
    {
        using var s = typeof(FontAtlas).Assembly.GetManifestResourceStream("Timberholm.Renderer.Font.ttf")
            ?? throw new InvalidOperationException("the font resource is missing from the renderer assembly");
        ttf = new byte[s.Length];
        s.ReadExactly(ttf);
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 256; c++) codepoints.Add(c);
        foreach (var c in "–—‘’“”…•€×÷°±←↑→↓✓✔★☆♥") codepoints.Add(c);
    }

    /// <summary>Adds every code point of <paramref name="text"/> (below <paramref name="below"/>: the start-up scan of
    /// the content leaves the thousands of CJK ideographs to the texts that really show them).</summary>
    public void Require(string text, int below = int.MaxValue)
    {
        if (string.IsNullOrEmpty(text)) return;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = TextExtensions.ConvertToUtf32OrSelf(text, ref i);
            if (cp >= 32 && cp < below && !glyphPresent.Contains(cp) && codepoints.Add(cp)) dirty = true;
        }
    }

    /// <summary>First code point of the CJK blocks.</summary>
    public const int CjkStart = 0x2E80;

    /// <summary>Rebuilds the atlas when new code points were asked for. Call outside of drawing.</summary>
    public void Refresh()
    {
        if (!dirty) return;
        dirty = false;
        if (Loaded) Raylib.UnloadFont(Font);
        var list = codepoints.ToArray();
        Array.Sort(list);
        var cpu = prepared != null && prepared.List.AsSpan().SequenceEqual(list) ? prepared : Rasterise(list);
        if (prepared != null && cpu != prepared) prepared.Free();
        prepared = null;
        Font = cpu != null ? Upload(cpu) : FallbackBuild(list);
        glyphPresent.Clear();
        foreach (var c in list) glyphPresent.Add(c);
        Loaded = true;
        Rebuilds++;
    }

    /// <summary>Glyphs and their atlas picture (mipmaps made) for a list of code points: everything but the upload.</summary>
    sealed class CpuAtlas
    {
        public int[] List;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Picture;

        public void Free()
        {
            if (Glyphs != null) Raylib.UnloadFontData(Glyphs, List.Length);
            if (Recs != null) Raylib.MemFree(Recs);
            if (Picture.Data != null) Raylib.UnloadImage(Picture);
            Glyphs = null; Recs = null; Picture = default;
        }
    }

    /// <summary>A rasterised atlas waiting for its upload (made by <see cref="Prepare"/>).</summary>
    CpuAtlas prepared;

    /// <summary>True when the code points asked for so far were rasterised by <see cref="Prepare"/> and wait for the
    /// next <see cref="Refresh"/> to be uploaded.</summary>
    public bool Prepared => prepared != null;

    /// <summary>Rasterises the code points asked for so far, without touching GL, so it can run on another thread
    /// while the window opens (the glyphs and the atlas's mipmaps take a few tens of milliseconds); the next
    /// <see cref="Refresh"/> only uploads the picture, unless more code points were asked for meanwhile.</summary>
    public void Prepare()
    {
        var list = codepoints.ToArray();
        Array.Sort(list);
        prepared?.Free();
        prepared = Rasterise(list);
    }

    /// <summary>Rasterises the glyphs and packs them into an atlas picture whose mipmaps are made on the CPU (asking
    /// software GL for them takes a tenth of a second for a 1024² atlas); null when the font's data cannot be read.</summary>
    CpuAtlas Rasterise(int[] list)
    {
        const int padding = 4;
        var cpu = new CpuAtlas { List = list };
        fixed (byte* data = ttf)
        fixed (int* cps = list)
        {
            cpu.Glyphs = Raylib.LoadFontData(data, ttf.Length, BaseSize, cps, list.Length, FontType.Default);
        }
        if (cpu.Glyphs == null) return null;
        Rectangle* recs = null;
        cpu.Picture = Raylib.GenImageFontAtlas(cpu.Glyphs, &recs, list.Length, BaseSize, padding, 0);
        cpu.Recs = recs;
        var picture = cpu.Picture;
        Raylib.ImageMipmaps(&picture);
        cpu.Picture = picture;
        return cpu;
    }

    /// <summary>Uploads a rasterised atlas; the font takes over its glyphs and rectangles.</summary>
    static Font Upload(CpuAtlas cpu)
    {
        var font = new Font { BaseSize = BaseSize, GlyphCount = cpu.List.Length, GlyphPadding = 4, Glyphs = cpu.Glyphs, Recs = cpu.Recs };
        font.Texture = Raylib.LoadTextureFromImage(cpu.Picture);
        Raylib.UnloadImage(cpu.Picture);
        cpu.Glyphs = null; cpu.Recs = null; cpu.Picture = default;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>Should not happen with the font we ship: Raylib's own loader (slower mipmaps).</summary>
    Font FallbackBuild(int[] list)
    {
        var f = Raylib.LoadFontFromMemory(".ttf", ttf, BaseSize, list, list.Length);
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    public void Dispose()
    {
        prepared?.Free();
        prepared = null;
        if (Loaded) Raylib.UnloadFont(Font);
        Loaded = false;
    }

    static Task<FontAtlas> early;

    /// <summary>Starts making the window's atlas ahead on a thread of its own, while the window opens and the content
    /// loads: the code points of <paramref name="texts"/>, rasterised. The next scene renderer takes it.</summary>
    public static void PrepareEarly(Func<IEnumerable<string>> texts)
    {
        var making = Task.Run(() =>
        {
            var atlas = new FontAtlas();
            foreach (var t in texts()) atlas.Require(t, below: CjkStart);
            atlas.Prepare();
            return atlas;
        });
        var before = Interlocked.Exchange(ref early, making);
        if (before != null) Take(before)?.Dispose();
    }

    /// <summary>Why the atlas could not be made ahead (it is then made on the window's thread), once; null when it was.</summary>
    public static string TakeEarlyFailure() => Interlocked.Exchange(ref earlyFailure, null);
    static string earlyFailure;

    /// <summary>The atlas started by <see cref="PrepareEarly"/> once it is made, once; null when there is none.</summary>
    public static FontAtlas TakeEarly() => Interlocked.Exchange(ref early, null) is { } making ? Take(making) : null;

    static FontAtlas Take(Task<FontAtlas> making)
    {
        try { return making.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            earlyFailure = e.Message;
            return null;
        }
    }

    /// <summary>Glyph of a code point (asks for it when missing).</summary>
    public (Rectangle rec, GlyphInfo info) Glyph(int cp)
    {
        if (!glyphPresent.Contains(cp) && cp >= 32 && codepoints.Add(cp)) dirty = true;
        int idx = Raylib.GetGlyphIndex(Font, cp);
        return (Font.Recs[idx], Font.Glyphs[idx]);
    }

    /// <summary>Width of one line of text at a pixel size.</summary>
    public float MeasureLine(string text, int start, int end, float size, float spacing = 0)
    {
        float scale = size / BaseSize, w = 0;
        for (int i = start; i < end; i++)
        {
            int cp = TextExtensions.ConvertToUtf32OrSelf(text, ref i);
            var (rec, g) = Glyph(cp);
            w += (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) * scale + spacing;
        }
        return w;
    }
}

static class TextExtensions
{
    /// <summary>The code point at <paramref name="i"/>; advances <paramref name="i"/> past a surrogate pair.</summary>
    public static int ConvertToUtf32OrSelf(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { int cp = char.ConvertToUtf32(c, s[i + 1]); i++; return cp; }
        return c;
    }
}
