using System.Globalization;
using Engine.Core;
using Kits.Services;

namespace Korvel;

/// <summary>
/// Reads remote values by key with the caller's default. The remote fetch and activation run on
/// the service's threads; the set of keys the activated configuration holds is rebuilt there and
/// published whole, so the main thread never reads a half-built set.
/// </summary>
public static class VantorRemoteConfig
{
    public static readonly TimeSpan CacheExpiration = TimeSpan.FromHours(3);

    static volatile bool init;
    static volatile HashSet<string> keys = new(StringComparer.Ordinal);

    public static bool isInit => init;

    /// <summary>The latest fetch routine: complete once its continuation has run (none before the first fetch).</summary>
    public static Task? fetchRoutine { get; private set; }

    /// <summary>The keys the activated remote configuration holds (empty until the first activation).</summary>
    public static IReadOnlyCollection<string> remoteKeys => keys;

    /// <summary>One-time initialisation; later calls do nothing.</summary>
    public static void RemoteConfigInit()
    {
        if (init) return;
        init = true;
        // The values belong to the run: a new runtime (a test's) starts from the defaults again.
        var runtime = Engine.Runtime.Current;
        if (runtime != null) runtime.Disposing += Reset;
    }

    /// <summary>Fetches with a 3-hour cache, then activates; completes once the continuation has run.</summary>
    public static Task FetchData()
    {
        Task fetch;
        try { fetch = RemoteConfigService.FetchAsync(CacheExpiration); }
        catch (Exception e)
        {
            Debug.LogWarning($"RemoteConfig: the fetch could not start ({e.Message}).");
            return Task.CompletedTask;
        }
        var routine = fetch.ContinueWith(FetchComplete, TaskScheduler.Default).Unwrap();
        fetchRoutine = routine;
        return routine;
    }

    static Task FetchComplete(Task fetchTask)
    {
        if (fetchTask.IsCanceled) Debug.Log("RemoteConfig: the fetch was cancelled.");
        else if (fetchTask.IsFaulted) Debug.Log("RemoteConfig: the fetch ended with a fault.");
        else if (fetchTask.IsCompleted) Debug.Log("RemoteConfig: the fetch completed.");

        var info = RemoteConfigService.info;
        switch (info.lastFetchStatus)
        {
            case LastFetchStatus.Success:
                return FetchAndActivateAsync(fetchTask, info);
            case LastFetchStatus.Failure:
                if (info.lastFetchFailureReason == FetchFailureReason.Throttled)
                    Debug.LogWarning("RemoteConfig: Fetch throttled until " + info.throttledEndTime.ToString("O", CultureInfo.InvariantCulture));
                else
                    Debug.LogWarning("RemoteConfig: Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Pending:
                Debug.Log("RemoteConfig: the latest fetch is still pending.");
                break;
        }
        return Task.CompletedTask;
    }

    static async Task FetchAndActivateAsync(Task fetchTask, RemoteConfigInfo info)
    {
        try
        {
            await RemoteConfigService.FetchAndActivateAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"RemoteConfig: fetch and activate failed ({e.Message}); the earlier values stay in use.");
            return;
        }
        if (fetchTask.IsCompletedSuccessfully)
        {
            var next = new HashSet<string>(StringComparer.Ordinal);
            foreach (var key in RemoteConfigService.allKeys)
                if (RemoteConfigService.GetValue(key).source == ConfigValueSource.Remote) next.Add(key);
            keys = next;
            MainThreadDispatcher.Post(RaiseDone);
        }
        Debug.Log("RemoteConfig: last fetch " + RemoteConfigService.info.fetchTime.ToString("O", CultureInfo.InvariantCulture));
    }

    static void RaiseDone()
    {
        // The service that started the fetch; a run that has ended since makes none.
        if (!GameService.Instantiated) return;
        var service = GameService.Instance;
        if (service != null) service.ActionInitAnalyticsDone?.Invoke();
    }

    public static float GetFloatConfig(string key, float defaultValue)
    {
        if (key == null || !keys.Contains(key)) return defaultValue;
        string text = RemoteConfigService.GetValue(key).stringValue;
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) ? value : defaultValue;
    }

    public static int GetIntConfig(string key, int defaultValue)
    {
        if (key == null || !keys.Contains(key)) return defaultValue;
        string text = RemoteConfigService.GetValue(key).stringValue;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : defaultValue;
    }

    /// <summary>Back to the state of a fresh run (tests).</summary>
    public static void Reset()
    {
        init = false;
        keys = new HashSet<string>(StringComparer.Ordinal);
        fetchRoutine = null;
    }
}
