namespace Platform.Storage;

/// <summary>
/// The few file operations the key-value store needs, so tests can fail a write half-way and check that the saved
/// file survives.
/// </summary>
public interface IStoreFileSystem
{
    bool Exists(string path);

    byte[] ReadAllBytes(string path);

    /// <summary>Writes the whole content and forces it to the disk before returning.</summary>
    void WriteDurably(string path, ReadOnlySpan<byte> content);

    /// <summary>Renames <paramref name="source"/> over <paramref name="destination"/> in one step.</summary>
    void Replace(string source, string destination);

    /// <summary>Renames without replacing; fails when the destination exists.</summary>
    void Move(string source, string destination);

    void Delete(string path);

    void CreateDirectory(string path);
}
