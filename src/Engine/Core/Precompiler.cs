using System.Reflection;
using System.Runtime.CompilerServices;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Engine.Core;

/// <summary>
/// Compiles the methods of the given assemblies on background threads ahead of their first call, so
/// the main thread's first frames (the loading screen, a stage's build and first seconds) find code
/// ready instead of waiting for the just-in-time compiler. The code compiled is what a first call
/// would get (the quick first tier); methods still move on to optimised code as they are called.
/// Compiling runs no code of the game: static constructors and field initialisers run on the main
/// thread at first use, as without it. Open generics, abstract, extern and runtime-provided methods
/// are left out; a method that cannot be compiled is counted and skipped.
/// </summary>
public sealed class Precompiler
{
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    readonly Assembly[] assemblies;
    readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    RuntimeMethodHandle[] methods = Array.Empty<RuntimeMethodHandle>();
    int next = -1;
    int workersLeft;
    int preparedCount, failedCount;
    long startedAt;

    Precompiler(Assembly[] assemblies) => this.assemblies = assemblies;

    /// <summary>The engine's code and the physics library it runs on, for a host's list.</summary>
    public static Assembly[] EngineAssemblies() => [typeof(Runtime).Assembly, typeof(Jitter2.World).Assembly];

    /// <summary>Finishes when every method has been compiled or skipped (it never faults).</summary>
    public Task completion => done.Task;
    /// <summary>Methods compiled (or found already compiled).</summary>
    public int prepared => Volatile.Read(ref preparedCount);
    /// <summary>Methods the runtime could not compile (a missing dependency, an invalid body).</summary>
    public int failed => Volatile.Read(ref failedCount);
    /// <summary>Methods listed to compile.</summary>
    public int total => methods.Length;

    /// <summary>
    /// Workers a host starts: two compile the game in about half a second, before the loading screen's
    /// heavy frames, and leave the other cores to the main thread and the drawing.
    /// </summary>
    public const int DefaultWorkers = 2;

    /// <summary>
    /// Starts compiling the assemblies' methods, in the order given, on <paramref name="workers"/>
    /// background threads of low priority, and logs one line when done.
    /// </summary>
    public static Precompiler Start(IReadOnlyList<Assembly> assemblies, int workers = DefaultWorkers)
    {
        var p = new Precompiler(assemblies.Distinct().ToArray());
        int count = Math.Clamp(workers, 1, Math.Max(1, Environment.ProcessorCount - 1));
        p.workersLeft = count;
        p.startedAt = Stopwatch.GetTimestamp();
        // The first worker lists the methods; the others wait for the list, then all share it.
        var listed = new ManualResetEventSlim(false);
        for (int i = 0; i < count; i++)
        {
            bool lister = i == 0;
            var thread = new Thread(() => p.Work(lister, listed))
            {
                IsBackground = true,
                Priority = ThreadPriority.BelowNormal,
                Name = "Precompiler",
            };
            thread.Start();
        }
        return p;
    }

    void Work(bool lister, ManualResetEventSlim listed)
    {
        try
        {
            if (lister)
            {
                try { methods = List(assemblies); }
                finally { listed.Set(); }
            }
            else listed.Wait();
            var list = methods;
            for (int i = Interlocked.Increment(ref next); i < list.Length; i = Interlocked.Increment(ref next))
            {
                try
                {
                    RuntimeHelpers.PrepareMethod(list[i]);
                    Interlocked.Increment(ref preparedCount);
                }
                catch (Exception)
                {
                    Interlocked.Increment(ref failedCount);
                }
            }
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Precompiler: stopped early ({e.GetType().Name}: {e.Message}); the rest compiles on first call.");
        }
        finally
        {
            if (Interlocked.Decrement(ref workersLeft) == 0) Finish();
        }
    }

    void Finish()
    {
        double seconds = Stopwatch.GetElapsedTime(startedAt).TotalSeconds;
        string skipped = failed > 0 ? $" ({failed} could not be)" : "";
        Debug.LogAlways($"Precompiler: {prepared} methods of {assemblies.Length} assemblies compiled ahead in {seconds:0.00} s{skipped}.");
        done.TrySetResult();
    }

    /// <summary>The methods of the assemblies that can be compiled on their own, in assembly and type order.</summary>
    static RuntimeMethodHandle[] List(Assembly[] assemblies)
    {
        var list = new List<RuntimeMethodHandle>(1 << 14);
        foreach (var assembly in assemblies)
        {
            foreach (var type in TypesOf(assembly))
            {
                // An open generic type has no code of its own until it is given type arguments.
                if (type.ContainsGenericParameters) continue;
                foreach (var m in type.GetMethods(Declared))
                    if (Compilable(m) && !m.ContainsGenericParameters) list.Add(m.MethodHandle);
                foreach (var c in type.GetConstructors(Declared))
                    if (Compilable(c)) list.Add(c.MethodHandle);
            }
        }
        return list.ToArray();
    }

    static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }

    static bool Compilable(MethodBase m)
    {
        if (m.IsAbstract || (m.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        var impl = m.MethodImplementationFlags;
        return (impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0
            && (impl & MethodImplAttributes.CodeTypeMask) == MethodImplAttributes.IL;
    }
}
