using Platform.Diagnostics;

namespace Platform.Storage;

/// <summary>
/// The saving rules every file of the data folder follows. A save writes a temporary file next to the real one,
/// forces it to the disk and renames it over, so a crash or a window closed mid-save leaves the previous file
/// whole. A file that could not be read is moved aside, never overwritten, so the player can still look at it.
/// </summary>
public static class SafeFile
{
    public static string TempOf(string path) => path + ".tmp";

    /// <summary>Saves <paramref name="content"/> over <paramref name="path"/>; a failure removes the temporary
    /// file and throws, leaving the old file as it was.</summary>
    public static void Write(IStoreFileSystem files, string path, ReadOnlySpan<byte> content)
    {
        var temp = TempOf(path);
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) files.CreateDirectory(dir);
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
                // The save's own error is the one worth reporting; a stray temporary file is dropped at the next load.
            }
            throw;
        }
    }

    /// <summary>A temporary file left over is a save that never reached its rename: the real file is still the
    /// last good one, so the leftover goes.</summary>
    public static void DropUnfinishedSave(IStoreFileSystem files, string path, Logger log)
    {
        var temp = TempOf(path);
        try
        {
            if (files.Exists(temp)) files.Delete(temp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not remove '{temp}': {ex.Message}");
        }
    }

    /// <summary>Moves an unreadable file to <paramref name="aside"/> (replacing an older one kept there); returns
    /// null, or why it could not be moved.</summary>
    public static string? KeepAside(IStoreFileSystem files, string path, string aside)
    {
        try
        {
            files.Replace(path, aside);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }
}
