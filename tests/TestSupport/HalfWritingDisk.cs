using Platform.Storage;

namespace TestSupport;

/// <summary>
/// The real disk, except that while <see cref="Fail"/> is set a durable write stores half of its content and then
/// fails, as a crash or a full disk would.
/// </summary>
public sealed class HalfWritingDisk : IStoreFileSystem
{
    private readonly PhysicalStoreFileSystem _disk = PhysicalStoreFileSystem.Instance;

    public bool Fail { get; set; } = true;

    public bool Exists(string path) => _disk.Exists(path);

    public byte[] ReadAllBytes(string path) => _disk.ReadAllBytes(path);

    public void WriteDurably(string path, ReadOnlySpan<byte> content)
    {
        if (!Fail)
        {
            _disk.WriteDurably(path, content);
            return;
        }
        File.WriteAllBytes(path, content[..(content.Length / 2)].ToArray());
        throw new IOException("No space left on device");
    }

    public void Replace(string source, string destination) => _disk.Replace(source, destination);

    public void Move(string source, string destination) => _disk.Move(source, destination);

    public void Delete(string path) => _disk.Delete(path);

    public void CreateDirectory(string path) => _disk.CreateDirectory(path);
}
