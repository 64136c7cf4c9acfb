/*
 * Checks that compiling an assembly ahead of time does not run its static initialisers. Two probe
 * types bump a shared counter when initialised, and one method reads both. The test precompiles
 * its own assembly, expects the counter at 0, then calls that method and expects 2.
 */
using Engine.Core;

namespace Engine.Tests;

/// <summary>Written to by the probe types' initialisers; plain fields, so it has no initialiser of its own.</summary>
static class PrecompileProbe
{
    /// <summary>
    /// Process-wide and not reset, so the exact counts hold only while nothing else reads the
    /// probes first.
    /// </summary>
    public static int initialisers;
    public static int Mark() => Interlocked.Increment(ref initialisers);
}

/// <summary>
/// Without an explicit static constructor, the runtime may run this initialiser earlier than the
/// first field access.
/// </summary>
sealed class ProbeFieldInitialiser { public static readonly int value = PrecompileProbe.Mark(); }

/// <summary>
/// An explicit static constructor ties initialisation to first access.
/// </summary>
sealed class ProbeStaticConstructor
{
    public static int value;
    static ProbeStaticConstructor() { value = PrecompileProbe.Mark(); }
}

static class ProbeUser
{
    public static int Read() => ProbeFieldInitialiser.value + ProbeStaticConstructor.value;
}

public class PrecompilerTests
{
    [Fact]
    public void Compiling_an_assembly_ahead_runs_none_of_its_static_initialisers_and_leaves_them_to_first_use()
    {
        var lines = new List<string>();
        Action<LogLevel, string> sink = (_, text) => { lock (lines) lines.Add(text); };
        // Subscribed before the start so the summary line cannot be missed.
        Debug.LogWritten += sink;
        try
        {
            var precompiler = Precompiler.Start([typeof(PrecompilerTests).Assembly], workers: 2);
            Assert.True(SpinWait.SpinUntil(() => precompiler.completion.IsCompleted, TimeSpan.FromMinutes(2)), "compiling ahead did not finish");

            Assert.True(precompiler.prepared > 0);
            Assert.Equal(0, precompiler.failed);
            Assert.Equal(precompiler.total, precompiler.prepared);
            // The reading method and both static constructors were compiled, none of them run.
            Assert.Equal(0, PrecompileProbe.initialisers);
            lock (lines) Assert.Contains(lines, l => l.StartsWith($"Precompiler: {precompiler.prepared} methods of 1 assemblies compiled ahead in ", StringComparison.Ordinal));
        }
        finally { Debug.LogWritten -= sink; }

        // First use runs both initialisers, taking the counter from 0 to 2.
        ProbeUser.Read();
        Assert.Equal(2, PrecompileProbe.initialisers);
    }
}
