/*
 * Turns tagged text into plain text plus a list of runs that say how each stretch looks. Parse
 * scans from left to right, copying ordinary characters and keeping a current style with a stack
 * of styles to return to; each accepted tag ends the run before it. The caller supplies both
 * outputs, and Parse clears them first. The runs follow one another without gaps and cover the
 * plain text. A colour tag counts only if TryColor can read its value.
 */
using System.Globalization;
using System.Text;

namespace Timberholm.Host;

/// <summary>A stretch of a marked-up text with one look: indices into the plain text.</summary>
public struct TextRun
{
    public int Start, Length;
    public bool Bold;
    /// <summary>Colour of the run when <see cref="HasColor"/>; else the widget's colour.</summary>
    public bool HasColor;
    public Rgba Color;
    /// <summary>Font size in canvas units; 0 for the widget's size.</summary>
    public float Size;
}

/// <summary>
/// Reads the markup of rich texts: <c>&lt;b&gt;…&lt;/b&gt;</c>, <c>&lt;color=#RRGGBB[AA]&gt;…&lt;/color&gt;</c> (also a few
/// names: white, black, red, green, blue, yellow, orange, grey) and <c>&lt;size=N&gt;…&lt;/size&gt;</c>. Tags nest; an unknown
/// or unclosed tag is kept as text. The result is the plain text and its runs.
/// </summary>
public static class TextMarkup
{
    struct Style { public bool Bold; public bool HasColor; public Rgba Color; public float Size; }

    public static void Parse(string source, StringBuilder plain, List<TextRun> runs)
    {
        plain.Clear();
        runs.Clear();
        if (string.IsNullOrEmpty(source)) return;
        // Holds the style to return to for each open tag. With 16 tags open, a further opening tag
        // is copied as text.
        Span<Style> stack = stackalloc Style[16];
        Span<char> kinds = stackalloc char[16];   // 'b', 'c', 's' per pushed tag
        int depth = 0;
        var cur = new Style();
        int runStart = 0;

        // Ends the run at the current end of the plain text; an empty stretch adds none. For "a"
        // followed by a bold "bc", the runs are Start 0, Length 1 and Start 1, Length 2.
        void Flush(ref Style style)
        {
            if (plain.Length > runStart)
                runs.Add(new TextRun { Start = runStart, Length = plain.Length - runStart, Bold = style.Bold, HasColor = style.HasColor, Color = style.Color, Size = style.Size });
            runStart = plain.Length;
        }

        int i = 0;
        while (i < source.Length)
        {
            char ch = source[i];
            if (ch == '<')
            {
                int close = source.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = source.AsSpan(i + 1, close - i - 1);
                    var next = cur;
                    char kind = '\0';
                    bool closing = tag.Length > 0 && tag[0] == '/';
                    if (closing)
                    {
                        var name = tag.Slice(1);
                        char want = name.SequenceEqual("b") ? 'b' : name.SequenceEqual("color") ? 'c' : name.SequenceEqual("size") ? 's' : '\0';
                        // Only the innermost open tag can be closed: with a colour opened inside
                        // bold, a closing b that comes before the closing color stays as text.
                        if (want != '\0' && depth > 0 && kinds[depth - 1] == want)
                        {
                            Flush(ref cur);
                            depth--;
                            // Restores the whole earlier style, so after a blue stretch inside a
                            // red one the text is red again.
                            cur = stack[depth];
                            i = close + 1;
                            continue;
                        }
                    }
                    else if (depth < stack.Length)
                    {
                        if (tag.SequenceEqual("b")) { next.Bold = true; kind = 'b'; }
                        else if (tag.StartsWith("color=") && TryColor(tag.Slice(6), out var c)) { next.HasColor = true; next.Color = c; kind = 'c'; }
                        else if (tag.StartsWith("size=") && float.TryParse(tag.Slice(5), NumberStyles.Float, CultureInfo.InvariantCulture, out var sz) && sz > 0) { next.Size = sz; kind = 's'; }
                        if (kind != '\0')
                        {
                            // The text so far must be flushed with the old style before cur
                            // changes. An accepted opening tag that is never closed styles the
                            // rest of the text.
                            Flush(ref cur);
                            stack[depth] = cur;
                            kinds[depth] = kind;
                            depth++;
                            cur = next;
                            i = close + 1;
                            continue;
                        }
                    }
                }
            }
            // Reached by ordinary characters and by the '<' of a tag that was not accepted. Only
            // that one character is copied, so a valid tag starting before the same '>' is still
            // found.
            plain.Append(ch);
            i++;
        }
        Flush(ref cur);
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string source)
    {
        var sb = new StringBuilder(source?.Length ?? 0);
        Parse(source, sb, new List<TextRun>());
        return sb.ToString();
    }

    static bool TryColor(ReadOnlySpan<char> s, out Rgba c)
    {
        // Drops one pair of double quotes around the value; the length test keeps a lone quote
        // from giving a negative slice length.
        if (s.Length > 1 && s[0] == '"' && s[^1] == '"') s = s.Slice(1, s.Length - 2);
        c = default;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s.Slice(1);
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            {
                // Six digits get full opacity: FF8000 becomes FF8000FF, which splits into 255,
                // 128, 0 and 255.
                if (hex.Length == 6) v = (v << 8) | 0xFF;
                c = Rgba.FromBytes((int)(v >> 24), (int)((v >> 16) & 0xFF), (int)((v >> 8) & 0xFF), (int)(v & 0xFF));
                return true;
            }
            return false;
        }
        switch (s.ToString())
        {
            case "white": c = Rgba.White; return true;
            case "black": c = Rgba.Black; return true;
            case "red": c = new Rgba(1, 0, 0); return true;
            case "green": c = new Rgba(0, 1, 0); return true;
            case "blue": c = new Rgba(0, 0, 1); return true;
            case "yellow": c = new Rgba(1, 0.92f, 0.016f); return true;
            case "orange": c = new Rgba(1, 0.5f, 0); return true;
            case "grey": case "gray": c = new Rgba(0.5f, 0.5f, 0.5f); return true;
        }
        return false;
    }
}
