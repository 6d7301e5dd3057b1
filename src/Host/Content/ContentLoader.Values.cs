/*
 * Turns JSON values into ValueDefs that can later be assigned to .NET members, checking them
 * against the member's type and reporting misfits under a label that says where the value sits.
 * CompileField finds the member by reflection through FieldsOf, hands the JSON to Value and
 * collects the result. Value picks a reader from the target type; arrays, lists, dictionaries and
 * inline records call back into it for their parts. A null ValueDef means failure and is passed
 * up, while an accepted JSON null is ConstValue.Null. Templates and assets are looked up by name,
 * so those tables must be filled before values that refer to them are compiled.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Timberholm.Host.Content;

internal sealed partial class ContentLoader
{
    // Process-wide: a type's content fields never change; filled once per type, under a lock (loads may run on
    // several threads).
    static readonly Dictionary<Type, Dictionary<string, ContentMember>> fieldCache = new();

    /// <summary>
    /// The members content can set on a type, by their C# names: public instance fields (inherited ones too, not
    /// [NonSerialized]) and properties marked [ContentField].
    /// </summary>
    static Dictionary<string, ContentMember> FieldsOf(Type t)
    {
        // The lock covers the reflection too, so threads asking for the same type get one map.
        // Callers read the map after the lock is released, which works only while nobody changes a
        // map once it is cached.
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var map)) return map;
            // Ordinal keys make field names case-sensitive; CompileField relies on this when it
            // offers a differently cased name as a hint.
            map = new Dictionary<string, ContentMember>(StringComparer.Ordinal);
            // DeclaredOnly limits both queries below to one level of the hierarchy, so the loop
            // has to climb to the base types itself. It must start at the type and go up, because
            // TryAdd keeps the first member found.
            for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            {
                // The most derived member wins over a hidden base one.
                foreach (var f in x.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                    if (!Attribute.IsDefined(f, typeof(NonSerializedAttribute))) map.TryAdd(f.Name, new ContentMember(f));
                // Indexers are passed over because they need an argument that a JSON property name
                // cannot supply.
                foreach (var p in x.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                    if (p.GetIndexParameters().Length == 0 && Attribute.IsDefined(p, typeof(ContentFieldAttribute))) map.TryAdd(p.Name, new ContentMember(p));
            }
            fieldCache[t] = map;
            return map;
        }
    }

    /// <summary>
    /// Gives null for an unknown name. Record uses that as well, to tell whether "type" is a field
    /// of the record.
    /// </summary>
    static ContentMember FieldOf(Type t, string name) => FieldsOf(t).TryGetValue(name, out var f) ? f : null;

    /// <summary>Compiles one "field": value pair of a component, record or asset into <paramref name="into"/>.</summary>
    void CompileField(Type owner, JsonProperty p, Where w, string label, List<FieldSet> into)
    {
        string fieldLabel = Join(label, p.Name);
        var f = FieldOf(owner, p.Name);
        if (f == null)
        {
            string hint = "";
            // The exact lookup has already failed, so a match here differs in case alone: "Speed"
            // for a member called speed gives the hint 'speed'.
            foreach (var name in FieldsOf(owner).Keys)
                if (string.Equals(name, p.Name, StringComparison.OrdinalIgnoreCase)) { hint = $" (did you mean '{name}'?)"; break; }
            Error(w, fieldLabel, $"unknown field{hint}");
            return;
        }
        if (f.ReadOnly) { Error(w, fieldLabel, "the field is read-only"); return; }
        if (p.Value.ValueKind == JsonValueKind.Null) return; // null keeps the constructor's value
        var v = Value(p.Value, f.Type, w, fieldLabel);
        if (v != null && f.Range is ContentRangeAttribute r && v.IsConstant && v.Make(null) is IConvertible n && n is not string)
        {
            double x = n.ToDouble(CultureInfo.InvariantCulture);
            // Both bounds are inclusive: with a range of 0..1, 1 passes and 1.5 is refused.
            // Negating the "inside" test also refuses NaN, for which both comparisons are false.
            if (!(x >= r.Min && x <= r.Max)) { Error(w, fieldLabel, $"{p.Value.GetRawText()} is outside {r.Min.ToString(CultureInfo.InvariantCulture)}..{r.Max.ToString(CultureInfo.InvariantCulture)}"); return; }
        }
        if (v != null) into.Add(new FieldSet(f, v));
    }

    /// <summary>Compiles a JSON value for a field of type <paramref name="t"/>; null (with an error) when it does not fit.</summary>
    ValueDef Value(JsonElement v, Type t, Where w, string label)
    {
        // The rest of the method works on the underlying type, so int? is read as int. That is
        // enough because an int? holding a value boxes to a plain int.
        var under = Nullable.GetUnderlyingType(t);
        if (under != null)
        {
            if (v.ValueKind == JsonValueKind.Null) return ConstValue.Null;
            t = under;
        }

        // The order of the tests matters from here on. bool, float and double also count as
        // IsPrimitive, so they must come before the Integer line, and types with their own
        // notation, such as Vec2 or Rgba, must be caught before the general Record fallback at the
        // end.
        if (t == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String) return new ConstValue(v.GetString());
            if (v.ValueKind == JsonValueKind.Null) return ConstValue.Null;
            return Fail(w, label, "a string", v);
        }
        if (t == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstValue(v.GetBoolean()) : Fail(w, label, "true or false", v);
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
        {
            if (v.ValueKind == JsonValueKind.String && v.GetString() is "Infinity" or "-Infinity")
            {
                // JSON has no infinity; curves use infinite tangents for steps.
                double inf = v.GetString() == "Infinity" ? double.PositiveInfinity : double.NegativeInfinity;
                // decimal has no infinity, so it gets the error while float and double take the
                // value.
                return t == typeof(float) ? new ConstValue((float)inf) : t == typeof(double) ? new ConstValue(inf) : Fail(w, label, "a number", v);
            }
            if (v.ValueKind != JsonValueKind.Number) return Fail(w, label, "a number", v);
            if (t == typeof(float)) return new ConstValue((float)v.GetDouble());
            if (t == typeof(double)) return new ConstValue(v.GetDouble());
            return new ConstValue(v.GetDecimal());
        }
        // The primitives left at this point are the integer types. char has its own notation
        // below, and the native-size integers have no case in Integer.
        if (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr)) return Integer(v, t, w, label);
        if (t == typeof(char))
        {
            if (v.ValueKind == JsonValueKind.String && v.GetString().Length == 1) return new ConstValue(v.GetString()[0]);
            // A string of the wrong length is shown through Describe, because its kind is already
            // right and would not explain the error.
            return Fail(w, label, "a one-character string", v, quote: v.ValueKind == JsonValueKind.String);
        }
        if (t.IsEnum) return Enum(v, t, w, label);
        // ReadFloats returns null on failure; the pattern test then hands that on as a null
        // ValueDef instead of indexing into it.
        if (t == typeof(Vec2)) return ReadFloats(v, 2, w, label) is float[] a2 ? new ConstValue(new Vec2(a2[0], a2[1])) : null;
        if (t == typeof(Vec3)) return ReadFloats(v, 3, w, label) is float[] a3 ? new ConstValue(new Vec3(a3[0], a3[1], a3[2])) : null;
        if (t == typeof(System.Numerics.Vector4)) return ReadFloats(v, 4, w, label) is float[] a4 ? new ConstValue(new System.Numerics.Vector4(a4[0], a4[1], a4[2], a4[3])) : null;
        // A rotation is written as three numbers for MathX.Euler, not as four quaternion
        // components.
        if (t == typeof(Quat)) return ReadFloats(v, 3, w, label) is float[] e ? new ConstValue(MathX.Euler(e[0], e[1], e[2])) : null;
        if (t == typeof(Rgba)) return Colour(v, w, label);
        if (t == typeof(Template)) return TemplateRef(v, w, label);

        if (t.IsArray)
        {
            // int[][] is accepted, being a one-dimensional array whose elements are int[], but
            // int[,] is refused.
            if (t.GetArrayRank() != 1) return Unsupported(w, label, t);
            if (v.ValueKind == JsonValueKind.Null) return ConstValue.Null;
            // There are three outcomes: a compiled array, a plain null when an item failed (Items
            // has dealt with it, so a second error would only repeat it), and Fail when the JSON
            // is not an array.
            return v.ValueKind == JsonValueKind.Array && Items(v, t.GetElementType(), w, label) is ValueDef[] items
                ? new ArrayValue(t.GetElementType(), items)
                : v.ValueKind == JsonValueKind.Array ? null : Fail(w, label, "an array", v);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() is var gd && (gd == typeof(List<>) || gd == typeof(IList<>)
            || gd == typeof(IReadOnlyList<>) || gd == typeof(ICollection<>) || gd == typeof(IReadOnlyCollection<>) || gd == typeof(IEnumerable<>)))
        {
            if (t.IsInterface) t = typeof(List<>).MakeGenericType(t.GetGenericArguments()); // a list serves every collection interface
            if (v.ValueKind == JsonValueKind.Null) return ConstValue.Null;
            if (v.ValueKind != JsonValueKind.Array) return Fail(w, label, "an array", v);
            // By now t is a concrete List<T>, so ListValue gets a type that can be constructed. An
            // empty JSON array gives zero items, not null, and so still compiles.
            return Items(v, t.GetGenericArguments()[0], w, label) is ValueDef[] items ? new ListValue(t, items) : null;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            if (v.ValueKind == JsonValueKind.Null) return ConstValue.Null;
            return Dictionary(v, t, w, label);
        }

        // An interface field is read as an object path only where there is a unit to search.
        // Without one it goes on to the fallbacks below and is read as an asset name or an inline
        // record.
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || (t.IsInterface && w.Unit != null))
            return ObjectRef(v, t, w, label);

        // These types must be refused before the fallbacks: a field of type object, for example,
        // would otherwise accept an asset of any type by name.
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(object) || t == typeof(Engine) || t == typeof(Type)
            || t.IsPointer || t.IsByRef || t.IsGenericTypeDefinition)
            return Unsupported(w, label, t);

        if (v.ValueKind == JsonValueKind.Null) return t.IsValueType ? Fail(w, label, TypeLabel(t), v) : ConstValue.Null;
        // Only reference types can name an asset. A string for a struct drops through to the Fail
        // at the end, which asks for an object.
        if (v.ValueKind == JsonValueKind.String && !t.IsValueType) return AssetRef(v.GetString(), t, w, label);
        if (v.ValueKind == JsonValueKind.Object) return Record(v, t, w, label);
        return Fail(w, label, t.IsValueType ? $"a {TypeLabel(t)} object" : $"an asset name or a {TypeLabel(t)} object", v);
    }

    /// <summary>
    /// Returns null as a ValueDef so that a reader can report and fail in a single return
    /// expression. With quote set the message uses Describe, for cases where the kind alone would
    /// not show what is wrong.
    /// </summary>
    ValueDef Fail(Where w, string label, string expected, JsonElement found, bool quote = false)
    {
        Error(w, label, $"expected {expected}, found {(quote ? Describe(found) : Kind(found))}");
        return null;
    }

    ValueDef Unsupported(Where w, string label, Type t)
    {
        Error(w, label, $"a field of type {t.Name} cannot be set from content");
        return null;
    }

    ValueDef Integer(JsonElement v, Type t, Where w, string label)
    {
        if (v.ValueKind != JsonValueKind.Number) return Fail(w, label, "an integer", v);
        // This refuses fractions such as 1.5 as well as numbers beyond 64 bits. The upper half of
        // ulong, from 9223372036854775808, does not fit a long and is read separately.
        if (!v.TryGetInt64(out long n))
        {
            if (t == typeof(ulong) && v.TryGetUInt64(out ulong u)) return new ConstValue(u);
            return Fail(w, label, "an integer", v, quote: true);
        }
        try
        {
            // The casts are checked so that 300 for a byte field throws and is reported as out of
            // range instead of wrapping to 44; -1 for a ulong is caught the same way. Each arm is
            // boxed as its own type, so the constant holds a byte and not a long.
            object boxed = Type.GetTypeCode(t) switch
            {
                TypeCode.Int32 => checked((int)n),
                TypeCode.Int64 => n,
                TypeCode.Int16 => checked((short)n),
                TypeCode.Byte => checked((byte)n),
                TypeCode.SByte => checked((sbyte)n),
                TypeCode.UInt16 => checked((ushort)n),
                TypeCode.UInt32 => checked((uint)n),
                TypeCode.UInt64 => checked((ulong)n),
                _ => null,
            };
            if (boxed == null) return Unsupported(w, label, t);
            return new ConstValue(boxed);
        }
        catch (OverflowException)
        {
            Error(w, label, $"{n} is out of range for {t.Name}");
            return null;
        }
    }

    /// <summary>
    /// Inside this class plain Enum finds this method, which is why the framework type is written
    /// System.Enum.
    /// </summary>
    ValueDef Enum(JsonElement v, Type t, Where w, string label)
    {
        var names = System.Enum.GetNames(t);
        string choices = string.Join(", ", names);
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (!v.TryGetInt64(out long n)) return Fail(w, label, $"a {t.Name} ({choices})", v, quote: true);
            var value = System.Enum.ToObject(t, n);
            // IsDefined knows only declared values, so with flags 1 and 2 it would refuse the
            // combination 3. That is why [Flags] types skip the test.
            if (!t.IsDefined(typeof(FlagsAttribute), false) && !System.Enum.IsDefined(t, value))
            {
                Error(w, label, $"{n} is not a {t.Name} value ({choices})");
                return null;
            }
            return new ConstValue(value);
        }
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString();
            // Names only (a flags value may combine them with commas); numbers are written as numbers.
            bool namesOnly = s.Split(',').All(part => Array.IndexOf(names, part.Trim()) >= 0);
            // TryParse alone would also accept numeric text such as "3", so the name check has to
            // come first. Case matters, and a trailing comma leaves a part that matches no name,
            // which is an error.
            if (namesOnly && System.Enum.TryParse(t, s, false, out var value)) return new ConstValue(value);
            Error(w, label, $"unknown {t.Name} value \"{Shorten(s)}\" ({choices})");
            return null;
        }
        return Fail(w, label, $"a {t.Name} ({choices})", v);
    }

    ValueDef Colour(JsonElement v, Where w, string label)
    {
        const string expected = "a colour [r, g, b] or [r, g, b, a] (0..1) or \"#RRGGBB\" / \"#RRGGBBAA\"";
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            // Alpha starts at 1, so a colour of three numbers is opaque. The length test above
            // keeps i within the four entries.
            var c = new float[4] { 0, 0, 0, 1 };
            int i = 0;
            foreach (var x in v.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) return Fail(w, label, expected, v);
                c[i++] = (float)x.GetDouble();
            }
            return new ConstValue(new Rgba(c[0], c[1], c[2], c[3]));
        }
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString();
            // The length is tested first, so s[0] exists and six or eight digits remain, which fit
            // a uint.
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint hex))
            {
                // Six digits are moved up to make room for an opaque alpha: "#FF8000" parses to
                // 0x00FF8000 and becomes 0xFF8000FF, which reads as 255, 128, 0 and alpha 255.
                if (s.Length == 7) hex = (hex << 8) | 0xFF;
                return new ConstValue(Rgba.FromBytes((int)(hex >> 24), (int)((hex >> 16) & 0xFF), (int)((hex >> 8) & 0xFF), (int)(hex & 0xFF)));
            }
        }
        return Fail(w, label, expected, v, quote: v.ValueKind == JsonValueKind.String);
    }

    ValueDef TemplateRef(JsonElement v, Where w, string label)
    {
        if (v.ValueKind == JsonValueKind.Null) return new ConstValue(default(Template));
        if (v.ValueKind != JsonValueKind.String) return Fail(w, label, "a template name", v);
        var name = v.GetString();
        // Only the presence of the name is checked here, and the value is made from the name
        // alone.
        if (!templates.ContainsKey(name)) { MissingTemplate(w.File, w.ObjectPath, label, name); return null; }
        return new ConstValue(new Template(name));
    }

    ValueDef[] Items(JsonElement v, Type element, Where w, string label)
    {
        var items = new ValueDef[v.GetArrayLength()];
        bool ok = true;
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            string itemLabel = $"{label}[{i}]";
            ValueDef d;
            // Reference and nullable elements take null here. For other value types Value decides,
            // so a null in an int array is an error.
            if (x.ValueKind == JsonValueKind.Null && (!element.IsValueType || Nullable.GetUnderlyingType(element) != null)) d = ConstValue.Null;
            else d = Value(x, element, w, itemLabel);
            // The loop carries on after a failure so that later bad items are reported in the same
            // pass; the array as a whole is then refused.
            if (d == null) ok = false;
            items[i++] = d;
        }
        return ok ? items : null;
    }

    ValueDef Dictionary(JsonElement v, Type t, Where w, string label)
    {
        if (v.ValueKind != JsonValueKind.Object) return Fail(w, label, "an object of keys and values", v);
        var args = t.GetGenericArguments();
        Type keyType = args[0], valueType = args[1];
        // JSON property names are text, so only key types that the branches below can read from
        // text are allowed.
        if (keyType != typeof(string) && keyType != typeof(int) && !keyType.IsEnum) return Unsupported(w, label, t);
        var keys = new List<object>();
        var values = new List<ValueDef>();
        bool ok = true;
        foreach (var p in Properties(v, w, label))
        {
            string itemLabel = $"{label}[{p.Name}]";
            object key = p.Name;
            if (keyType == typeof(int))
            {
                // The number style accepts "-3" but refuses " 3" and "1,000".
                if (!int.TryParse(p.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int k)) { Error(w, itemLabel, "expected an integer key"); ok = false; continue; }
                key = k;
            }
            else if (keyType.IsEnum)
            {
                // The key must equal one name exactly. Unlike an enum value, it cannot combine
                // names with commas, even for a [Flags] type.
                if (Array.IndexOf(System.Enum.GetNames(keyType), p.Name) < 0) { Error(w, itemLabel, $"unknown {keyType.Name} key ({string.Join(", ", System.Enum.GetNames(keyType))})"); ok = false; continue; }
                key = System.Enum.Parse(keyType, p.Name);
            }
            // Nullable value types do not pass this test, but Value itself returns ConstValue.Null
            // for them.
            ValueDef d = p.Value.ValueKind == JsonValueKind.Null && !valueType.IsValueType ? ConstValue.Null : Value(p.Value, valueType, w, itemLabel);
            if (d == null) { ok = false; continue; }
            keys.Add(key);
            values.Add(d);
        }
        // Keys and values were added in pairs, so the same index in both arrays belongs together.
        return ok ? new DictValue(t, keys.ToArray(), values.ToArray()) : null;
    }

    ValueDef ObjectRef(JsonElement v, Type t, Where w, string label)
    {
        if (v.ValueKind == JsonValueKind.Null) return ConstValue.Null;
        if (w.Unit == null)
        {
            Error(w, label, $"a {TypeLabel(t)} is an object of a scene or template; assets cannot point at one");
            return null;
        }
        if (v.ValueKind != JsonValueKind.String) return Fail(w, label, $"the path of an object in this file (for a {TypeLabel(t)})", v);
        var path = v.GetString();
        // The chain goes into the compiled value; target serves only for the component check
        // below.
        var chain = FindPath(w.Unit, path, out var target, out var why);
        if (chain == null)
        {
            // With broken set the path error is held back, but the value still fails.
            if (!broken) Error(w, label, why);
            return null;
        }
        if (t == typeof(SceneObject)) return new ObjectRefValue(chain, RefKind.Object, null);
        if (t == typeof(Transform)) return new ObjectRefValue(chain, RefKind.Transform, null);
        // An override can add a component that the target itself lacks, so both places are
        // searched before the reference is refused.
        if (!target.HasComponent(t) && !AddedByOverride(w.Unit, chain, t)) { Error(w, label, $"the object \"{path}\" has no {TypeLabel(t)} component"); return null; }
        return new ObjectRefValue(chain, RefKind.Component, t);
    }

    /// <summary>
    /// Only an override for exactly the same chain counts: one for [1] says nothing about [1, 2]. A
    /// component of a subclass of t, or one that implements the interface t, is enough.
    /// </summary>
    static bool AddedByOverride(Unit u, int[] chain, Type t)
    {
        foreach (var ov in u.Overrides)
            if (ov.Chain.AsSpan().SequenceEqual(chain))
                foreach (var c in ov.Data.Components) if (t.IsAssignableFrom(c.Type)) return true;
        return false;
    }

    ValueDef AssetRef(string name, Type t, Where w, string label)
    {
        if (assetsByName.TryGetValue(name, out var list))
        {
            // Assets may share a name when their types differ, and the field takes the one that is
            // an instance of its type. Counting goes on past the first match to tell a unique
            // asset from an ambiguous name.
            object match = null; int count = 0;
            foreach (var a in list) if (t.IsInstanceOfType(a.Value)) { match ??= a.Value; count++; }
            if (count == 1) return new ConstValue(match);
            if (count > 1) { Error(w, label, $"the asset name '{name}' is ambiguous for a {TypeLabel(t)} ({string.Join(", ", list.Select(a => a.File))})"); return null; }
            var kinds = string.Join(" and ", list.Select(a => TypeRegistry.ShortName(a.Value.GetType())).Distinct());
            Error(w, label, $"the asset '{name}' is a {kinds}, not a {TypeLabel(t)}");
            return null;
        }
        if (templates.ContainsKey(name) && typeof(SceneObject).IsAssignableFrom(t) == false)
        {
            Error(w, label, $"no {TypeLabel(t)} asset named '{name}' ('{name}' is a template; a template field has the type Template)");
            return null;
        }
        // A name listed in unreadable adds to followOn instead of raising another error. The
        // caller gets null either way.
        if (unreadable.Contains(name)) followOn++;
        else Error(w, label, $"no {TypeLabel(t)} asset named '{name}'");
        return null;
    }

    /// <summary>An inline record: a JSON object with the public fields of the type (or of the subclass named by "type").</summary>
    ValueDef Record(JsonElement v, Type t, Where w, string label)
    {
        var actual = t;
        // "type" names a subclass unless the record has a field of that name; "$type" always does.
        string key = v.TryGetProperty("$type", out _) ? "$type" : FieldOf(t, "type") == null ? "type" : null;
        // key is null when the record has its own field called "type" and no "$type" is given.
        // "type" is then compiled as ordinary data and the declared type is used.
        if (key != null && v.TryGetProperty(key, out var typeEl))
        {
            if (typeEl.ValueKind != JsonValueKind.String) return Fail(w, label + "." + key, "a type name", typeEl);
            actual = types.Resolve(typeEl.GetString(), out var why);
            if (actual == null) { Error(w, label + "." + key, why); return null; }
            if (!t.IsAssignableFrom(actual)) { Error(w, label + "." + key, $"{TypeRegistry.ShortName(actual)} is not a {TypeLabel(t)}"); return null; }
        }
        // Component fields go to ObjectRef, but a component can still turn up here: an interface
        // field of an asset may name one in "type".
        if (typeof(Component).IsAssignableFrom(actual) || actual == typeof(SceneObject) || actual == typeof(Transform))
        {
            Error(w, label, $"a {TypeRegistry.ShortName(actual)} cannot be written inline");
            return null;
        }
        if (actual.IsAbstract || actual.IsInterface)
        {
            Error(w, label, $"missing \"type\" ({TypeRegistry.ShortName(actual)} is abstract; name the concrete type)");
            return null;
        }
        // Structs are exempt because they can be created without a constructor, and GetConstructor
        // finds none unless the struct declares it.
        if (!actual.IsValueType && actual.GetConstructor(Type.EmptyTypes) == null)
        {
            Error(w, label, $"{TypeRegistry.ShortName(actual)} has no public parameterless constructor");
            return null;
        }
        var list = new List<FieldSet>();
        // CompileField returns nothing, so the growth of the error list shows whether a field was
        // refused. It is compared after the loop, so one pass reports the errors of several
        // fields.
        int before = errors.Count;
        foreach (var p in Properties(v, w, label))
        {
            // When "$type" is the key, a "type" entry is not skipped and has to be a field of the
            // actual type.
            if (p.Name == key) continue;
            CompileField(actual, p, w, label, list);
        }
        if (errors.Count > before) return null;
        var fields = list.ToArray();
        if (IsFileAsset(actual))
        {
            // A sound, picture or font written inline opens its file like the shared ones: it must be in the folder.
            var file = fields.FirstOrDefault(f => f.Member.Name == "file").Value?.Make(null) as string;
            if (CheckFilePath(file, w, Join(label, "file")) == null) return null;
        }
        // A struct of constant fields is made once: assigning a boxed struct copies it.
        if (actual.IsValueType && fields.All(f => f.Value.IsConstant))
            return new ConstValue(new RecordValue(actual, fields).Make(null));
        // Classes stay definitions even when their fields are constant, because one instance made
        // here would be shared by everything it is assigned to.
        return new RecordValue(actual, fields);
    }
}
