using System.Reflection;
using System.Runtime.CompilerServices;

namespace Blinker.Platform.Engine.Diagnostics;

/// <summary>
/// Compiles the code a drive's build and first seconds run on a background thread, while the main thread is still
/// loading: a map built by freshly compiled code costs several times its warm build. It compiles only, never runs
/// anything, so what is built and how a drive runs stay the same.
/// </summary>
public static class JitWarmup
{
    private static int _started;

    /// <summary>
    /// Starts the warm-up once per process over a few threads. Namespaces are taken in the order given, the game's
    /// first (what the build needs soonest first), then the engine and the physics library.
    /// </summary>
    public static void Start(Assembly game, params string[] namespaces)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        var parts = namespaces.Select(n => (game, n)).ToList();
        parts.Add((typeof(JitWarmup).Assembly, "Blinker.Platform.Engine.Physics"));
        parts.Add((typeof(Jitter2.World).Assembly, "Jitter2"));
        parts.Add((typeof(JitWarmup).Assembly, "Blinker.Platform"));
        var seen = new HashSet<Type>();
        var queue = new System.Collections.Concurrent.ConcurrentQueue<Type>();
        foreach (var (assembly, ns) in parts)
            foreach (var type in Types(assembly))
                if (!type.ContainsGenericParameters && type.Namespace != null && type.Namespace.StartsWith(ns, StringComparison.Ordinal) && seen.Add(type))
                    queue.Enqueue(type);
        int threads = Math.Clamp(System.Environment.ProcessorCount / 4, 1, 3);
        for (int i = 0; i < threads; i++)
            new Thread(() => Run(queue)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "jit warm-up" }.Start();
    }

    private static void Run(System.Collections.Concurrent.ConcurrentQueue<Type> queue)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        while (queue.TryDequeue(out var type))
            foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
                // A method the runtime cannot compile ahead (a native stub, a missing dependency) is left to run time.
                try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                catch (Exception) { }
            }
    }

    private static Type[] Types(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }
}
