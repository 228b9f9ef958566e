using System.Text.Json;
using Platform.Data;

namespace Platform.Scenes;

/// <summary>A scene or template file read and parsed, not yet built into objects. Safe to make off the game thread.</summary>
internal sealed class SceneDocument(string label, string? fullPath, JsonDocument json) : IDisposable
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>How messages name the file: relative to the content folder when inside it.</summary>
    public string Label { get; } = label;

    public string? FullPath { get; } = fullPath;

    public JsonElement Root => json.RootElement;

    public static SceneDocument Read(string fullPath, string label)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException(label, "$", $"cannot read the file ({ex.Message})", ex);
        }
        return Parse(bytes, label, fullPath);
    }

    public static SceneDocument Parse(ReadOnlyMemory<byte> utf8, string label, string? fullPath)
    {
        try
        {
            return new SceneDocument(label, fullPath, StrictJson.Parse(utf8, Options));
        }
        catch (JsonTextException ex)
        {
            throw new SceneDataException(label, ex.JsonPath, ex.Problem, ex);
        }
        catch (JsonException ex)
        {
            // The reader counts from zero; people count lines and columns from one.
            long line = (ex.LineNumber ?? 0) + 1, position = (ex.BytePositionInLine ?? 0) + 1;
            var detail = ex.Message;
            // The reader's own message repeats path, line and position; keep only what went wrong.
            int cut = detail.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut < 0) cut = detail.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) detail = detail[..cut].TrimEnd('.', ' ', '|');
            throw new SceneDataException(label, ex.Path ?? "$", $"malformed JSON at line {line}, position {position}: {detail}", ex);
        }
    }

    public void Dispose() => json.Dispose();
}
