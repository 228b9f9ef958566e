namespace Platform.Storage;

/// <summary>
/// Saves a file so that it is always either the old content or the new, whole: the content goes to a temporary file
/// beside it, is forced to the disk and then renamed over the real one in one step. A process killed at any point of
/// a save leaves the previous file readable, and at worst a temporary file that the next reader discards.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    public static string TempPathOf(string path) => path + TempSuffix;

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="content"/>, creating its folder when needed. A failure
    /// throws (<see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>) with the old file untouched and
    /// no temporary file left behind.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> content, IStoreFileSystem? files = null)
    {
        files ??= PhysicalStoreFileSystem.Instance;
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) files.CreateDirectory(dir);
        var temp = TempPathOf(path);
        try
        {
            files.WriteDurably(temp, content);
            files.Replace(temp, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                if (files.Exists(temp)) files.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The save failed already; a temporary file left here is discarded by the next reader.
            }
            throw;
        }
    }

    /// <summary>
    /// Removes the temporary file of a save that never reached its rename, before <paramref name="path"/> is read; the
    /// real file is still the last whole save. False when it is there and cannot be removed.
    /// </summary>
    public static bool DiscardUnfinished(string path, IStoreFileSystem? files = null)
    {
        files ??= PhysicalStoreFileSystem.Instance;
        var temp = TempPathOf(path);
        try
        {
            if (files.Exists(temp)) files.Delete(temp);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
