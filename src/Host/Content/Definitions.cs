using System.Collections;
using System.Reflection;

namespace Timberholm.Host.Content;

// The compiled form of the content: parsed and checked once at load, then copied into scenes as often as needed
// without touching JSON again. Values that cannot change (numbers, strings, vectors, shared assets) are boxed once;
// containers and inline records are made fresh for every copy so that copies never share mutable state.

/// <summary>A scene file or a template file: its root objects, numbered in pre-order.</summary>
internal sealed class Unit
{
    public string File;            // relative to the content folder ("templates/Tree.json")
    public string Name;            // scene or template name
    public List<ObjDef> Roots = new();
    public List<ObjDef> Objects = new();     // pre-order, index = ObjDef.Index
    public List<CompDef> Components = new(); // pre-order, index = CompDef.Index
    public bool Linked, Linking;               // template-instance cycle check
    public List<OverrideDef> Overrides = new(); // every override of the unit's instances (for reference checks)
}

/// <summary>An object of a unit, or an instance of a template (then <see cref="Template"/> is set).</summary>
internal sealed class ObjDef
{
    public int Index;
    public string Name;             // null on a template instance without a name override
    public string Path;             // for messages
    public bool? Active;
    public string Tag;
    public int? Layer;
    public Vec3? Position;
    public Quat? Rotation;
    public Vec3? Scale;
    public List<CompDef> Components = new();
    public List<ObjDef> Children = new();   // on a template instance: added after the template's own children
    public List<OverrideDef> Overrides = new(); // on a template instance: changes to objects inside the copy
    public string TemplateName;
    public Unit Template;
    public ObjDef Parent;
    public Unit Unit;               // the file it is written in

    /// <summary>The name the built object gets.</summary>
    public string EffectiveName => Name ?? Template?.Roots[0].EffectiveName ?? TemplateName;

    /// <summary>Whether the built object will carry a component assignable to <paramref name="t"/> at build time.</summary>
    public bool HasComponent(Type t)
    {
        foreach (var c in Components) if (t.IsAssignableFrom(c.Type)) return true;
        return Template != null && Template.Roots[0].HasComponent(t);
    }
}

/// <summary>
/// Changes to an object inside a template instance: <see cref="Data"/> holds the pose, the components and the children
/// to add; or the object is left out of the copy (<see cref="Remove"/>), or another object is built in its place.
/// </summary>
internal sealed class OverrideDef
{
    public string Path;      // below the instance
    public ObjDef Data;      // pose values, components and added children (not an object of its own)
    public bool Remove;
    public ObjDef Replacement; // an object of the instance's unit, built where the target would be
    public int[] Chain;      // from the instance's unit to the target object
    public ObjDef Target;
    public bool ChangesStructure => Remove || Replacement != null;
}

/// <summary>A component of an object; on a template instance either a new component or a patch of an existing one.</summary>
internal sealed class CompDef
{
    public int Index;
    public Type Type;
    public bool IsPatch;
    public bool? Enabled;
    public FieldSet[] Fields = Array.Empty<FieldSet>();
    public System.Text.Json.JsonElement Json; // kept until the fields are compiled
    public ObjDef Owner;
}

/// <summary>A settable member of a content type: a public field, or a property marked <see cref="ContentFieldAttribute"/>.</summary>
internal sealed class ContentMember
{
    public readonly string Name;
    public readonly Type Type;
    public readonly bool ReadOnly;
    public readonly ContentRangeAttribute Range;
    readonly FieldInfo field;
    readonly PropertyInfo property;

    public ContentMember(FieldInfo f) { field = f; Name = f.Name; Type = f.FieldType; ReadOnly = f.IsInitOnly; Range = f.GetCustomAttribute<ContentRangeAttribute>(); }
    public ContentMember(PropertyInfo p) { property = p; Name = p.Name; Type = p.PropertyType; ReadOnly = p.SetMethod == null || !p.SetMethod.IsPublic; Range = p.GetCustomAttribute<ContentRangeAttribute>(); }

    public void Set(object target, object value)
    {
        if (field != null) field.SetValue(target, value);
        else property.SetValue(target, value);
    }
}

internal readonly struct FieldSet
{
    public readonly ContentMember Member;
    public readonly ValueDef Value;
    public FieldSet(ContentMember member, ValueDef value) { Member = member; Value = value; }
    public void Apply(object target, BuildContext ctx) => Member.Set(target, Value.Make(ctx));
}

/// <summary>The objects and components of one built copy of a unit, for resolving in-file references.</summary>
internal sealed class BuildContext
{
    public readonly SceneObject[] Objects;
    public readonly Component[] Components;
    public BuildContext[] Nested; // per object index, set for template instances
    public BuildContext(Unit u) { Objects = new SceneObject[u.Objects.Count]; Components = new Component[u.Components.Count]; }
}

internal abstract class ValueDef
{
    public abstract object Make(BuildContext ctx);
    public virtual bool IsConstant => false;
}

internal sealed class ConstValue : ValueDef
{
    public static readonly ConstValue Null = new(null);
    readonly object value;
    public ConstValue(object value) { this.value = value; }
    public override object Make(BuildContext ctx) => value;
    public override bool IsConstant => true;
}

internal sealed class ListValue : ValueDef
{
    readonly Func<int, IList> create; readonly ValueDef[] items;
    public ListValue(Type listType, ValueDef[] items)
    {
        // A typed factory: making a list through Activator with a capacity argument is slow, and pools make many.
        create = typeof(ListValue).GetMethod(nameof(NewList), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(listType.GetGenericArguments()[0]).CreateDelegate<Func<int, IList>>();
        this.items = items;
    }
    static IList NewList<T>(int capacity) => new List<T>(capacity);
    public override object Make(BuildContext ctx)
    {
        var list = create(items.Length);
        for (int i = 0; i < items.Length; i++) list.Add(items[i].Make(ctx));
        return list;
    }
}

internal sealed class ArrayValue : ValueDef
{
    readonly Type elementType; readonly ValueDef[] items;
    public ArrayValue(Type elementType, ValueDef[] items) { this.elementType = elementType; this.items = items; }
    public override object Make(BuildContext ctx)
    {
        var a = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Make(ctx), i);
        return a;
    }
}

internal sealed class DictValue : ValueDef
{
    readonly Type dictType; readonly object[] keys; readonly ValueDef[] values;
    public DictValue(Type dictType, object[] keys, ValueDef[] values) { this.dictType = dictType; this.keys = keys; this.values = values; }
    public override object Make(BuildContext ctx)
    {
        var d = (IDictionary)Activator.CreateInstance(dictType);
        for (int i = 0; i < keys.Length; i++) d.Add(keys[i], values[i].Make(ctx));
        return d;
    }
}

/// <summary>An inline record (class or struct) with its fields.</summary>
internal sealed class RecordValue : ValueDef
{
    readonly Type type; readonly FieldSet[] fields;
    public RecordValue(Type type, FieldSet[] fields) { this.type = type; this.fields = fields; }
    public override object Make(BuildContext ctx)
    {
        var o = Activator.CreateInstance(type);
        for (int i = 0; i < fields.Length; i++) fields[i].Apply(o, ctx); // a boxed struct is changed in place
        return o;
    }
}

internal enum RefKind { Object, Transform, Component }

/// <summary>The object a chain of indices leads to in a built copy.</summary>
internal static class Chains
{
    /// <summary>Null when a variant left the object (or an instance on the way to it) out of the copy.</summary>
    public static SceneObject Resolve(BuildContext ctx, int[] chain)
    {
        for (int i = 0; i < chain.Length - 1; i++)
        {
            ctx = ctx.Nested?[chain[i]];
            if (ctx == null) return null;
        }
        return ctx.Objects[chain[^1]];
    }
}

/// <summary>A reference to an object of the same file: a chain of object indices through nested template instances.</summary>
internal sealed class ObjectRefValue : ValueDef
{
    readonly int[] chain; readonly RefKind kind; readonly Type componentType;
    public ObjectRefValue(int[] chain, RefKind kind, Type componentType) { this.chain = chain; this.kind = kind; this.componentType = componentType; }
    public override object Make(BuildContext ctx)
    {
        if (ctx == null) return null;
        var o = Chains.Resolve(ctx, chain);
        if (o == null) return null;
        return kind switch
        {
            RefKind.Object => o,
            RefKind.Transform => o.Transform,
            _ => o.GetComponent(componentType),
        };
    }
}
