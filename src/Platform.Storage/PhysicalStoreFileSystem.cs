/*
 * Passes storage calls straight through to the disk and keeps no state of its own, so the single
 * shared instance is enough.
 */
namespace Platform.Storage;

/// <summary>The real disk, read by the data folder's rules (<see cref="DataFile"/>).</summary>
public sealed class PhysicalStoreFileSystem : IStoreFileSystem
{
    public static readonly PhysicalStoreFileSystem Instance = new();

    public bool Exists(string path) => DataFile.Exists(path);

    public byte[] ReadAllBytes(string path) => DataFile.ReadAllBytes(path);

    public void WriteDurably(string path, ReadOnlySpan<byte> content)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(content);
        // Forces the bytes to the disk before SafeFile.Write renames this file over the real one,
        // so the new name does not point at unwritten content after a crash.
        stream.Flush(flushToDisk: true);
    }

    public void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);

    public void Move(string source, string destination) => File.Move(source, destination, overwrite: false);

    public void Delete(string path) => File.Delete(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
}
