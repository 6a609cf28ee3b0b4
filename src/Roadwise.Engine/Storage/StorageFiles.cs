namespace Roadwise.Engine.Storage;

/// <summary>The two file moves storage relies on: replace a file whole, and set a damaged one aside.</summary>
internal static class StorageFiles
{
    /// <summary>
    /// Writes through a temporary file next to the target and renames it into place, so a crash or a full disk
    /// leaves either the old file or the new one, never half of one. Throws on failure; the old file stays.
    /// </summary>
    public static void WriteAtomically(string target, ReadOnlySpan<byte> content)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
        var temp = target + ".tmp";
        bool created = false;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                created = true;
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            if (created) TryDelete(temp);
            throw;
        }
    }

    /// <summary>Renames a file that cannot be read to "name.damaged-timestamp" and returns the new name.</summary>
    public static string KeepAside(string file)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{file}.damaged-{stamp}";
        // Two failures within a second must not overwrite the first one kept.
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{file}.damaged-{stamp}-{n}";
        File.Move(file, aside);
        return aside;
    }

    /// <summary>Keeps a damaged file aside and says what happened, for the one log line about it.</summary>
    public static string SetAside(string file)
    {
        try { return "kept it aside as " + System.IO.Path.GetFileName(KeepAside(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "could not move it aside: " + e.Message;
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
