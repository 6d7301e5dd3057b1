/*
 * Pins the save format from both sides: what SaveXml writes must match the standard XML serializer
 * byte for byte, and what it reads must restore every field. The writer tests compare with
 * SaveTestBed.StandardBytes, also after edits between two writes, since the writer keeps state
 * from one call to the next. The reading tests use round trips and hand-written XML, where missing
 * elements keep their defaults and unknown ones are skipped. Mutate and AssertFieldsEqual walk the
 * public fields by reflection, so a field newly added to a record is covered without touching the
 * tests.
 */
using System.Reflection;
using System.Text;

namespace Timberholm.Game.Tests;

public class SaveFormatTests
{
    // ---- byte equality with the standard serializer ------------------------------------------------------

    static SaveContainer Populated()
    {
        // The entries of Changes index into this record and rely on its sizes and values, so alter
        // both together. Build_5, for one, starts with price 85 and levels 1, 2, 0.
        var c = new SaveContainer { appVersion = "1.4.2", isFirstLaunch = false };
        c.settings.timePlayed = 1234.5678f;
        c.settings.groundPlates = 7;
        c.progression.coins = 1_000_000;
        c.progression.woods = -3;
        // 1234567 ticks are 0.1234567 s, which fills all seven fractional digits of the written
        // time.
        c.progression.lastDateConnection = new DateTime(2026, 12, 22, 19, 36, 12, DateTimeKind.Local).AddTicks(1234567);
        c.debugInfo.characterMainColor = new Rgba(0.1f, 1f / 3f, 2f / 3f, 1e-7f);
        c.debugInfo.offsetCameraZ = -14.25f;
        // Zero here lets the "debug zero to negative zero" change differ in nothing but the sign.
        c.debugInfo.treeScale = 0f;
        for (int i = 0; i < 200; i++)
            c.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "Build_" + i, isUnlock = i % 3 == 0, price = i * 17, upgradeLevels = { i % 4, 2, 0 } });
        // This nameless entry is number 201, and the one that "last entry removed" takes away.
        c.buildInfos.Add(new SaveContainer.BuildInfo { buildName = "" });
        for (int i = 0; i < 20; i++) c.generatorInfos.Add(new SaveContainer.GeneratorInfo { generatorName = "Gen_" + i, count = i * 100 });
        return c;
    }

    /// <summary>
    /// Each case holds a factory, not a record, so the record is built inside the test that uses
    /// it.
    /// </summary>
    public static TheoryData<string, Func<SaveContainer>> Records => new()
    {
        { "fresh", () => new SaveContainer() },
        { "fresh with version", () => new SaveContainer { appVersion = "0.1.0" } },
        { "200 builds, 20 generators", Populated },
        { "awkward text", () => new SaveContainer
            {
                appVersion = "a&b<c>d\"e'f\tg\nh\r\ni\rj]]>k é 木 \U0001F332 \u0085\u2028",
                buildInfos = { new() { buildName = "  spaced  " }, new() { buildName = "x\u00A0y" } },
                generatorInfos = { new() { generatorName = "&&&" } },
            } },
        { "odd floats", () =>
            {
                var c = new SaveContainer();
                // NaN and the infinities have spellings of their own in XML (NaN, INF, -INF),
                // unlike the usual .NET text.
                c.settings.timePlayed = float.NaN;
                c.debugInfo.characterScale = float.PositiveInfinity;
                c.debugInfo.treeScale = float.NegativeInfinity;
                // Negative zero equals zero when compared, so a writer that skips or shortens
                // zeros by comparison would lose the sign.
                c.debugInfo.offsetCameraY = -0f;
                c.debugInfo.offsetCameraZ = 1e-20f;
                c.debugInfo.waterRimColor = new Rgba(3.4028235e38f, float.Epsilon, 123456789f, 0.1f + 0.2f);
                return c;
            } },
        { "dates", () =>
            {
                var c = new SaveContainer();
                // 1000 ticks are 0.0001 s: as seven digits that is 0001000, whose last three zeros
                // the standard form drops.
                c.progression.lastDateConnection = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Local).AddTicks(1000); // trailing zeros
                return c;
            } },
        { "utc and whole-second dates", () =>
            {
                var c = new SaveContainer();
                // A UTC time ends in Z where a local one carries an offset, and a whole second has
                // no fraction at all.
                c.progression.lastDateConnection = new DateTime(2030, 7, 8, 9, 10, 11, DateTimeKind.Utc);
                return c;
            } },
        { "int extremes", () =>
            {
                var c = new SaveContainer();
                c.progression.coins = int.MaxValue;
                // The magnitude of int.MinValue does not fit in an int, so formatting by negating
                // first would fail on it.
                c.progression.woods = int.MinValue;
                c.buildInfos.Add(new() { buildName = "B", upgradeLevel = 3, upgradeLevels = { int.MinValue, -1, 0 } });
                return c;
            } },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void WriterOutputIsByteIdenticalToTheStandardSerializer(string name, Func<SaveContainer> make)
    {
        var c = make();
        byte[] expected = SaveTestBed.StandardBytes(c);
        byte[] actual = SaveXml.Serialize(c).ToArray();
        if (!expected.AsSpan().SequenceEqual(actual))
        {
            // Finds the first differing byte. When one output is merely a prefix of the other, i
            // stops at the shorter length.
            int i = 0;
            while (i < Math.Min(expected.Length, actual.Length) && expected[i] == actual[i]) i++;
            // Shows up to 120 bytes, starting 60 before the difference and clipped to the array:
            // with i = 500 in 530 bytes it decodes the 90 from 440 on. As i never exceeds the
            // shorter length, the count cannot go negative.
            string Around(byte[] b) => Encoding.UTF8.GetString(b, Math.Max(0, i - 60), Math.Min(b.Length - Math.Max(0, i - 60), 120));
            Assert.Fail($"{name}: first difference at byte {i}\nexpected: …{Around(expected)}…\nactual:   …{Around(actual)}…");
        }
    }

    [Fact]
    public void WriterReusesItsBufferForAGrowingRecord()
    {
        var small = new SaveContainer();
        var big = Populated();
        // The large record goes first on purpose: the small one written after it must not carry
        // any of the longer output left in the buffer.
        Assert.Equal(SaveTestBed.StandardBytes(big), SaveXml.Serialize(big).ToArray());
        Assert.Equal(SaveTestBed.StandardBytes(small), SaveXml.Serialize(small).ToArray());
    }

    /// <summary>
    /// Each change is a small edit to the record from Populated: in place, by replacing an object,
    /// or by moving, adding or removing entries. Together they cover the ways a writer that reuses
    /// earlier output could miss a difference.
    /// </summary>
    public static TheoryData<string, Action<SaveContainer>> Changes => new()
    {
        { "price", c => c.buildInfos[5].price++ },
        { "unlock", c => c.buildInfos[5].isUnlock = !c.buildInfos[5].isUnlock },
        { "name", c => c.buildInfos[5].buildName = "Renamed & <moved>" },
        { "old level", c => c.buildInfos[5].upgradeLevel = 4 },
        { "level changed in place", c => c.buildInfos[5].upgradeLevels[1] = 9 },
        { "level added", c => c.buildInfos[5].upgradeLevels.AddRange(new[] { 1, 2, 3, 4, 5, 6 }) },
        { "levels emptied", c => c.buildInfos[5].upgradeLevels.Clear() },
        { "levels removed", c => c.buildInfos[5].upgradeLevels = null },
        { "entry replaced by an equal one", c => c.buildInfos[5] = new() { buildName = "Build_5", price = 1 } },
        { "entries swapped", c => (c.buildInfos[3], c.buildInfos[4]) = (c.buildInfos[4], c.buildInfos[3]) },
        { "entry removed", c => c.buildInfos.RemoveAt(0) },
        { "last entry removed", c => c.buildInfos.RemoveAt(c.buildInfos.Count - 1) },
        { "entry inserted", c => c.buildInfos.Insert(2, new() { buildName = "New" }) },
        { "all builds gone", c => c.buildInfos.Clear() },
        { "generator count", c => c.generatorInfos[7].count = -5 },
        { "generator name", c => c.generatorInfos[7].generatorName = "" },
        { "generator removed", c => c.generatorInfos.RemoveAt(19) },
        { "float changed", c => { c.settings.timePlayed += 0.25f; c.debugInfo.waterRimColor.a = 0.123f; } },
        { "version", c => c.appVersion = "1.4.3" },
        { "launch flag", c => c.isFirstLaunch = !c.isFirstLaunch },
        { "debug switch", c => c.debugInfo.showFrameData = true },
        { "debug colour", c => c.debugInfo.groundSandMainColor = new Rgba(0.5f, 0.5f, 0.5f, 1f) },
        { "debug zero to negative zero", c => c.debugInfo.treeScale = -0f },
        { "debug record replaced", c => c.debugInfo = new SaveContainer.DebugInfo() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void WriterNoticesEveryChangeBetweenTwoWrites(string name, Action<SaveContainer> change)
    {
        var c = Populated();
        // Written twice before the change, so that anything the writer keeps between calls is
        // filled and has been reused once when the edit comes.
        SaveXml.Serialize(c);
        SaveXml.Serialize(c);
        change(c);
        // The expected bytes are made from the changed record, so output left over from the
        // earlier writes shows up as a mismatch.
        Assert.True(SaveTestBed.StandardBytes(c).AsSpan().SequenceEqual(SaveXml.Serialize(c)), name);
    }

    [Fact]
    public void CharactersXmlCannotHoldAreReplacedInsteadOfBreakingTheFile()
    {
        // A control character, a surrogate without its partner and U+FFFF are not allowed in XML.
        // Each is replaced by one U+FFFD, so the text keeps its length and its neighbours.
        var c = new SaveContainer { appVersion = "a\u0001b\uD800c\uFFFF" };
        c.buildInfos.Add(new() { buildName = "tree\u0000" });
        var back = SaveXml.Deserialize(SaveXml.Serialize(c).ToArray());
        Assert.Equal("a\uFFFDb\uFFFDc\uFFFD", back.appVersion);
        Assert.Equal("tree\uFFFD", back.buildInfos[0].buildName);
    }

    // ---- round trips --------------------------------------------------------------------------------------

    [Fact]
    public void FreshRecordRoundTripsFieldByField()
    {
        var c = new SaveContainer { appVersion = "1.2.3" };
        c.progression.lastDateConnection = SaveTestBed.Start.AddTicks(9876543);
        var back = SaveXml.Deserialize(SaveXml.Serialize(c).ToArray());

        AssertFieldsEqual(c, back, "SaveContainer");
        // The comparison above would pass whatever the defaults were, as both sides start from the
        // same constructor. These literals pin the default values themselves.
        Assert.Equal(new Rgba(1f, 0.7529412f, 0f, 1f), back.debugInfo.characterMainColor);
        Assert.Equal(0.50980395f, back.debugInfo.waterRimColor.a);
        Assert.Equal(12f, back.debugInfo.offsetCameraY);
        Assert.Equal(-14f, back.debugInfo.offsetCameraZ);
        Assert.Equal(c.progression.lastDateConnection, back.progression.lastDateConnection);
        // DateTime equality ignores Kind, so it needs a check of its own.
        Assert.Equal(DateTimeKind.Local, back.progression.lastDateConnection.Kind);
        Assert.Empty(back.buildInfos);
        Assert.Empty(back.generatorInfos);
    }

    [Fact]
    public void EveryFieldChangedFromItsDefaultRoundTrips()
    {
        // A field the writer forgot would come back at its default; changing them all catches that.
        var c = new SaveContainer();
        // One seed runs on through all the Mutate calls, so fields of the same type are moved by
        // different amounts and two swapped fields would show.
        int seed = 1;
        Mutate(c, ref seed);
        // Mutate leaves lists alone, so the levels, the build and the generator are added by hand.
        var b = new SaveContainer.BuildInfo(); Mutate(b, ref seed); b.upgradeLevels.AddRange(new[] { 4, 5 });
        var g = new SaveContainer.GeneratorInfo(); Mutate(g, ref seed);
        c.buildInfos.Add(b);
        c.generatorInfos.Add(g);
        var back = SaveXml.Deserialize(SaveXml.Serialize(c).ToArray());
        AssertFieldsEqual(c, back, "SaveContainer");
    }

    [Fact]
    public void MinimumDateIsWrittenWithoutOffsetAndReadsBack()
    {
        // A new record has a null appVersion, empty lists and a date of unspecified kind. The null
        // is left out of the file, a list becomes a self-closing element, and the date gets no
        // offset.
        string xml = Encoding.UTF8.GetString(SaveXml.Serialize(new SaveContainer()));
        Assert.Contains("<lastDateConnection>0001-01-01T00:00:00</lastDateConnection>", xml);
        Assert.DoesNotContain("<appVersion", xml);
        Assert.Contains("<buildInfos />", xml);
        Assert.Equal(DateTime.MinValue, SaveXml.Deserialize(Encoding.UTF8.GetBytes(xml)).progression.lastDateConnection);
    }

    // ---- reading hand-written files -------------------------------------------------------------------------

    const string HandWritten = """
        <?xml version="1.0" encoding="utf-8"?>
        <SaveContainer xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xmlns:xsd="http://www.w3.org/2001/XMLSchema">
          <appVersion>0.9.1</appVersion>
          <isGdprAccepted>false</isGdprAccepted>
          <listenToGdprEvent>true</listenToGdprEvent>
          <isFirstLaunch>false</isFirstLaunch>
          <settings>
            <isVibrationsOn>false</isVibrationsOn>
            <isSoundsOn>true</isSoundsOn>
            <isStickOn>false</isStickOn>
            <timePlayed>3600.25</timePlayed>
            <groundPlates>4</groundPlates>
          </settings>
          <progression>
            <highScore>0</highScore>
            <playerLevel>6</playerLevel>
            <playerExp>35</playerExp>
            <coins>420</coins>
            <woods>88</woods>
            <maxCoins>500</maxCoins>
            <maxWoods>120</maxWoods>
            <level>3</level>
            <firstBridgeCrossed>true</firstBridgeCrossed>
            <unlockLimitedOffer>true</unlockLimitedOffer>
            <lastDateConnection>2025-03-04T05:06:07.1234567+02:00</lastDateConnection>
          </progression>
          <debugInfo>
            <characterMainColor>
              <r>0.5</r>
              <g>0.25</g>
              <b>0</b>
              <a>1</a>
            </characterMainColor>
            <fpsView>true</fpsView>
            <characterScale>1.5</characterScale>
            <offsetCameraZ>-20</offsetCameraZ>
            <customColor>true</customColor>
          </debugInfo>
          <buildInfos>
            <BuildInfo>
              <buildName>Bridge &amp; Dock</buildName>
              <isUnlock>true</isUnlock>
              <price>0</price>
              <upgradeLevel>-1</upgradeLevel>
              <upgradeLevels>
                <int>2</int>
                <int>0</int>
              </upgradeLevels>
            </BuildInfo>
            <BuildInfo>
              <buildName>Ground_02</buildName>
              <isUnlock>false</isUnlock>
              <price>45</price>
              <upgradeLevel>3</upgradeLevel>
              <upgradeLevels />
            </BuildInfo>
          </buildInfos>
          <generatorInfos>
            <GeneratorInfo>
              <generatorName>Generator_A</generatorName>
              <count>17</count>
            </GeneratorInfo>
          </generatorInfos>
        </SaveContainer>
        """;

    [Fact]
    public void HandWrittenFileInTheExactFormatLoads()
    {
        var c = SaveXml.Deserialize(Encoding.UTF8.GetBytes(HandWritten));
        Assert.Equal("0.9.1", c.appVersion);
        Assert.False(c.isGdprAccepted);
        Assert.False(c.isFirstLaunch);
        Assert.False(c.settings.isVibrationsOn);
        Assert.False(c.settings.isStickOn);
        Assert.Equal(3600.25f, c.settings.timePlayed);
        Assert.Equal(4, c.settings.groundPlates);
        Assert.Equal((6, 35, 420, 88, 500, 120, 3), (c.progression.playerLevel, c.progression.playerExp, c.progression.coins,
            c.progression.woods, c.progression.maxCoins, c.progression.maxWoods, c.progression.level));
        Assert.True(c.progression.firstBridgeCrossed && c.progression.unlockLimitedOffer);

        // The file says 05:06:07.1234567 at +02:00, which is 03:06:07.1234567 UTC. Comparing in
        // UTC keeps the test independent of the machine's time zone.
        var instant = new DateTimeOffset(2025, 3, 4, 5, 6, 7, TimeSpan.FromHours(2)).AddTicks(1234567);
        Assert.Equal(DateTimeKind.Local, c.progression.lastDateConnection.Kind);
        Assert.Equal(instant.UtcDateTime, c.progression.lastDateConnection.ToUniversalTime());

        Assert.Equal(new Rgba(0.5f, 0.25f, 0f, 1f), c.debugInfo.characterMainColor);
        Assert.True(c.debugInfo.fpsView && c.debugInfo.customColor);
        Assert.Equal(1.5f, c.debugInfo.characterScale);
        Assert.Equal(-20f, c.debugInfo.offsetCameraZ);
        // absent children keep the constructor's values
        var defaults = new SaveContainer.DebugInfo();
        Assert.Equal(defaults.waterRimColor, c.debugInfo.waterRimColor);
        Assert.Equal(1f, c.debugInfo.treeScale);
        Assert.Equal(12f, c.debugInfo.offsetCameraY);

        Assert.Equal(2, c.buildInfos.Count);
        Assert.Equal("Bridge & Dock", c.buildInfos[0].buildName);
        Assert.Equal(new[] { 2, 0 }, c.buildInfos[0].upgradeLevels);
        // The old single upgradeLevel is read as it stands; a 3 there is not carried over into the
        // empty upgradeLevels list.
        Assert.Equal((false, 45, 3), (c.buildInfos[1].isUnlock, c.buildInfos[1].price, c.buildInfos[1].upgradeLevel));
        Assert.Empty(c.buildInfos[1].upgradeLevels);
        Assert.Equal(17, c.generatorInfos.Single().count);
    }

    [Theory]
    [InlineData("no declaration, no namespaces, unknown elements",
        "<SaveContainer><coinsOfOldVersion>5</coinsOfOldVersion><isFirstLaunch>false</isFirstLaunch><progression><coins>9</coins><extra><x>1</x></extra></progression></SaveContainer>")]
    [InlineData("comments and odd whitespace",
        "<?xml version=\"1.0\"?>\n<!-- hi -->\n<SaveContainer>\r\n\t<isFirstLaunch>false</isFirstLaunch>   <progression>\n<coins>9</coins></progression>\n</SaveContainer>\n")]
    public void MinimalDocumentsLoadWithDefaultsForWhatIsMissing(string name, string xml)
    {
        var c = SaveXml.Deserialize(Encoding.UTF8.GetBytes(xml));
        Assert.False(c.isFirstLaunch, name);
        Assert.Equal(9, c.progression.coins);
        // The progression element is present but holds no playerLevel, so a partly filled section
        // must keep the constructor's values for the rest.
        Assert.Equal(1, c.progression.playerLevel);
        Assert.Null(c.appVersion);
        // Here the whole settings element is missing, and the object must still exist with its
        // defaults.
        Assert.True(c.settings.isSoundsOn);
        AssertFieldsEqual(new SaveContainer.DebugInfo(), c.debugInfo, "debugInfo");
        Assert.Empty(c.buildInfos);
    }

    // ---- helpers --------------------------------------------------------------------------------------------

    static void Mutate(object o, ref int seed)
    {
        // Changes the public fields of o in place. The seed goes up for every field, lists
        // included, so an int that was 0 becomes 21 at seed 3 and 28 at seed 4.
        foreach (var f in o.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            object v = f.GetValue(o);
            seed++;
            switch (v)
            {
                case bool x: f.SetValue(o, !x); break;
                case int x: f.SetValue(o, x + seed * 7); break;
                case float x: f.SetValue(o, x + seed * 0.37f); break;
                case double x: f.SetValue(o, x + seed * 0.37); break;
                case Rgba x: f.SetValue(o, new Rgba(x.r * 0.5f, x.g + 0.01f * seed, 0.3f, x.a / 3f)); break;
                case DateTime: f.SetValue(o, SaveTestBed.Start.AddSeconds(seed).AddTicks(4321)); break;
                case string: f.SetValue(o, "text " + seed); break;
                // A null does not match the string case above, so an unset string such as
                // appVersion is recognised by its field type.
                case null when f.FieldType == typeof(string): f.SetValue(o, "text " + seed); break;
                case System.Collections.IList: break;
                // Whatever is left is taken for a nested record and changed through its reference.
                // It must not be null, as the call asks it for its type.
                default: Mutate(v, ref seed); break;
            }
        }
    }

    /// <summary>
    /// Walks the expected object's public fields and compares them with the actual ones, recursing
    /// into lists and nested records. The path grows on the way, so a failure names the exact
    /// field, such as SaveContainer.buildInfos[0].price. Values are compared with Equals, so floats
    /// must match without tolerance.
    /// </summary>
    internal static void AssertFieldsEqual(object expected, object actual, string path)
    {
        Assert.NotNull(actual);
        foreach (var f in expected.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            object e = f.GetValue(expected), a = f.GetValue(actual);
            string p = path + "." + f.Name;
            if (e is System.Collections.IList el)
            {
                var al = Assert.IsAssignableFrom<System.Collections.IList>(a);
                // The counts must agree before the loop, which indexes both lists by the expected
                // count.
                Assert.True(el.Count == al.Count, $"{p}: {el.Count} items expected, {al.Count} read");
                for (int i = 0; i < el.Count; i++)
                {
                    // Ints are compared directly because an int has no public instance fields:
                    // recursing into one would compare nothing and pass.
                    if (el[i] is int) Assert.True(Equals(el[i], al[i]), $"{p}[{i}]");
                    else AssertFieldsEqual(el[i], al[i], $"{p}[{i}]");
                }
            }
            else if (e == null || e is string || e.GetType().IsPrimitive || e is DateTime || e is Rgba)
                Assert.True(Equals(e, a), $"{p}: expected {e}, read {a}");
            else AssertFieldsEqual(e, a, p);
        }
    }
}
