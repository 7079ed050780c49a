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
    private static readonly System.Collections.Concurrent.ConcurrentQueue<Type> Queue = new();
    private static readonly List<Thread> Threads = new();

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
        foreach (var (assembly, ns) in parts)
            foreach (var type in Types(assembly))
                if (!type.ContainsGenericParameters && type.Namespace != null && type.Namespace.StartsWith(ns, StringComparison.Ordinal) && seen.Add(type))
                    Queue.Enqueue(type);
        int threads = Math.Clamp(System.Environment.ProcessorCount / 4, 1, 3);
        lock (Threads)
            for (int i = 0; i < threads; i++)
            {
                var t = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "jit warm-up" };
                Threads.Add(t);
                t.Start();
            }
    }

    /// <summary>
    /// Returns once everything the warm-up took on is compiled, compiling on the calling thread too: a measured drive
    /// then starts on finished code, and no compiler thread takes a core from it.
    /// </summary>
    public static void Finish()
    {
        Run();
        lock (Threads)
            foreach (var t in Threads) t.Join();
    }

    private static void Run()
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        while (Queue.TryDequeue(out var type))
            foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
                Prepare(m);
                Instantiations(m, GenericDepth);
            }
    }

    /// <summary>How far the generic code a warmed method calls is followed into what that code calls in turn.</summary>
    private const int GenericDepth = 3;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<MethodBase, byte> SeenGeneric = new();

    // Closed generic code is compiled per instantiation on its first call, so the type listing never reaches it:
    // compile what the body calls, and what that calls, a few levels down.
    private static void Instantiations(MethodBase m, int depth)
    {
        foreach (var target in CallTargets.Of(m))
        {
            bool generic = target.IsGenericMethod || target.DeclaringType is { IsGenericType: true };
            if (!generic || target.IsAbstract || target.ContainsGenericParameters || target.DeclaringType is { ContainsGenericParameters: true }) continue;
            if (!SeenGeneric.TryAdd(target, 0)) continue;
            Prepare(target);
            if (depth > 1) Instantiations(target, depth - 1);
        }
    }

    private static void Prepare(MethodBase m)
    {
        // A method the runtime cannot compile ahead (a native stub, a missing dependency) is left to run time.
        try
        {
            var args = (m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : Type.EmptyTypes)
                .Concat(m.IsGenericMethod ? m.GetGenericArguments() : Type.EmptyTypes).Select(t => t.TypeHandle).ToArray();
            RuntimeHelpers.PrepareMethod(m.MethodHandle, args.Length > 0 ? args : null);
        }
        catch (Exception) { }
    }

    private static Type[] Types(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }
}
