namespace Bench;

/// <summary>Figures for the shooter kit's characters.</summary>
static class ShooterBench
{
    public static void Run()
    {
    }
}
