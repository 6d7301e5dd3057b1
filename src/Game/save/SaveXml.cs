using System.Globalization;
using System.Text;
using System.Xml;
using System.Xml.Serialization;

/// <summary>
/// The save file's XML. Writing is done by hand into one reused buffer, because the record is rewritten on every
/// change of a count (several times a frame while paying a build) and the general serializer costs more than the disk
/// write itself. The output is byte for byte what <see cref="XmlSerializer"/> writes for the record (the tests hold the
/// two side by side), so either can read the other's files; the game's saves add a comment after it (their seal, see
/// <see cref="SaveRecord"/>), which every XML reader skips. Reading goes through the serializer over a locked-down
/// reader: it happens once per run.
/// </summary>
public static partial class SaveXml
{
    /// <summary>Files above this size are refused unread.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    // One writer per thread, its buffers reused by every save: engines on other threads (the tests side by side) save
    // at the same time.
    [ThreadStatic] static Writer sharedOnThread;
    static Writer shared => sharedOnThread ??= new();
    // Process-wide: built once (it takes a while), and safe to use from several threads at once.
    static readonly Lazy<XmlSerializer> serializer = new(() => new XmlSerializer(typeof(SaveContainer)));

    /// <summary>The serializer for the record (built on first use; building it takes a while).</summary>
    public static XmlSerializer Serializer => serializer.Value;

    /// <summary>The document for <paramref name="c"/>, valid until the next call on the same thread.</summary>
    public static ReadOnlySpan<byte> Serialize(SaveContainer c) => shared.Write(c);

    /// <summary>
    /// The same document as consecutive pieces in pinned arrays, for a gathering write (the kept list of builds is
    /// handed on where it lies instead of copied); valid until the next call on the same thread.
    /// </summary>
    public static ReadOnlySpan<ArraySegment<byte>> SerializePieces(SaveContainer c, out int length) => shared.WritePieces(c, out length);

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
    public sealed partial class Writer
    {
        static readonly byte[] NewLine = Encoding.UTF8.GetBytes(Environment.NewLine);
        static readonly byte[] True = "true"u8.ToArray(), False = "false"u8.ToArray();
        static readonly byte[] Footer = Encoding.UTF8.GetBytes(Environment.NewLine + "</SaveContainer>");
        static readonly byte[] Header = Encoding.UTF8.GetBytes(
            "<?xml version=\"1.0\" encoding=\"utf-8\"?>" + Environment.NewLine +
            "<SaveContainer xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">");

        // Pinned, so that a write can hand the kernel their addresses (see SaveFile's gathering write).
        byte[] buf = Pinned(32 * 1024);
        int len;
        // The kept lists handed on as pieces of their own (the builds, the generators), and where in buf each belongs.
        readonly Chunk[] taken = new Chunk[2];
        readonly int[] takenAt = new int[2];
        int takenCount;
        readonly ArraySegment<byte>[] pieces = new ArraySegment<byte>[5];
        byte[] flat = Array.Empty<byte>();

        static byte[] Pinned(int size) => GC.AllocateUninitializedArray<byte>(size, pinned: true);

        /// <summary>The whole document in one buffer.</summary>
        public ReadOnlySpan<byte> Write(SaveContainer c)
        {
            var parts = WritePieces(c, out int total);
            if (parts.Length == 1) return parts[0];
            if (flat.Length < total) flat = new byte[Math.Max(total, flat.Length * 2)];
            int at = 0;
            foreach (var part in parts) { part.AsSpan().CopyTo(flat.AsSpan(at)); at += part.Count; }
            return new ReadOnlySpan<byte>(flat, 0, total);
        }

        /// <summary>The whole document as pieces in pinned arrays, in order.</summary>
        public ReadOnlySpan<ArraySegment<byte>> WritePieces(SaveContainer c, out int length)
        {
            WriteDocument(c);
            int n = 0, from = 0;
            length = len;
            for (int k = 0; k < takenCount; k++)
            {
                var chunk = taken[k];
                pieces[n++] = new ArraySegment<byte>(buf, from, takenAt[k] - from);
                pieces[n++] = new ArraySegment<byte>(chunk.bytes, 0, chunk.length);
                from = takenAt[k];
                length += chunk.length;
            }
            pieces[n++] = new ArraySegment<byte>(buf, from, len - from);
            return new ReadOnlySpan<ArraySegment<byte>>(pieces, 0, n);
        }

        void WriteDocument(SaveContainer c)
        {
            len = 0;
            takenCount = 0;
            WriteHead(c);
            if (c.settings != null) WriteSettings(c.settings);
            if (c.progression != null) WriteProgression(c.progression);
            if (c.debugInfo != null) WriteDebug(c.debugInfo);
            WriteList(c.buildInfos, T.buildInfos, buildSection, buildCache);
            WriteList(c.generatorInfos, T.generatorInfos, generatorSection, generatorCache);
            Raw(Footer);
        }

        // The declaration, the root and the record's own fields: the same bytes as long as the version and flags are.
        void WriteHead(SaveContainer c)
        {
            int flags = (c.isGdprAccepted ? 1 : 0) | (c.listenToGdprEvent ? 2 : 0) | (c.isFirstLaunch ? 4 : 0);
            if (head.length >= 0 && ReferenceEquals(head.text, c.appVersion) && head.key[0] == flags) { Raw(head.bytes.AsSpan(0, head.length)); return; }
            Raw(Header);
            Text(T.appVersion, c.appVersion);
            Bool(T.isGdprAccepted, c.isGdprAccepted);
            Bool(T.listenToGdprEvent, c.listenToGdprEvent);
            Bool(T.isFirstLaunch, c.isFirstLaunch);
            head.text = c.appVersion;
            head.key[0] = flags;
            head.Keep(buf, 0, len);
        }

        void WriteSettings(SaveContainer.Settings s)
        {
            Open(T.settings);
            Bool(T.isVibrationsOn, s.isVibrationsOn);
            Bool(T.isSoundsOn, s.isSoundsOn);
            Bool(T.isStickOn, s.isStickOn);
            Double(T.timePlayed, s.timePlayed);
            Int(T.groundPlates, s.groundPlates);
            Close(T.settings);
        }

        void WriteProgression(SaveContainer.Progression p)
        {
            Open(T.progression);
            Int(T.highScore, p.highScore);
            Int(T.playerLevel, p.playerLevel);
            Int(T.playerExp, p.playerExp);
            Int(T.coins, p.coins);
            Int(T.woods, p.woods);
            Int(T.maxCoins, p.maxCoins);
            Int(T.maxWoods, p.maxWoods);
            Int(T.level, p.level);
            Bool(T.firstBridgeCrossed, p.firstBridgeCrossed);
            Bool(T.unlockLimitedOffer, p.unlockLimitedOffer);
            Date(T.lastDateConnection, p.lastDateConnection);
            Float(T.greatAxeSeconds, p.greatAxeSeconds);
            Int(T.treesFelled, p.treesFelled);
            Int(T.woodGathered, p.woodGathered);
            Int(T.buildingsRaised, p.buildingsRaised);
            Double(T.finishedAt, p.finishedAt);
            Close(T.progression);
        }

        // The designer values change almost never: kept whole, written anew when any of them changed.
        void WriteDebug(SaveContainer.DebugInfo d)
        {
            if (debug.TryCopy(DebugKey(d, debugKey), this)) return;
            int start = len;
            Open(T.debugInfo);
            Color(T.characterMainColor, d.characterMainColor);
            Color(T.characterEmissionColor, d.characterEmissionColor);
            Color(T.groundGrassMainColor, d.groundGrassMainColor);
            Color(T.groundGrassEmissionColor, d.groundGrassEmissionColor);
            Color(T.groundSandMainColor, d.groundSandMainColor);
            Color(T.groundSandEmissionColor, d.groundSandEmissionColor);
            Color(T.groundRoadMainColor, d.groundRoadMainColor);
            Color(T.groundRoadEmissionColor, d.groundRoadEmissionColor);
            Color(T.treeLevelOneMainColor, d.treeLevelOneMainColor);
            Color(T.treeLevelOneEmissionColor, d.treeLevelOneEmissionColor);
            Color(T.treeLevelTwoMainColor, d.treeLevelTwoMainColor);
            Color(T.treeLevelTwoEmissionColor, d.treeLevelTwoEmissionColor);
            Color(T.waterMainColor, d.waterMainColor);
            Color(T.waterShallowColor, d.waterShallowColor);
            Color(T.waterRimColor, d.waterRimColor);
            Bool(T.disableRimFoamWater, d.disableRimFoamWater);
            Bool(T.disableUI, d.disableUI);
            Bool(T.disableResourceRenderer, d.disableResourceRenderer);
            Bool(T.disableStacksBackRenderer, d.disableStacksBackRenderer);
            Bool(T.fpsView, d.fpsView);
            Bool(T.noAds, d.noAds);
            Float(T.characterScale, d.characterScale);
            Float(T.treeScale, d.treeScale);
            Float(T.offsetCameraY, d.offsetCameraY);
            Float(T.offsetCameraZ, d.offsetCameraZ);
            Bool(T.disableDynamicResolution, d.disableDynamicResolution);
            Bool(T.showFrameData, d.showFrameData);
            Bool(T.customColor, d.customColor);
            Close(T.debugInfo);
            debug.Keep(buf, start, len - start, DebugKey(d, debugKey));
        }

        /// <summary>
        /// The list of builds or of generators: handed on whole where it lies when no entry changed, else written entry
        /// by entry (each unchanged entry copied from its kept bytes) and kept whole for the next save.
        /// </summary>
        void WriteList<TItem>(List<TItem> items, Tag tag, Chunk section, List<Entry> cache) where TItem : class
        {
            if (items == null) return;
            if (items.Count == 0) { Empty(tag); return; }
            if (Unchanged(items, section, cache)) { Take(section); return; }
            int start = len;
            Open(tag);
            for (int i = 0; i < items.Count; i++)
            {
                // The serializer writes nothing for a null item either.
                if (items[i] is SaveContainer.BuildInfo b) Build(b, i);
                else if (items[i] is SaveContainer.GeneratorInfo g) Generator(g, i);
            }
            Close(tag);
            section.Keep(buf, start, len - start);
            section.key[0] = items.Count;
        }

        // ---- kept runs of the document -------------------------------------------------------------------
        // Most saves change a count or two (and the time stamps) and leave the rest as it was: the opening, the debug
        // colours and the long list of builds. Their bytes are kept together with the values they were made from and
        // copied again while the values match; only what changed is written anew.

        /// <summary>Bytes of one run of the document and the values they were written from.</summary>
        sealed class Chunk
        {
            public object text;
            public int[] key = new int[1];
            public int keyLength = -1;
            public byte[] bytes = Pinned(1024);
            public int length = -1;

            public void Keep(byte[] from, int start, int count)
            {
                if (bytes.Length < count) bytes = Pinned(Math.Max(count, bytes.Length * 2));
                Buffer.BlockCopy(from, start, bytes, 0, count);
                length = count;
            }

            public void Keep(byte[] from, int start, int count, ReadOnlySpan<int> values)
            {
                Keep(from, start, count);
                if (key.Length < values.Length) key = new int[values.Length];
                values.CopyTo(key);
                keyLength = values.Length;
            }

            /// <summary>Copies the kept bytes when they were written from exactly <paramref name="values"/>.</summary>
            public bool TryCopy(ReadOnlySpan<int> values, Writer to)
            {
                if (length < 0 || keyLength != values.Length || !values.SequenceEqual(key.AsSpan(0, keyLength))) return false;
                to.Raw(bytes.AsSpan(0, length));
                return true;
            }
        }

        readonly Chunk head = new(), debug = new(), buildSection = new(), generatorSection = new();
        readonly int[] debugKey = new int[15 * 4 + 16];

        // Every value of the debug record, floats by their bits (so -0 and NaN count as changes of the text).
        static ReadOnlySpan<int> DebugKey(SaveContainer.DebugInfo d, int[] key)
        {
            int n = 0;
            void C(int[] k, Rgba v) { k[n++] = Bits(v.r); k[n++] = Bits(v.g); k[n++] = Bits(v.b); k[n++] = Bits(v.a); }
            C(key, d.characterMainColor); C(key, d.characterEmissionColor);
            C(key, d.groundGrassMainColor); C(key, d.groundGrassEmissionColor);
            C(key, d.groundSandMainColor); C(key, d.groundSandEmissionColor);
            C(key, d.groundRoadMainColor); C(key, d.groundRoadEmissionColor);
            C(key, d.treeLevelOneMainColor); C(key, d.treeLevelOneEmissionColor);
            C(key, d.treeLevelTwoMainColor); C(key, d.treeLevelTwoEmissionColor);
            C(key, d.waterMainColor); C(key, d.waterShallowColor); C(key, d.waterRimColor);
            key[n++] = (d.disableRimFoamWater ? 1 : 0) | (d.disableUI ? 2 : 0) | (d.disableResourceRenderer ? 4 : 0)
                | (d.disableStacksBackRenderer ? 8 : 0) | (d.fpsView ? 16 : 0) | (d.noAds ? 32 : 0)
                | (d.disableDynamicResolution ? 64 : 0) | (d.showFrameData ? 128 : 0) | (d.customColor ? 256 : 0);
            key[n++] = Bits(d.characterScale); key[n++] = Bits(d.treeScale);
            key[n++] = Bits(d.offsetCameraY); key[n++] = Bits(d.offsetCameraZ);
            return key.AsSpan(0, n);
        }

        static int Bits(float v) => BitConverter.SingleToInt32Bits(v);

        /// <summary>True when the kept list was made from exactly these entries, none added or removed.</summary>
        static bool Unchanged<TItem>(List<TItem> items, Chunk section, List<Entry> cache) where TItem : class
        {
            if (section.length < 0 || section.key[0] != items.Count || cache.Count < items.Count) return false;
            for (int i = 0; i < items.Count; i++)
            {
                bool same = items[i] switch
                {
                    SaveContainer.BuildInfo b => Matches(cache[i], b),
                    SaveContainer.GeneratorInfo g => Matches(cache[i], g),
                    _ => false,
                };
                if (!same) return false;
            }
            return true;
        }

        // A kept list goes to the file where it lies: the document runs on in buf after the place it belongs.
        void Take(Chunk chunk)
        {
            taken[takenCount] = chunk;
            takenAt[takenCount] = len;
            takenCount++;
        }

        // ---- entries --------------------------------------------------------------------------------
        // The same for each entry of the lists, for the saves that change one entry among many.

        readonly List<Entry> buildCache = new(), generatorCache = new();

        sealed class Entry
        {
            public object owner;
            public string name;
            public bool flag;
            public int a, b;
            public int levelCount = -2;
            public int[] levels = new int[4];
            public byte[] bytes = new byte[256];
            public int length;

            public void Keep(byte[] from, int start, int count)
            {
                if (bytes.Length < count) bytes = new byte[Math.Max(count, bytes.Length * 2)];
                Buffer.BlockCopy(from, start, bytes, 0, count);
                length = count;
            }
        }

        static Entry Slot(List<Entry> cache, int i)
        {
            while (cache.Count <= i) cache.Add(new Entry());
            return cache[i];
        }

        void Build(SaveContainer.BuildInfo b, int index)
        {
            var e = Slot(buildCache, index);
            if (Matches(e, b)) { Raw(e.bytes.AsSpan(0, e.length)); return; }

            var levels = b.upgradeLevels;
            int count = levels?.Count ?? -1;
            int start = len;
            Open(T.BuildInfo);
            Text(T.buildName, b.buildName);
            Bool(T.isUnlock, b.isUnlock);
            Int(T.price, b.price);
            Int(T.upgradeLevel, b.upgradeLevel);
            if (levels != null)
            {
                if (levels.Count == 0) Empty(T.upgradeLevels);
                else
                {
                    Open(T.upgradeLevels);
                    for (int k = 0; k < levels.Count; k++) Int(T.@int, levels[k]);
                    Close(T.upgradeLevels);
                }
            }
            Close(T.BuildInfo);

            e.owner = b; e.name = b.buildName; e.flag = b.isUnlock; e.a = b.price; e.b = b.upgradeLevel; e.levelCount = count;
            if (count > e.levels.Length) e.levels = new int[Math.Max(count, e.levels.Length * 2)];
            for (int k = 0; k < count; k++) e.levels[k] = levels[k];
            e.Keep(buf, start, len - start);
        }

        static bool Matches(Entry e, SaveContainer.BuildInfo b)
        {
            var levels = b.upgradeLevels;
            int count = levels?.Count ?? -1;
            if (!ReferenceEquals(e.owner, b) || !string.Equals(e.name, b.buildName, StringComparison.Ordinal) || e.flag != b.isUnlock
                || e.a != b.price || e.b != b.upgradeLevel || e.levelCount != count) return false;
            for (int k = 0; k < count; k++) if (e.levels[k] != levels[k]) return false;
            return true;
        }

        static bool Matches(Entry e, SaveContainer.GeneratorInfo g) =>
            ReferenceEquals(e.owner, g) && string.Equals(e.name, g.generatorName, StringComparison.Ordinal) && e.a == g.count;

        void Generator(SaveContainer.GeneratorInfo g, int index)
        {
            var e = Slot(generatorCache, index);
            if (Matches(e, g))
            {
                Raw(e.bytes.AsSpan(0, e.length));
                return;
            }
            int start = len;
            Open(T.GeneratorInfo);
            Text(T.generatorName, g.generatorName);
            Int(T.count, g.count);
            Close(T.GeneratorInfo);
            e.owner = g; e.name = g.generatorName; e.a = g.count;
            e.Keep(buf, start, len - start);
        }
    }
}
