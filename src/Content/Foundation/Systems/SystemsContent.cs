namespace Content.Foundation.Systems;

/// <summary>Input, pool, particle and audio manager templates.</summary>
public static class SystemsContent
{
    public static void Register()
    {
    }
}
