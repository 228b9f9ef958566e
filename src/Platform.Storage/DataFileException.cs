namespace Platform.Storage;

/// <summary>A file of the data folder that is not a regular file, or is too large to be one of ours.</summary>
public sealed class DataFileException(string message) : IOException(message);
