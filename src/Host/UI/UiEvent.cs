using System.Globalization;
using System.Reflection;

namespace Timberholm.Host;

/// <summary>
/// A designer-authored call: a method of a component (or of a scene object) by name, with an optional argument
/// written as text ("3", "0.5", "true", "StartScreen", an enum member). Content example:
/// <code>{ "target": "UI/Manager/UIManager", "method": "ShowScreen", "argument": "BuildScreen" }</code>
/// The method takes no parameter or one parameter of type string, int, float, double, bool or an enum; a value
/// event (toggle, slider, input field) passes its value when the binding has no argument and the parameter fits.
/// </summary>
public sealed class UiBinding
{
    public Component target;
    /// <summary>Instead of a component: a scene object (for example <c>SetActive</c>).</summary>
    public SceneObject targetObject;
    public string method;
    public string argument;

    MethodInfo resolved;
    object targetResolved;
    bool failed;

    object Target => (object)target ?? targetObject;

    /// <summary>Checks that the method exists and the argument converts; the message names what is wrong.</summary>
    public bool Validate(out string error, Type valueType = null)
    {
        error = null;
        var t = Target;
        if (t == null) { error = $"binding '{method}' has no target"; return false; }
        if (string.IsNullOrEmpty(method)) { error = $"binding on {t} has no method"; return false; }
        var m = Find(t.GetType(), valueType);
        if (m == null) { error = $"{t.GetType().Name} has no method '{method}' taking {(argument == null ? "no argument" : "one argument")}"; return false; }
        var ps = m.GetParameters();
        if (ps.Length == 1 && argument != null && !TryConvert(argument, ps[0].ParameterType, out _))
        {
            error = $"'{argument}' is not a {ps[0].ParameterType.Name} for {t.GetType().Name}.{method}"; return false;
        }
        return true;
    }

    MethodInfo Find(Type type, Type valueType)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        MethodInfo none = null, one = null, typed = null;
        for (var ty = type; ty != null; ty = ty.BaseType)
        {
            foreach (var m in ty.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != method || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) none ??= m;
                else if (ps.Length == 1 && Convertible(ps[0].ParameterType))
                {
                    one ??= m;
                    if (valueType != null && ps[0].ParameterType == valueType) typed ??= m;
                }
            }
        }
        if (argument != null) return one ?? none;
        return typed ?? none ?? one;
    }

    static bool Convertible(Type t) => t == typeof(string) || t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(bool) || t.IsEnum;

    static bool TryConvert(string s, Type t, out object value)
    {
        value = null;
        var ci = CultureInfo.InvariantCulture;
        if (t == typeof(string)) { value = s; return true; }
        if (t == typeof(int) && int.TryParse(s, NumberStyles.Integer, ci, out var i)) { value = i; return true; }
        if (t == typeof(float) && float.TryParse(s, NumberStyles.Float, ci, out var f)) { value = f; return true; }
        if (t == typeof(double) && double.TryParse(s, NumberStyles.Float, ci, out var d)) { value = d; return true; }
        if (t == typeof(bool) && bool.TryParse(s, out var b)) { value = b; return true; }
        if (t.IsEnum && Enum.TryParse(t, s, false, out var e)) { value = e; return true; }
        return false;
    }

    internal void Invoke(Log log, object eventValue, Type valueType)
    {
        if (failed) return;
        var t = Target;
        if (t == null) return;
        if (t is Component c && c.IsDestroyed) return;
        if (t is SceneObject so && so.IsDestroyed) return;
        if (resolved == null || targetResolved != t)
        {
            if (!Validate(out var err, valueType)) { failed = true; log?.Error($"UI binding: {err}."); return; }
            resolved = Find(t.GetType(), valueType);
            targetResolved = t;
        }
        var ps = resolved.GetParameters();
        object[] args = null;
        if (ps.Length == 1)
        {
            object v;
            if (argument != null) TryConvert(argument, ps[0].ParameterType, out v);
            else if (eventValue != null && ps[0].ParameterType.IsInstanceOfType(eventValue)) v = eventValue;
            else v = ps[0].ParameterType.IsValueType ? Activator.CreateInstance(ps[0].ParameterType) : null;
            args = new[] { v };
        }
        try { resolved.Invoke(t, args); }
        catch (TargetInvocationException e) { log?.Error($"UI binding {t.GetType().Name}.{method} failed: {e.InnerException?.Message}"); }
    }
}

/// <summary>An event of a widget: the designer's <see cref="bindings"/>, then the listeners code added, in order.</summary>
public sealed class UiEvent
{
    public List<UiBinding> bindings = new();
    readonly List<Action> listeners = new();

    public void AddListener(Action listener) { if (listener != null) listeners.Add(listener); }
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    /// <summary>Removes the listeners code added; the designer's bindings stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke(Log log = null)
    {
        for (int i = 0; i < bindings.Count; i++) bindings[i]?.Invoke(log, null, null);
        // A listener may add or remove listeners; those changes apply from the next invocation.
        int n = listeners.Count;
        if (n == 0) return;
        var copy = System.Buffers.ArrayPool<Action>.Shared.Rent(n);
        listeners.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { copy[i](); }
                catch (Exception e) { (log ?? Engine.Current?.Log)?.Error($"UI event handler failed: {e}"); }
            }
        }
        finally { Array.Clear(copy, 0, n); System.Buffers.ArrayPool<Action>.Shared.Return(copy); }
    }
}

/// <summary>An event that carries a value (a toggle's state, a slider's value, an input field's text).</summary>
public sealed class UiEvent<T>
{
    public List<UiBinding> bindings = new();
    readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T> listener) { if (listener != null) listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke(T value, Log log = null)
    {
        for (int i = 0; i < bindings.Count; i++) bindings[i]?.Invoke(log, value, typeof(T));
        int n = listeners.Count;
        if (n == 0) return;
        var copy = System.Buffers.ArrayPool<Action<T>>.Shared.Rent(n);
        listeners.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { copy[i](value); }
                catch (Exception e) { (log ?? Engine.Current?.Log)?.Error($"UI event handler failed: {e}"); }
            }
        }
        finally { Array.Clear(copy, 0, n); System.Buffers.ArrayPool<Action<T>>.Shared.Return(copy); }
    }
}
