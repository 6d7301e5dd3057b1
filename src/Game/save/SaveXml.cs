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

    // One writer per thread, its buffers reused by every save: engines on other threads (the tests side by side) save
    // at the same time.
    [ThreadStatic] static Writer sharedOnThread;
    static Writer shared => sharedOnThread ??= new();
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
    public sealed class Writer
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
            int flags = (c.isGdprAccepted ? 1 : 0) | (c.listenToGdprEvent ? 2 : 0) | (c.isFirstLaunch ? 4 : 0);
            if (head.length >= 0 && ReferenceEquals(head.text, c.appVersion) && head.key[0] == flags) Raw(head.bytes.AsSpan(0, head.length));
            else
            {
                Raw(Header);
                Text(T.appVersion, c.appVersion);
                Bool(T.isGdprAccepted, c.isGdprAccepted);
                Bool(T.listenToGdprEvent, c.listenToGdprEvent);
                Bool(T.isFirstLaunch, c.isFirstLaunch);
                head.text = c.appVersion;
                head.key[0] = flags;
                head.Keep(buf, 0, len);
            }

            var s = c.settings;
            if (s != null)
            {
                Open(T.settings);
                Bool(T.isVibrationsOn, s.isVibrationsOn);
                Bool(T.isSoundsOn, s.isSoundsOn);
                Bool(T.isStickOn, s.isStickOn);
                Double(T.timePlayed, s.timePlayed);
                Int(T.groundPlates, s.groundPlates);
                Close(T.settings);
            }

            var p = c.progression;
            if (p != null)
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
                Double(T.finishedAt, p.finishedAt);
                Close(T.progression);
            }

            var d = c.debugInfo;
            if (d != null && !debug.TryCopy(DebugKey(d, debugKey), this))
            {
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

            var builds = c.buildInfos;
            if (builds != null)
            {
                if (builds.Count == 0) Empty(T.buildInfos);
                else if (!BuildsUnchanged(builds))
                {
                    int start = len;
                    Open(T.buildInfos);
                    for (int i = 0; i < builds.Count; i++)
                    {
                        var b = builds[i];
                        if (b == null) continue; // the serializer writes nothing for a null item either
                        Build(b, i);
                    }
                    Close(T.buildInfos);
                    buildSection.Keep(buf, start, len - start);
                    buildSection.key[0] = builds.Count;
                }
            }

            var gens = c.generatorInfos;
            if (gens != null)
            {
                if (gens.Count == 0) Empty(T.generatorInfos);
                else if (!GeneratorsUnchanged(gens))
                {
                    int start = len;
                    Open(T.generatorInfos);
                    for (int i = 0; i < gens.Count; i++)
                    {
                        var g = gens[i];
                        if (g == null) continue;
                        Generator(g, i);
                    }
                    Close(T.generatorInfos);
                    generatorSection.Keep(buf, start, len - start);
                    generatorSection.key[0] = gens.Count;
                }
            }

            Raw(Footer);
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

        /// <summary>Takes the whole kept list of builds when no entry changed and none was added or removed.</summary>
        bool BuildsUnchanged(List<SaveContainer.BuildInfo> builds)
        {
            if (buildSection.length < 0 || buildSection.key[0] != builds.Count || buildCache.Count < builds.Count) return false;
            for (int i = 0; i < builds.Count; i++)
                if (builds[i] == null || !Matches(buildCache[i], builds[i])) return false;
            Take(buildSection);
            return true;
        }

        /// <summary>Takes the whole kept list of generators when none changed and none was added or removed.</summary>
        bool GeneratorsUnchanged(List<SaveContainer.GeneratorInfo> gens)
        {
            if (generatorSection.length < 0 || generatorSection.key[0] != gens.Count || generatorCache.Count < gens.Count) return false;
            for (int i = 0; i < gens.Count; i++)
                if (gens[i] == null || !Matches(generatorCache[i], gens[i])) return false;
            Take(generatorSection);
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

        /// <summary>Every element of the file, with the indentation its depth always has.</summary>
        static class T
        {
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
            public static readonly Tag @int = new("int", 4);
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
            public readonly byte[] Start, End, Empty, CloseLine;
            public Tag(string name, int depth)
            {
                string indent = Environment.NewLine + new string(' ', depth * 2);
                Start = Encoding.UTF8.GetBytes(indent + "<" + name + ">");
                End = Encoding.UTF8.GetBytes("</" + name + ">");
                Empty = Encoding.UTF8.GetBytes(indent + "<" + name + " />");
                CloseLine = Encoding.UTF8.GetBytes(indent + "</" + name + ">");
            }
        }

        void Open(Tag t) => Raw(t.Start);
        void Close(Tag t) => Raw(t.CloseLine);
        void Empty(Tag t) => Raw(t.Empty);
        void Start(Tag t) => Raw(t.Start);
        void EndTag(Tag t) => Raw(t.End);

        void Bool(Tag name, bool v)
        {
            Ensure(name.Start.Length + name.End.Length + 5);
            Copy(name.Start);
            Copy(v ? True : False);
            Copy(name.End);
        }

        void Int(Tag name, int v)
        {
            Ensure(name.Start.Length + name.End.Length + 11);
            Copy(name.Start);
            if (v < 0)
            {
                buf[len++] = (byte)'-';
                WriteDigits(v == int.MinValue ? 2147483648u : (uint)-v);
            }
            else WriteDigits((uint)v);
            Copy(name.End);
        }

        void WriteDigits(uint v)
        {
            int n = 1;
            for (uint x = v; x >= 10; x /= 10) n++;
            int end = len + n;
            for (int i = end - 1; i >= len; i--) { buf[i] = (byte)('0' + v % 10); v /= 10; }
            len = end;
        }

        // XmlConvert's float form: shortest round-trip ("R"), with the schema's INF/-INF and a signed negative zero.
        void Float(Tag name, float v)
        {
            Start(name);
            if (float.IsPositiveInfinity(v)) Raw("INF"u8);
            else if (float.IsNegativeInfinity(v)) Raw("-INF"u8);
            else if (v == 0f && float.IsNegative(v)) Raw("-0"u8);
            else
            {
                // Shortest round-trip formatting is the slow part of a save; the same few values come back every time.
                int bits = BitConverter.SingleToInt32Bits(v);
                ref var slot = ref floatCache[(uint)(bits ^ (bits >> 13)) % (uint)floatCache.Length];
                if (slot.text == null || slot.bits != bits)
                {
                    slot.text ??= new byte[24];
                    v.TryFormat(slot.text, out slot.length, "R", CultureInfo.InvariantCulture);
                    slot.bits = bits;
                }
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
                Ensure(32);
                v.TryFormat(buf.AsSpan(len), out int n, "R", CultureInfo.InvariantCulture);
                len += n;
            }
            EndTag(name);
        }

        struct FloatText { public int bits; public byte[] text; public int length; }
        readonly FloatText[] floatCache = new FloatText[127];

        void Color(Tag name, Rgba c)
        {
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
        void Text(Tag name, string v)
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

        void Utf8(ReadOnlySpan<char> chars)
        {
            if (chars.IsEmpty) return;
            Ensure(Encoding.UTF8.GetMaxByteCount(chars.Length));
            len += Encoding.UTF8.GetBytes(chars, buf.AsSpan(len));
        }

        void Raw(byte[] bytes) { Ensure(bytes.Length); Copy(bytes); }
        internal void Raw(ReadOnlySpan<byte> bytes) { Ensure(bytes.Length); bytes.CopyTo(buf.AsSpan(len)); len += bytes.Length; }
        // Caller has made room.
        void Copy(byte[] bytes) { Buffer.BlockCopy(bytes, 0, buf, len, bytes.Length); len += bytes.Length; }

        void Ensure(int more)
        {
            if (len + more <= buf.Length) return;
            var bigger = Pinned(Math.Max(buf.Length * 2, len + more));
            Buffer.BlockCopy(buf, 0, bigger, 0, len);
            buf = bigger;
        }
    }
}
