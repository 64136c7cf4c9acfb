using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Kits.Services;
using TestSupport;

namespace Kits.Tests.Services;

/// <summary>
/// A headless game with the simulated services back at their start state, a synchronous worker and a
/// fixed clock; writes the services file and clicks dialogs like the mouse would.
/// </summary>
public sealed class ServiceGame : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);

    public HeadlessGame Game { get; }
    public DateTime Now { get; set; } = Start;

    public ServiceGame(bool synchronousWorker = true)
    {
        Game = new HeadlessGame();
        ResetServices();
        ServiceWorker.synchronous = synchronousWorker;
        ServiceWorker.latencySeconds = 0f;
        AnalyticsService.clock = () => Now;
        RemoteConfigService.clock = () => Now;
    }

    public string DataPath => Game.DataPath;

    public void Step(int frames = 1) => Game.Step(frames);

    /// <summary>
    /// Steps frames, as the main thread polls, until <paramref name="condition"/> holds or ten seconds of
    /// wall-clock time pass (work on real worker threads takes wall-clock time).
    /// </summary>
    public bool StepUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) return false;
            Game.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>The result of a finished task, or the default when it did not finish successfully.</summary>
    public static T? ResultOf<T>(Task<T> task) => task.IsCompletedSuccessfully ? task.Result : default;

    /// <summary>Writes the services file (and forgets the loaded one).</summary>
    public void WriteServices(string json)
    {
        File.WriteAllText(Path.Combine(DataPath, ServiceSettings.FileName), json);
        ServiceSettings.Reload();
    }

    /// <summary>Presses and releases the mouse over the centre of <paramref name="target"/>.</summary>
    public static void Click(Component target)
    {
        var events = EventSystem.current;
        Assert.True(events != null, "no event system to click with");
        var rect = ((RectTransform)target.transform).GetScreenRect();
        var at = new Vector2(rect.x + rect.width * 0.5f, Screen.height - (rect.y + rect.height * 0.5f));
        events!.ProcessPointer(-1, at, true, Vector2.Zero);
        events.ProcessPointer(-1, at, false, Vector2.Zero);
    }

    static void ResetServices()
    {
        ServiceSettings.Reload();
        ServiceWorker.Reset();
        AnalyticsService.Reset();
        RemoteConfigService.Reset();
        ConsentService.Reset();
        ReviewService.Reset();
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    public void Dispose()
    {
        ResetServices();
        Game.Dispose();
        ServiceSettings.Reload();
    }
}
