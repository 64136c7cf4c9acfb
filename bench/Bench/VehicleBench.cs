namespace Bench;

/// <summary>Figures for the vehicle kit.</summary>
static class VehicleBench
{
    public static void Run()
    {
    }
}
