/*
 * Checks how NetworkService.ApplySettings turns the services file's network section into the
 * engine's reachability and the worker's latency.
 */
using Engine.Core;
using Kits.Services;

namespace Kits.Tests.Services;

public sealed class NetworkTests : IDisposable
{
    readonly ServiceGame services = new();

    public void Dispose() => services.Dispose();

    /// <summary>
    /// In the last row a string for reachable and a negative latency are both refused: each falls
    /// back to its default, reachable and 0.05 s, and each adds one warning, hence 2.
    /// </summary>
    [Theory]
    [InlineData(null, NetworkReachability.ReachableViaLocalAreaNetwork, 0.05f, 0)]
    [InlineData("""{ "network": { "reachable": true } }""", NetworkReachability.ReachableViaLocalAreaNetwork, 0.05f, 0)]
    [InlineData("""{ "network": { "reachable": false, "latencySeconds": 0.25 } }""", NetworkReachability.NotReachable, 0.25f, 0)]
    [InlineData("""{ "network": { "reachable": "no", "latencySeconds": -1 } }""", NetworkReachability.ReachableViaLocalAreaNetwork, 0.05f, 2)]
    public void Reachability_and_latency_come_from_the_services_file(string? json, NetworkReachability expected, float latency, int warnings)
    {
        ServiceWorker.Reset();
        // Starts offline, so the rows that expect a reachable network pass only if the state
        // really changes.
        Application.internetReachability = NetworkReachability.NotReachable;
        if (json != null) services.WriteServices(json);
        Debug.ResetCounters();
        NetworkService.ApplySettings();
        Assert.Equal(expected, Application.internetReachability);
        Assert.Equal(expected != NetworkReachability.NotReachable, NetworkService.isReachable);
        Assert.Equal(latency, ServiceWorker.latencySeconds, 3);
        Assert.Equal(warnings, Debug.warningCount);
    }
}
