using System.Text;
using Engine.Core;

namespace Kits.Services;

/// <summary>Appends the simulated services' JSON lines to their log files in the data folder.</summary>
internal static class JsonLineLog
{
    /// <summary>
    /// Appends <paramref name="line"/> to <paramref name="path"/>. A failed write is logged once per
    /// <paramref name="failureReported"/> flag, saying that <paramref name="kept"/> stay in memory only.
    /// </summary>
    public static void Append(string path, string line, ref bool failureReported, string owner, string kept)
    {
        try
        {
            File.AppendAllText(path, line + "\n", Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (failureReported) return;
            failureReported = true;
            Debug.LogError($"{owner}: cannot write {path} ({e.Message}); {kept} are kept in memory only.");
        }
    }
}
