using System.Reflection;
using System.Runtime.CompilerServices;

namespace Timberholm;

/// <summary>
/// Compiles the methods of the game's own assemblies on background threads while the window opens and the content
/// loads, so that the first frame does not wait for the compiler: without it the first step and the first draw spend
/// most of their time compiling. Generic methods and anything that cannot be prepared are left to their first call.
/// </summary>
static class JitWarmup
{
    /// <summary>Set in the release packages, where the game and the runtime are precompiled together (one composite
    /// image): there is nothing left to compile ahead, and walking every method would only take cores from the start.</summary>
    public static bool AllPrecompiled => AppContext.TryGetSwitch("Timberholm.AllPrecompiled", out bool on) && on;

    public static void Start(params Assembly[] assemblies)
    {
        // Even finding the methods takes a while: that is done off the main thread too.
        new Thread(() => Run(assemblies)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "JIT warm-up" }.Start();
    }

    static void Run(Assembly[] assemblies)
    {
        var methods = new List<RuntimeMethodHandle>();
        foreach (var a in assemblies)
        {
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
            foreach (var t in types)
            {
                if (t.ContainsGenericParameters) continue;
                const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
                foreach (var m in t.GetMethods(All))
                    if (!m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() != null) methods.Add(m.MethodHandle);
                foreach (var c in t.GetConstructors(All))
                    if (c.GetMethodBody() != null) methods.Add(c.MethodHandle);
            }
        }
        int threads = Math.Clamp(Environment.ProcessorCount / 4, 1, 3);
        for (int k = 0; k < threads; k++)
        {
            int first = k;
            var thread = new Thread(() =>
            {
                for (int i = first; i < methods.Count; i += threads)
                {
                    try { RuntimeHelpers.PrepareMethod(methods[i]); }
                    catch (Exception) { } // a method that cannot be compiled ahead is compiled at its first call
                }
            })
            { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "JIT warm-up" };
            thread.Start();
        }
    }
}
