using System.Diagnostics;
using TestSupport;

namespace Game.Tests.Services;

/// <summary>
/// The services' continuations run on thread-pool threads even when their work is inline, so a
/// test waits for them on the wall clock, stepping frames (and yielding the thread) meanwhile.
/// </summary>
static class ServiceWait
{
    public static bool Until(HeadlessGame game, Func<bool> condition, double wallSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < wallSeconds)
        {
            if (condition()) return true;
            game.Step();
            Thread.Sleep(1);
        }
        return condition();
    }
}
