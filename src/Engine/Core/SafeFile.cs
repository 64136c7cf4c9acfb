namespace Engine.Core;

/// <summary>
/// Reads and writes of the game's own small files (settings, the save, the services' files).
/// A write goes to a temporary file beside the target, flushed, then renamed over it, so the old file
/// stays whole until the new one is complete. The temporary file is always made new: whatever stands
/// at its name (a stale file from an interrupted write, or a link planted there) is removed first and
/// the creation fails rather than write through anything that appears in its place. Renaming replaces
/// a link at the target itself, never the file it points to. Reads refuse files over a size limit
/// before reading them into memory.
/// </summary>
public static class SafeFile
{
    public const string TempSuffix = ".tmp";

    public enum ReadStatus { Read, Missing, TooLarge, Failed }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; null on success, else why it failed (the old file is kept).</summary>
    public static string? WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = path + TempSuffix;
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Deleting removes a link itself, not what it points to; CreateNew then refuses anything
            // that stands at the name again.
            File.Delete(temp);
            // Unbuffered: the bytes go down in one write, so the stream needs no buffer of its own.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e)
        {
            // Any failure, not only the disk's: the game runs on with the old file in place.
            TryDelete(temp);
            return e.Message;
        }
    }

    /// <summary>
    /// Reads the whole file when it is at most <paramref name="maxBytes"/> long. <see cref="ReadStatus.TooLarge"/>
    /// is decided from the file's length, before anything is read.
    /// </summary>
    public static ReadStatus TryRead(string path, long maxBytes, out byte[] bytes, out string? problem)
    {
        bytes = Array.Empty<byte>();
        problem = null;
        try
        {
            if (!File.Exists(path)) return ReadStatus.Missing;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            long length = stream.Length;
            if (length > maxBytes)
            {
                problem = $"it is {DescribeSize(length)}, more than the {DescribeSize(maxBytes)} such a file can be";
                return ReadStatus.TooLarge;
            }
            var buffer = new byte[length];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            bytes = total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
            return ReadStatus.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            return ReadStatus.Failed;
        }
    }

    /// <summary>The bytes as text, honouring a byte-order mark (UTF-8 without one).</summary>
    public static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public static string DescribeSize(long bytes)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        if (bytes >= 1024 * 1024) return (bytes / (1024d * 1024d)).ToString("0.#", c) + " MB";
        if (bytes >= 1024) return (bytes / 1024d).ToString("0.#", c) + " KB";
        return bytes.ToString(c) + " bytes";
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException) { }
    }
}
