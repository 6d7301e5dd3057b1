using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Timberholm.Game.Tests;

/// <summary>
/// Every static field of the game (the backing fields of static events and properties included) comes back to its
/// default through <see cref="GameStatics.Reset"/>, so no engine inherits a singleton, a subscriber or a hook from the
/// one before it.
/// </summary>
public class GameStaticsTests
{
    static readonly Assembly GameAssembly = typeof(GameStatics).Assembly;

    /// <summary>
    /// Static fields that hold game state: constants, fields of compiler-made types (lambda caches, fixed data) and open
    /// generic types are left out; readonly fields are kept, since a readonly collection can still fill up.
    /// </summary>
    static List<FieldInfo> StateFields() => GameAssembly.GetTypes()
        .Where(t => !t.ContainsGenericParameters && !IsCompilerMade(t))
        .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(f => !f.IsLiteral)
        .ToList();

    static bool IsCompilerMade(Type t)
    {
        for (; t != null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }

    static string Name(FieldInfo f) => $"{f.DeclaringType.FullName}.{f.Name}";

    [Fact]
    public void ResetBringsEveryStaticOfTheGameBackToItsDefault()
    {
        var fields = StateFields();
        // Sanity: the sweep sees the kinds of static the game has.
        Assert.Contains(fields, f => f.Name == nameof(GameManager.Instance) && f.DeclaringType == typeof(GameManager));
        Assert.Contains(fields, f => f.Name == nameof(GameManager.OnGameStart) && f.DeclaringType == typeof(GameManager));
        Assert.Contains(fields, f => f.Name.Contains("LoadSource") && f.DeclaringType == typeof(SaveManager));

        GameStatics.Reset();
        var defaults = fields.ToDictionary(f => f, f => f.GetValue(null));

        // A real run, still going when the reset comes, sets singletons, subscribes events, hooks the screens and fills
        // the services' lists; on top of that every field is dirtied by hand, so a field no run touches is caught too.
        using var run = new GameRun();
        run.StartToStartScreen();
        run.Tap("TapToPlayButton");
        run.StepSeconds(1f);
        var notDirtied = new List<string>();
        var leftSet = new List<string>();
        try
        {
            Sweep(fields, defaults, notDirtied, leftSet);
        }
        finally
        {
            // A failure must not hand its dirt on to the next test.
            foreach (var f in fields)
            {
                if (!f.IsInitOnly) f.SetValue(null, defaults[f]);
                else if (IsFilledCollection(f.GetValue(null))) f.FieldType.GetMethod("Clear", Type.EmptyTypes)?.Invoke(f.GetValue(null), null);
            }
        }
        Assert.True(leftSet.Count == 0, "GameStatics.Reset leaves these set:\n" + string.Join("\n", leftSet));
        Assert.True(notDirtied.Count == 0, "The test cannot dirty these statics (teach Dirty their type):\n" + string.Join("\n", notDirtied));
    }

    static void Sweep(List<FieldInfo> fields, Dictionary<FieldInfo, object> defaults, List<string> notDirtied, List<string> leftSet)
    {
        foreach (var f in fields)
            if (!Dirty(f)) notDirtied.Add($"{Name(f)} ({f.FieldType.Name})");

        GameStatics.Reset();

        foreach (var f in fields)
        {
            object value = f.GetValue(null);
            if (f.IsInitOnly)
            {
                if (IsFilledCollection(value)) leftSet.Add($"{Name(f)} still holds {((ICollection)value).Count} item(s)");
            }
            else if (!Equals(value, defaults[f])) leftSet.Add($"{Name(f)} = {value ?? "null"} (default {defaults[f] ?? "null"})");
        }
    }

    static bool IsFilledCollection(object value) => value is ICollection c and not Array && c.Count > 0;

    /// <summary>Gives <paramref name="f"/> a value that is not its default; false when its type is not handled.</summary>
    static bool Dirty(FieldInfo f)
    {
        object value = f.GetValue(null);
        if (f.IsInitOnly) return value is not ICollection || value is Array || AddOne(value);
        object dirty = DirtyValue(f.FieldType, value);
        if (dirty == null) return false;
        f.SetValue(null, dirty);
        return true;
    }

    static object DirtyValue(Type type, object current)
    {
        if (type == typeof(bool)) return !(bool)current;
        if (type == typeof(int)) return (int)current + 7;
        if (type == typeof(float)) return (float)current + 7f;
        if (type == typeof(double)) return (double)current + 7.0;
        if (type == typeof(long)) return (long)current + 7L;
        if (type == typeof(string)) return current + "-dirty";
        if (type == typeof(DateTime)) return new DateTime(2001, 2, 3, 4, 5, 6);
        if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt64(current) + 1);
        if (typeof(Delegate).IsAssignableFrom(type)) return NewDelegate(type);
        if (type.IsValueType) return DirtyStruct(type, current);
        if (type.IsAbstract || type.IsInterface)
            type = GameAssembly.GetTypes().FirstOrDefault(t => type.IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters);
        return type == null ? null : RuntimeHelpers.GetUninitializedObject(type);
    }

    // A struct (a vector, a colour, a time span) with one of its fields changed.
    static object DirtyStruct(Type type, object current)
    {
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            object copy = current == null ? Activator.CreateInstance(type) : RuntimeHelpers.GetObjectValue(current);
            object value = DirtyValue(field.FieldType, field.GetValue(copy));
            if (value == null) continue;
            field.SetValue(copy, value);
            if (!Equals(copy, current)) return copy;
        }
        return null;
    }

    // A fresh delegate of any signature (it returns the default of its result), different from every existing one.
    static Delegate NewDelegate(Type type)
    {
        var invoke = type.GetMethod("Invoke");
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Expression body = invoke.ReturnType == typeof(void) ? Expression.Empty() : Expression.Default(invoke.ReturnType);
        return Expression.Lambda(type, body, parameters).Compile();
    }

    // Puts one item into a readonly collection (a set of reported failures, a list of recent calls).
    static bool AddOne(object collection)
    {
        var generic = collection.GetType().GetInterfaces()
            .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));
        if (generic == null) return false;
        var item = generic.GetGenericArguments()[0];
        object value = item == typeof(string) ? "dirty" : item.IsValueType ? Activator.CreateInstance(item) : DirtyValue(item, null);
        generic.GetMethod("Add").Invoke(collection, new[] { value });
        return true;
    }
}
