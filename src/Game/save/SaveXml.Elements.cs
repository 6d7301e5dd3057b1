/*
 * Appends single values as UTF-8 XML elements to the writer's buffer buf, where len counts the
 * bytes in use. A value method puts down a prebuilt start tag, the text and an end tag; the tags
 * bring their own line breaks and indents, so callers only keep document order and pair Open with
 * Close. Ensure makes room: Raw calls it itself, while Copy, WriteDigits and direct writes through
 * a span rely on an earlier call. Since Ensure can replace buf, a span over buf must be taken
 * after it and not used past another call. Nothing here locks buf, len or the float cache, so one
 * writer serves one thread at a time.
 */
using System.Globalization;
using System.Text;

public static partial class SaveXml
{
    /// <summary>The element writing of <see cref="Writer"/>: the file's tags, and values in the serializer's forms.</summary>
    public sealed partial class Writer
    {
        /// <summary>Every element of the file, with the indentation its depth always has.</summary>
        static class T
        {
            /// <summary>
            /// The tags are static, so their bytes are encoded once and shared by all writers. The
            /// second argument is the nesting depth, at two spaces a level; it must match where the
            /// element is really written, as nothing checks it.
            /// </summary>
            public static readonly Tag appVersion = new("appVersion", 1);
            public static readonly Tag isGdprAccepted = new("isGdprAccepted", 1);
            public static readonly Tag listenToGdprEvent = new("listenToGdprEvent", 1);
            public static readonly Tag isFirstLaunch = new("isFirstLaunch", 1);
            public static readonly Tag settings = new("settings", 1);
            public static readonly Tag isVibrationsOn = new("isVibrationsOn", 2);
            public static readonly Tag isSoundsOn = new("isSoundsOn", 2);
            public static readonly Tag isStickOn = new("isStickOn", 2);
            public static readonly Tag timePlayed = new("timePlayed", 2);
            public static readonly Tag groundPlates = new("groundPlates", 2);
            public static readonly Tag progression = new("progression", 1);
            public static readonly Tag highScore = new("highScore", 2);
            public static readonly Tag playerLevel = new("playerLevel", 2);
            public static readonly Tag playerExp = new("playerExp", 2);
            public static readonly Tag coins = new("coins", 2);
            public static readonly Tag woods = new("woods", 2);
            public static readonly Tag maxCoins = new("maxCoins", 2);
            public static readonly Tag maxWoods = new("maxWoods", 2);
            public static readonly Tag level = new("level", 2);
            public static readonly Tag firstBridgeCrossed = new("firstBridgeCrossed", 2);
            public static readonly Tag unlockLimitedOffer = new("unlockLimitedOffer", 2);
            public static readonly Tag lastDateConnection = new("lastDateConnection", 2);
            public static readonly Tag greatAxeSeconds = new("greatAxeSeconds", 2);
            public static readonly Tag treesFelled = new("treesFelled", 2);
            public static readonly Tag woodGathered = new("woodGathered", 2);
            public static readonly Tag buildingsRaised = new("buildingsRaised", 2);
            public static readonly Tag finishedAt = new("finishedAt", 2);
            public static readonly Tag debugInfo = new("debugInfo", 1);
            public static readonly Tag characterMainColor = new("characterMainColor", 2);
            public static readonly Tag characterEmissionColor = new("characterEmissionColor", 2);
            public static readonly Tag groundGrassMainColor = new("groundGrassMainColor", 2);
            public static readonly Tag groundGrassEmissionColor = new("groundGrassEmissionColor", 2);
            public static readonly Tag groundSandMainColor = new("groundSandMainColor", 2);
            public static readonly Tag groundSandEmissionColor = new("groundSandEmissionColor", 2);
            public static readonly Tag groundRoadMainColor = new("groundRoadMainColor", 2);
            public static readonly Tag groundRoadEmissionColor = new("groundRoadEmissionColor", 2);
            public static readonly Tag treeLevelOneMainColor = new("treeLevelOneMainColor", 2);
            public static readonly Tag treeLevelOneEmissionColor = new("treeLevelOneEmissionColor", 2);
            public static readonly Tag treeLevelTwoMainColor = new("treeLevelTwoMainColor", 2);
            public static readonly Tag treeLevelTwoEmissionColor = new("treeLevelTwoEmissionColor", 2);
            public static readonly Tag waterMainColor = new("waterMainColor", 2);
            public static readonly Tag waterShallowColor = new("waterShallowColor", 2);
            public static readonly Tag waterRimColor = new("waterRimColor", 2);
            public static readonly Tag disableRimFoamWater = new("disableRimFoamWater", 2);
            public static readonly Tag disableUI = new("disableUI", 2);
            public static readonly Tag disableResourceRenderer = new("disableResourceRenderer", 2);
            public static readonly Tag disableStacksBackRenderer = new("disableStacksBackRenderer", 2);
            public static readonly Tag fpsView = new("fpsView", 2);
            public static readonly Tag noAds = new("noAds", 2);
            public static readonly Tag characterScale = new("characterScale", 2);
            public static readonly Tag treeScale = new("treeScale", 2);
            public static readonly Tag offsetCameraY = new("offsetCameraY", 2);
            public static readonly Tag offsetCameraZ = new("offsetCameraZ", 2);
            public static readonly Tag disableDynamicResolution = new("disableDynamicResolution", 2);
            public static readonly Tag showFrameData = new("showFrameData", 2);
            public static readonly Tag customColor = new("customColor", 2);
            public static readonly Tag buildInfos = new("buildInfos", 1);
            public static readonly Tag BuildInfo = new("BuildInfo", 2);
            public static readonly Tag buildName = new("buildName", 3);
            public static readonly Tag isUnlock = new("isUnlock", 3);
            public static readonly Tag price = new("price", 3);
            public static readonly Tag upgradeLevel = new("upgradeLevel", 3);
            public static readonly Tag upgradeLevels = new("upgradeLevels", 3);
            /// <summary>
            /// The @ only lets a C# keyword serve as a name; the element is written as int.
            /// </summary>
            public static readonly Tag @int = new("int", 4);
            /// <summary>
            /// Depth 3 fits a colour whose own tag is at depth 2, which holds for every colour tag
            /// above.
            /// </summary>
            public static readonly Tag r = new("r", 3), g = new("g", 3), b = new("b", 3), a = new("a", 3);
            public static readonly Tag generatorInfos = new("generatorInfos", 1);
            public static readonly Tag GeneratorInfo = new("GeneratorInfo", 2);
            public static readonly Tag generatorName = new("generatorName", 3);
            public static readonly Tag count = new("count", 3);
        }

        // ---- elements ---------------------------------------------------------------------------

        /// <summary>The bytes of one element at its fixed depth: line break and indent come with the start tag.</summary>
        public sealed class Tag
        {
            /// <summary>
            /// Start, Empty and CloseLine begin with a line break and indent, but End does not, so
            /// it can follow a value on the same line.
            /// </summary>
            public readonly byte[] Start, End, Empty, CloseLine;
            public Tag(string name, int depth)
            {
                // The break stands before the tag, not after it, so each element ends without one.
                // At depth 2 the indent is the new line and four spaces.
                string indent = Environment.NewLine + new string(' ', depth * 2);
                Start = Encoding.UTF8.GetBytes(indent + "<" + name + ">");
                End = Encoding.UTF8.GetBytes("</" + name + ">");
                Empty = Encoding.UTF8.GetBytes(indent + "<" + name + " />");
                CloseLine = Encoding.UTF8.GetBytes(indent + "</" + name + ">");
            }
        }

        /// <summary>
        /// Open and Close frame an element with children, the closing tag on its own line; Start
        /// and EndTag frame a value on one line. Open and Start write the same bytes, so only the
        /// closing call makes the difference.
        /// </summary>
        void Open(Tag t) => Raw(t.Start);
        void Close(Tag t) => Raw(t.CloseLine);
        void Empty(Tag t) => Raw(t.Empty);
        void Start(Tag t) => Raw(t.Start);
        void EndTag(Tag t) => Raw(t.End);

        void Bool(Tag name, bool v)
        {
            // One check covers the three copies below; 5 is the length of "false", the longer of
            // the two texts.
            Ensure(name.Start.Length + name.End.Length + 5);
            Copy(name.Start);
            Copy(v ? True : False);
            Copy(name.End);
        }

        void Int(Tag name, int v)
        {
            // 11 bytes hold the longest int, -2147483648: a sign and ten digits.
            Ensure(name.Start.Length + name.End.Length + 11);
            Copy(name.Start);
            if (v < 0)
            {
                buf[len++] = (byte)'-';
                // Negating int.MinValue overflows back to itself, so its magnitude is given as an
                // unsigned constant. Every other negative value can be negated first.
                WriteDigits(v == int.MinValue ? 2147483648u : (uint)-v);
            }
            else WriteDigits((uint)v);
            Copy(name.End);
        }

        /// <summary>
        /// The caller must have made room for up to ten digits, since nothing here calls Ensure.
        /// </summary>
        void WriteDigits(uint v)
        {
            // Starts at 1 so that zero still gets its one digit.
            int n = 1;
            for (uint x = v; x >= 10; x /= 10) n++;
            int end = len + n;
            // The lowest digit comes out first, so the number is filled in from its end: 407 has n
            // = 3 and is stored as 7, then 0, then 4, moving left.
            for (int i = end - 1; i >= len; i--) { buf[i] = (byte)('0' + v % 10); v /= 10; }
            len = end;
        }

        // XmlConvert's float form: shortest round-trip ("R"), with the schema's INF/-INF and a signed negative zero.
        void Float(Tag name, float v)
        {
            // NaN matches none of the special cases and goes through the formatter, whose
            // invariant text "NaN" is also the schema's.
            Start(name);
            if (float.IsPositiveInfinity(v)) Raw("INF"u8);
            else if (float.IsNegativeInfinity(v)) Raw("-INF"u8);
            else if (v == 0f && float.IsNegative(v)) Raw("-0"u8);
            else
            {
                // Shortest round-trip formatting is the slow part of a save; the same few values come back every time.
                int bits = BitConverter.SingleToInt32Bits(v);
                // The shift mixes the upper bits, where sign and exponent sit, into the lower
                // ones, and the unsigned cast keeps the index from going negative. 0.5f, bits
                // 0x3F000000, lands in entry 115. The entry is taken by ref so that the changes
                // below reach the array and not a copy.
                ref var slot = ref floatCache[(uint)(bits ^ (bits >> 13)) % (uint)floatCache.Length];
                // An unused entry has bits 0, the same as 0f, so the null test is needed to keep
                // 0f from matching an entry without text. Comparing the bits also settles the case
                // of two values sharing an entry: the newcomer formats again and takes it over.
                if (slot.text == null || slot.bits != bits)
                {
                    // The array is made once per entry and then reused, so a replaced value
                    // allocates nothing. 24 bytes are more than the shortest round-trip text of
                    // any float needs.
                    slot.text ??= new byte[24];
                    v.TryFormat(slot.text, out slot.length, "R", CultureInfo.InvariantCulture);
                    slot.bits = bits;
                }
                // Only the first length bytes count; what follows may be left from a longer text.
                Raw(slot.text.AsSpan(0, slot.length));
            }
            EndTag(name);
        }

        // XmlConvert's double form, the same rules as for floats; the value changes with every frame, so no cache.
        void Double(Tag name, double v)
        {
            Start(name);
            if (double.IsPositiveInfinity(v)) Raw("INF"u8);
            else if (double.IsNegativeInfinity(v)) Raw("-INF"u8);
            else if (v == 0d && double.IsNegative(v)) Raw("-0"u8);
            else
            {
                // A double's longest text here, such as -2.2250738585072014E-308, takes 24 bytes,
                // so 32 are enough. The call must come before buf.AsSpan, because it may put
                // another array in buf.
                Ensure(32);
                v.TryFormat(buf.AsSpan(len), out int n, "R", CultureInfo.InvariantCulture);
                len += n;
            }
            EndTag(name);
        }

        /// <summary>
        /// text stays null until the entry is first used; bits is the exact float the text belongs
        /// to.
        /// </summary>
        struct FloatText { public int bits; public byte[] text; public int length; }
        readonly FloatText[] floatCache = new FloatText[127];

        void Color(Tag name, Rgba c)
        {
            // The channels go out in the fixed order r, g, b, a, each on a line one level below
            // the colour's tag.
            Open(name);
            Float(T.r, c.r);
            Float(T.g, c.g);
            Float(T.b, c.b);
            Float(T.a, c.a);
            Close(name);
        }

        // The schema date-time as the serializer writes it: fraction of the second without trailing zeros (none when
        // zero), then "Z" for UTC, the local offset for local times, nothing for unspecified ones (the minimum date).
        void Date(Tag name, DateTime v)
        {
            Start(name);
            // The longest form takes 33 bytes: 19 up to the seconds, 8 for the point and seven
            // digits, 6 for an offset. Until len is moved on at the end, nothing in between may
            // append to the buffer, or it would overwrite this text.
            Ensure(40);
            var span = buf.AsSpan(len);
            int i = 0;
            Digits(span, ref i, v.Year, 4); span[i++] = (byte)'-';
            Digits(span, ref i, v.Month, 2); span[i++] = (byte)'-';
            Digits(span, ref i, v.Day, 2); span[i++] = (byte)'T';
            Digits(span, ref i, v.Hour, 2); span[i++] = (byte)':';
            Digits(span, ref i, v.Minute, 2); span[i++] = (byte)':';
            Digits(span, ref i, v.Second, 2);
            // A tick is 100 ns, so the remainder is 0 to 9,999,999 and fits an int.
            int fraction = (int)(v.Ticks % TimeSpan.TicksPerSecond);
            if (fraction != 0)
            {
                int digits = 7;
                // Ends because the fraction is not zero. digits falls along with it, so leading
                // zeros survive: 0.05 s is 500,000 ticks, shrinks to 5 with 2 digits left and is
                // written as ".05".
                while (fraction % 10 == 0) { fraction /= 10; digits--; }
                span[i++] = (byte)'.';
                Digits(span, ref i, fraction, digits);
            }
            if (v.Kind == DateTimeKind.Utc) span[i++] = (byte)'Z';
            else if (v.Kind == DateTimeKind.Local)
            {
                // The offset is asked for the date being written, not for now, so a summer date
                // saved in winter keeps its summer offset.
                var offset = TimeZoneInfo.Local.GetUtcOffset(v);
                long minutes = (long)offset.TotalMinutes;
                // The sign is written before the minutes are made positive, since / and % of a
                // negative number would give negative digits. -210 minutes comes out as -03:30.
                span[i++] = minutes < 0 ? (byte)'-' : (byte)'+';
                if (minutes < 0) minutes = -minutes;
                Digits(span, ref i, (int)(minutes / 60), 2); span[i++] = (byte)':';
                Digits(span, ref i, (int)(minutes % 60), 2);
            }
            // Only now do the bytes written through the span count as part of the document.
            len += i;
            EndTag(name);
        }

        /// <summary>
        /// Writes exactly count digits from the right and moves i past them: 7 with count 2 gives
        /// "07". A value with more digits than count would lose its leading ones, so callers pass a
        /// width that fits.
        /// </summary>
        static void Digits(Span<byte> span, ref int i, int value, int count)
        {
            for (int k = count - 1; k >= 0; k--) { span[i + k] = (byte)('0' + value % 10); value /= 10; }
            i += count;
        }

        // Element text: null writes no element, "" an empty one. Escapes as the serializer's writer does: &amp; &lt;
        // &gt;, and every line break (CR LF, CR, LF) as the platform's new line. Characters XML cannot hold at all
        // (control characters, lone surrogates, U+FFFE/U+FFFF) become U+FFFD: the serializer would refuse the whole
        // document, and one odd name must not stop the game from saving.
        void Text(Tag name, string v)
        {
            if (v == null) return;
            if (v.Length == 0) { Empty(name); return; }
            Start(name);
            // run marks the first character not yet written. Plain characters only lengthen the
            // run, which is encoded in one go when something needs replacing: "a<b" goes out as
            // "a", the escape, then "b".
            int run = 0;
            for (int i = 0; i < v.Length; i++)
            {
                char ch = v[i];
                // The quick test for ordinary characters. Whatever fails it is sorted out below: a
                // valid pair and a tab rejoin the run, the rest is replaced.
                if (ch >= 0x20 && ch != '<' && ch != '>' && ch != '&' && !char.IsSurrogate(ch) && ch < 0xFFFE) continue;
                // Both halves of a valid pair stay in the same run, because the encoder needs them
                // together to make one character of them.
                if (char.IsHighSurrogate(ch) && i + 1 < v.Length && char.IsLowSurrogate(v[i + 1])) { i++; continue; }
                // A tab is below 0x20 and so fails the quick test, but XML allows it as it is.
                if (ch == '\t') continue;
                // The pending run has to go out before the replacement, or the text would change
                // order. It is empty when two replaced characters stand side by side.
                Utf8(v.AsSpan(run, i - run));
                switch (ch)
                {
                    case '<': Raw("&lt;"u8); break;
                    case '>': Raw("&gt;"u8); break;
                    case '&': Raw("&amp;"u8); break;
                    case '\n': Raw(NewLine); break;
                    case '\r':
                        // Steps over the LF of a CR LF pair so that it gives one line break and
                        // not two; run then starts after both.
                        if (i + 1 < v.Length && v[i + 1] == '\n') i++;
                        Raw(NewLine);
                        break;
                    default: Raw("\uFFFD"u8); break;
                }
                // i already counts a skipped LF, so the next run begins behind everything
                // replaced.
                run = i + 1;
            }
            // Writes what is left after the last replacement, the whole string if there was none,
            // or nothing if the last character was replaced.
            Utf8(v.AsSpan(run));
            EndTag(name);
        }

        // ---- buffer -----------------------------------------------------------------------------

        void Utf8(ReadOnlySpan<char> chars)
        {
            if (chars.IsEmpty) return;
            // Reserves for the worst case, which saves a counting pass; len then grows only by the
            // bytes really written, so the buffer may grow a little before it is full.
            Ensure(Encoding.UTF8.GetMaxByteCount(chars.Length));
            len += Encoding.UTF8.GetBytes(chars, buf.AsSpan(len));
        }

        /// <summary>
        /// Checks for room and then copies; this form saves the tag arrays the detour through a
        /// span.
        /// </summary>
        void Raw(byte[] bytes) { Ensure(bytes.Length); Copy(bytes); }
        internal void Raw(ReadOnlySpan<byte> bytes) { Ensure(bytes.Length); bytes.CopyTo(buf.AsSpan(len)); len += bytes.Length; }
        // Caller has made room.
        void Copy(byte[] bytes) { Buffer.BlockCopy(bytes, 0, buf, len, bytes.Length); len += bytes.Length; }

        /// <summary>
        /// Guarantees room for more bytes after len. It leaves len alone, and it can put a new
        /// array in buf, so a span or reference taken earlier would still point into the old one.
        /// </summary>
        void Ensure(int more)
        {
            if (len + more <= buf.Length) return;
            // Doubling keeps the number of copies small as a document grows; the second term
            // covers a single piece larger than that. With 100 bytes, 90 of them used, a request
            // for 200 gives 290.
            var bigger = Pinned(Math.Max(buf.Length * 2, len + more));
            // Only the len bytes in use are carried over, so anything written past len and not yet
            // counted would be lost.
            Buffer.BlockCopy(buf, 0, bigger, 0, len);
            buf = bigger;
        }
    }
}
