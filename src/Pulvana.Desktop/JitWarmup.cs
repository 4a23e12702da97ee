using System.Reflection;
using System.Runtime.CompilerServices;

namespace Pulvana.Desktop;

/// <summary>
/// Compiles the game's code on background threads while the window opens and the first scene is built. Without it
/// the first frames of a race stall on compiling the racer, item and UI code as each path is first taken, and a
/// stall of tens of milliseconds is a visible hitch at the start. A Release build comes mostly precompiled; there
/// this only binds that code and compiles the rest (the physics and racer step, compiled optimised on first use).
/// </summary>
internal static class JitWarmup
{
    private const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Starts compiling every method of the game's assemblies; returns at once.</summary>
    public static void Start()
    {
        // A natively compiled game has nothing left to compile, and no method bodies to read.
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        var assemblies = new[] { typeof(Pulvana.Platform.Game).Assembly, typeof(JitWarmup).Assembly };
        var thread = new Thread(() =>
        {
            var methods = new List<RuntimeMethodHandle>();
            foreach (var asm in assemblies)
            {
                Type?[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types; }
                foreach (var t in types)
                {
                    if (t == null || t.ContainsGenericParameters) continue;
                    foreach (var m in t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)))
                        if (!m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() != null) methods.Add(m.MethodHandle);
                }
            }
            Parallel.ForEach(methods, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 4) }, h =>
            {
                try { RuntimeHelpers.PrepareMethod(h); }
                catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException) { }
            });
        }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "jit warm-up" };
        thread.Start();
    }
}
