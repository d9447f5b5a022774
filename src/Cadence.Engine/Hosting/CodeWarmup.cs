using System.Reflection;
using System.Runtime.CompilerServices;

namespace Cadence.Engine.Hosting;

/// <summary>
/// Compiles the methods of the given assemblies on a background thread, once per process. The
/// first frame that runs a piece of code pays for compiling it, and a scene's first build runs a
/// great deal of code at once (a cold home or play scene spent most of a 100-200 ms frame
/// compiling); started with the loading screen, the compiling is done before those frames come.
/// </summary>
public static class CodeWarmup
{
    private static int started;

    /// <summary>True once every method was handed to the compiler (tests, the bench).</summary>
    public static bool Done { get; private set; }

    /// <summary>True from the start until every method was compiled; never when not started.</summary>
    public static bool Running => Volatile.Read(ref started) != 0 && !Done;

    public static void Start(params Assembly[] assemblies)
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        var thread = new Thread(() => Compile(assemblies))
        {
            IsBackground = true,
            Priority = ThreadPriority.Normal,
            Name = "code warm-up",
        };
        thread.Start();
    }

    private static void Compile(Assembly[] assemblies)
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                    // A method the runtime will not compile on its own terms is simply left to its first call.
                    try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                    catch { }
                }
            }
        }
        Done = true;
    }
}
