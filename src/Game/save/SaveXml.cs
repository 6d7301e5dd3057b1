using System.Globalization;
using System.Text;
using System.Xml;
using System.Xml.Serialization;

/// <summary>
/// The save file's XML. Writing is done by hand into one reused buffer, because the record is rewritten on every
/// change of a count (several times a frame while paying a build) and the general serializer costs more than the disk
/// write itself. The output is byte for byte what <see cref="XmlSerializer"/> writes for the record (the tests hold the
/// two side by side), so either can read the other's files. Reading goes through the serializer over a locked-down
/// reader: it happens once per run.
/// </summary>
public static class SaveXml
{
    /// <summary>Files above this size are refused unread.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    static readonly Writer shared = new();
    static XmlSerializer serializer;

    /// <summary>The serializer for the record (built on first use; building it takes a while).</summary>
    public static XmlSerializer Serializer => serializer ??= new XmlSerializer(typeof(SaveContainer));

    /// <summary>The document for <paramref name="c"/>, valid until the next call (main thread only).</summary>
    public static ReadOnlySpan<byte> Serialize(SaveContainer c) => shared.Write(c);

    /// <summary>Parses a document; DTDs are refused and nothing external is resolved. Errors reach the caller.</summary>
    public static SaveContainer Deserialize(byte[] bytes)
    {
        if (bytes.Length > MaxFileBytes) throw new InvalidDataException($"the file is larger than {MaxFileBytes / (1024 * 1024)} MB");
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxFileBytes,
            MaxCharactersFromEntities = 1024,
            CloseInput = true,
        };
        using var reader = XmlReader.Create(new MemoryStream(bytes, writable: false), settings);
        var c = Serializer.Deserialize(reader) as SaveContainer ?? throw new InvalidDataException("the document holds no record");
        Normalize(c);
        return c;
    }

    // A file may say xsi:nil for a record or a list; the game relies on every part being there.
    static void Normalize(SaveContainer c)
    {
        c.settings ??= new SaveContainer.Settings();
        c.progression ??= new SaveContainer.Progression();
        c.debugInfo ??= new SaveContainer.DebugInfo();
        c.buildInfos ??= new List<SaveContainer.BuildInfo>();
        c.generatorInfos ??= new List<SaveContainer.GeneratorInfo>();
        c.buildInfos.RemoveAll(b => b == null);
        c.generatorInfos.RemoveAll(g => g == null);
        foreach (var b in c.buildInfos) { b.buildName ??= ""; b.upgradeLevels ??= new List<int>(); }
        foreach (var g in c.generatorInfos) g.generatorName ??= "";
    }

    /// <summary>Writes the serializer's layout: two-space indent, one element per line, empty elements as <c>&lt;x /&gt;</c>.</summary>
    public sealed class Writer
    {
        static readonly byte[] NewLine = Encoding.UTF8.GetBytes(Environment.NewLine);
        static readonly byte[] Header = Encoding.UTF8.GetBytes(
            "<?xml version=\"1.0\" encoding=\"utf-8\"?>" + Environment.NewLine +
            "<SaveContainer xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">");

        byte[] buf = new byte[32 * 1024];
        int len;
        int depth;

        public ReadOnlySpan<byte> Write(SaveContainer c)
        {
            len = 0;
            depth = 1;
            Raw(Header);

            Text("appVersion"u8, c.appVersion);
            Bool("isGdprAccepted"u8, c.isGdprAccepted);
            Bool("listenToGdprEvent"u8, c.listenToGdprEvent);
            Bool("isFirstLaunch"u8, c.isFirstLaunch);

            var s = c.settings;
            if (s != null)
            {
                Open("settings"u8);
                Bool("isVibrationsOn"u8, s.isVibrationsOn);
                Bool("isSoundsOn"u8, s.isSoundsOn);
                Bool("isStickOn"u8, s.isStickOn);
                Float("timePlayed"u8, s.timePlayed);
                Int("groundPlates"u8, s.groundPlates);
                Close("settings"u8);
            }

            var p = c.progression;
            if (p != null)
            {
                Open("progression"u8);
                Int("highScore"u8, p.highScore);
                Int("playerLevel"u8, p.playerLevel);
                Int("playerExp"u8, p.playerExp);
                Int("coins"u8, p.coins);
                Int("woods"u8, p.woods);
                Int("maxCoins"u8, p.maxCoins);
                Int("maxWoods"u8, p.maxWoods);
                Int("level"u8, p.level);
                Bool("firstBridgeCrossed"u8, p.firstBridgeCrossed);
                Bool("unlockLimitedOffer"u8, p.unlockLimitedOffer);
                Date("lastDateConnection"u8, p.lastDateConnection);
                Close("progression"u8);
            }

            var d = c.debugInfo;
            if (d != null)
            {
                Open("debugInfo"u8);
                Color("characterMainColor"u8, d.characterMainColor);
                Color("characterEmissionColor"u8, d.characterEmissionColor);
                Color("groundGrassMainColor"u8, d.groundGrassMainColor);
                Color("groundGrassEmissionColor"u8, d.groundGrassEmissionColor);
                Color("groundSandMainColor"u8, d.groundSandMainColor);
                Color("groundSandEmissionColor"u8, d.groundSandEmissionColor);
                Color("groundRoadMainColor"u8, d.groundRoadMainColor);
                Color("groundRoadEmissionColor"u8, d.groundRoadEmissionColor);
                Color("treeLevelOneMainColor"u8, d.treeLevelOneMainColor);
                Color("treeLevelOneEmissionColor"u8, d.treeLevelOneEmissionColor);
                Color("treeLevelTwoMainColor"u8, d.treeLevelTwoMainColor);
                Color("treeLevelTwoEmissionColor"u8, d.treeLevelTwoEmissionColor);
                Color("waterMainColor"u8, d.waterMainColor);
                Color("waterShallowColor"u8, d.waterShallowColor);
                Color("waterRimColor"u8, d.waterRimColor);
                Bool("disableRimFoamWater"u8, d.disableRimFoamWater);
                Bool("disableUI"u8, d.disableUI);
                Bool("disableResourceRenderer"u8, d.disableResourceRenderer);
                Bool("disableStacksBackRenderer"u8, d.disableStacksBackRenderer);
                Bool("fpsView"u8, d.fpsView);
                Bool("noAds"u8, d.noAds);
                Float("characterScale"u8, d.characterScale);
                Float("treeScale"u8, d.treeScale);
                Float("offsetCameraY"u8, d.offsetCameraY);
                Float("offsetCameraZ"u8, d.offsetCameraZ);
                Bool("disableDynamicResolution"u8, d.disableDynamicResolution);
                Bool("showFrameData"u8, d.showFrameData);
                Bool("customColor"u8, d.customColor);
                Close("debugInfo"u8);
            }

            var builds = c.buildInfos;
            if (builds != null)
            {
                if (builds.Count == 0) Empty("buildInfos"u8);
                else
                {
                    Open("buildInfos"u8);
                    for (int i = 0; i < builds.Count; i++)
                    {
                        var b = builds[i];
                        if (b == null) continue; // the serializer writes nothing for a null item either
                        Open("BuildInfo"u8);
                        Text("buildName"u8, b.buildName);
                        Bool("isUnlock"u8, b.isUnlock);
                        Int("price"u8, b.price);
                        Int("upgradeLevel"u8, b.upgradeLevel);
                        var levels = b.upgradeLevels;
                        if (levels != null)
                        {
                            if (levels.Count == 0) Empty("upgradeLevels"u8);
                            else
                            {
                                Open("upgradeLevels"u8);
                                for (int k = 0; k < levels.Count; k++) Int("int"u8, levels[k]);
                                Close("upgradeLevels"u8);
                            }
                        }
                        Close("BuildInfo"u8);
                    }
                    Close("buildInfos"u8);
                }
            }

            var gens = c.generatorInfos;
            if (gens != null)
            {
                if (gens.Count == 0) Empty("generatorInfos"u8);
                else
                {
                    Open("generatorInfos"u8);
                    for (int i = 0; i < gens.Count; i++)
                    {
                        var g = gens[i];
                        if (g == null) continue;
                        Open("GeneratorInfo"u8);
                        Text("generatorName"u8, g.generatorName);
                        Int("count"u8, g.count);
                        Close("GeneratorInfo"u8);
                    }
                    Close("generatorInfos"u8);
                }
            }

            depth = 0;
            Line();
            Raw("</SaveContainer>"u8);
            return new ReadOnlySpan<byte>(buf, 0, len);
        }

        // ---- elements ---------------------------------------------------------------------------

        void Open(ReadOnlySpan<byte> name) { Line(); Byte((byte)'<'); Raw(name); Byte((byte)'>'); depth++; }
        void Close(ReadOnlySpan<byte> name) { depth--; Line(); EndTag(name); }
        void Empty(ReadOnlySpan<byte> name) { Line(); Byte((byte)'<'); Raw(name); Raw(" />"u8); }
        void Start(ReadOnlySpan<byte> name) { Line(); Byte((byte)'<'); Raw(name); Byte((byte)'>'); }
        void EndTag(ReadOnlySpan<byte> name) { Raw("</"u8); Raw(name); Byte((byte)'>'); }

        void Bool(ReadOnlySpan<byte> name, bool v) { Start(name); Raw(v ? "true"u8 : "false"u8); EndTag(name); }

        void Int(ReadOnlySpan<byte> name, int v)
        {
            Start(name);
            Ensure(16);
            v.TryFormat(buf.AsSpan(len), out int n, default, CultureInfo.InvariantCulture);
            len += n;
            EndTag(name);
        }

        // XmlConvert's float form: shortest round-trip ("R"), with the schema's INF/-INF and a signed negative zero.
        void Float(ReadOnlySpan<byte> name, float v)
        {
            Start(name);
            if (float.IsPositiveInfinity(v)) Raw("INF"u8);
            else if (float.IsNegativeInfinity(v)) Raw("-INF"u8);
            else if (v == 0f && float.IsNegative(v)) Raw("-0"u8);
            else
            {
                Ensure(32);
                v.TryFormat(buf.AsSpan(len), out int n, "R", CultureInfo.InvariantCulture);
                len += n;
            }
            EndTag(name);
        }

        void Color(ReadOnlySpan<byte> name, Rgba c)
        {
            Open(name);
            Float("r"u8, c.r);
            Float("g"u8, c.g);
            Float("b"u8, c.b);
            Float("a"u8, c.a);
            Close(name);
        }

        // The schema date-time as the serializer writes it: fraction of the second without trailing zeros (none when
        // zero), then "Z" for UTC, the local offset for local times, nothing for unspecified ones (the minimum date).
        void Date(ReadOnlySpan<byte> name, DateTime v)
        {
            Start(name);
            Ensure(40);
            var span = buf.AsSpan(len);
            int i = 0;
            Digits(span, ref i, v.Year, 4); span[i++] = (byte)'-';
            Digits(span, ref i, v.Month, 2); span[i++] = (byte)'-';
            Digits(span, ref i, v.Day, 2); span[i++] = (byte)'T';
            Digits(span, ref i, v.Hour, 2); span[i++] = (byte)':';
            Digits(span, ref i, v.Minute, 2); span[i++] = (byte)':';
            Digits(span, ref i, v.Second, 2);
            int fraction = (int)(v.Ticks % TimeSpan.TicksPerSecond);
            if (fraction != 0)
            {
                int digits = 7;
                while (fraction % 10 == 0) { fraction /= 10; digits--; }
                span[i++] = (byte)'.';
                Digits(span, ref i, fraction, digits);
            }
            if (v.Kind == DateTimeKind.Utc) span[i++] = (byte)'Z';
            else if (v.Kind == DateTimeKind.Local)
            {
                var offset = TimeZoneInfo.Local.GetUtcOffset(v);
                long minutes = (long)offset.TotalMinutes;
                span[i++] = minutes < 0 ? (byte)'-' : (byte)'+';
                if (minutes < 0) minutes = -minutes;
                Digits(span, ref i, (int)(minutes / 60), 2); span[i++] = (byte)':';
                Digits(span, ref i, (int)(minutes % 60), 2);
            }
            len += i;
            EndTag(name);
        }

        static void Digits(Span<byte> span, ref int i, int value, int count)
        {
            for (int k = count - 1; k >= 0; k--) { span[i + k] = (byte)('0' + value % 10); value /= 10; }
            i += count;
        }

        // Element text: null writes no element, "" an empty one. Escapes as the serializer's writer does: &amp; &lt;
        // &gt;, and every line break (CR LF, CR, LF) as the platform's new line. Characters XML cannot hold at all
        // (control characters, lone surrogates, U+FFFE/U+FFFF) become U+FFFD: the serializer would refuse the whole
        // document, and one odd name must not stop the game from saving.
        void Text(ReadOnlySpan<byte> name, string v)
        {
            if (v == null) return;
            if (v.Length == 0) { Empty(name); return; }
            Start(name);
            int run = 0;
            for (int i = 0; i < v.Length; i++)
            {
                char ch = v[i];
                if (ch >= 0x20 && ch != '<' && ch != '>' && ch != '&' && !char.IsSurrogate(ch) && ch < 0xFFFE) continue;
                if (char.IsHighSurrogate(ch) && i + 1 < v.Length && char.IsLowSurrogate(v[i + 1])) { i++; continue; }
                if (ch == '\t') continue;
                Utf8(v.AsSpan(run, i - run));
                switch (ch)
                {
                    case '<': Raw("&lt;"u8); break;
                    case '>': Raw("&gt;"u8); break;
                    case '&': Raw("&amp;"u8); break;
                    case '\n': Raw(NewLine); break;
                    case '\r':
                        if (i + 1 < v.Length && v[i + 1] == '\n') i++;
                        Raw(NewLine);
                        break;
                    default: Raw("\uFFFD"u8); break;
                }
                run = i + 1;
            }
            Utf8(v.AsSpan(run));
            EndTag(name);
        }

        // ---- buffer -----------------------------------------------------------------------------

        void Line()
        {
            Ensure(NewLine.Length + depth * 2);
            NewLine.CopyTo(buf, len);
            len += NewLine.Length;
            for (int i = 0; i < depth * 2; i++) buf[len++] = (byte)' ';
        }

        void Utf8(ReadOnlySpan<char> chars)
        {
            if (chars.IsEmpty) return;
            Ensure(Encoding.UTF8.GetMaxByteCount(chars.Length));
            len += Encoding.UTF8.GetBytes(chars, buf.AsSpan(len));
        }

        void Raw(ReadOnlySpan<byte> bytes) { Ensure(bytes.Length); bytes.CopyTo(buf.AsSpan(len)); len += bytes.Length; }
        void Byte(byte b) { Ensure(1); buf[len++] = b; }

        void Ensure(int more)
        {
            if (len + more <= buf.Length) return;
            Array.Resize(ref buf, Math.Max(buf.Length * 2, len + more));
        }
    }
}
