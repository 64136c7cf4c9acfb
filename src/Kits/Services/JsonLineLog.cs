using System.Text;
using Engine.Core;

namespace Kits.Services;

/// <summary>Appends the simulated services' JSON lines to their log files in the data folder.</summary>
internal static class JsonLineLog
{
    /// <summary>
    /// Appends <paramref name="line"/> to <paramref name="path"/>. When the file's last line was cut
    /// short (a crash mid-write), a line end is written first so the new record stands on its own line.
    /// A failed write is logged once per <paramref name="failureReported"/> flag, saying that
    /// <paramref name="kept"/> stay in memory only.
    /// </summary>
    public static void Append(string path, string line, ref bool failureReported, string owner, string kept)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            long length = stream.Length;
            bool cutShort = false;
            if (length > 0)
            {
                stream.Seek(length - 1, SeekOrigin.Begin);
                cutShort = stream.ReadByte() != '\n';
            }
            stream.Seek(0, SeekOrigin.End);
            if (cutShort) stream.WriteByte((byte)'\n');
            stream.Write(Encoding.UTF8.GetBytes(line + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (failureReported) return;
            failureReported = true;
            Debug.LogError($"{owner}: cannot write {path} ({e.Message}); {kept} are kept in memory only.");
        }
    }
}
