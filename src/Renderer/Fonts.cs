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
        Font = Build(list);
        glyphPresent.Clear();
        foreach (var c in list) glyphPresent.Add(c);
        Loaded = true;
        Rebuilds++;
    }

    /// <summary>Rasterises the glyphs and packs them into an atlas whose mipmaps are made on the CPU before the upload
    /// (asking software GL for them takes a tenth of a second for a 1024² atlas).</summary>
    Font Build(int[] list)
    {
        const int padding = 4;
        var font = new Font { BaseSize = BaseSize, GlyphCount = list.Length, GlyphPadding = padding };
        fixed (byte* data = ttf)
        fixed (int* cps = list)
        {
            font.Glyphs = Raylib.LoadFontData(data, ttf.Length, BaseSize, cps, list.Length, FontType.Default);
        }
        if (font.Glyphs == null)
        {
            // Should not happen with the font we ship; fall back to Raylib's loader (slower mipmaps).
            var f = Raylib.LoadFontFromMemory(".ttf", ttf, BaseSize, list, list.Length);
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            return f;
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, list.Length, BaseSize, padding, 0);
        font.Recs = recs;
        Raylib.ImageMipmaps(&atlas);
        font.Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    public void Dispose() { if (Loaded) Raylib.UnloadFont(Font); Loaded = false; }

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
