using Engine.Core;

namespace Kits.Services;

/// <summary>
/// The simulated network: whether the internet is reachable, and the latency of the services'
/// background calls. Both come from the "network" section of the services file:
/// <c>"network": { "reachable": true, "latencySeconds": 0.05 }</c>. Reachable by default.
/// </summary>
public static class NetworkService
{
    public const string SectionName = "network";

    /// <summary>True unless the device reports no internet reachability.</summary>
    public static bool isReachable => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>Reads the "network" section and applies it to the application's reachability and the workers' latency. Called once at start-up.</summary>
    public static void ApplySettings()
    {
        var section = ServiceSettings.Section(SectionName);
        bool reachable = ServiceSettings.GetBool(section, "reachable", true);
        Application.internetReachability = reachable
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable;
        double latency = ServiceSettings.GetNumber(section, "latencySeconds", ServiceWorker.latencySeconds);
        ServiceWorker.latencySeconds = (float)latency;
    }
}
