using System.Text.Json;

namespace Platform.Data;

/// <summary>
/// Parses the JSON files the game reads (scenes, templates, the build list, resources, saved progress, bindings).
/// The standard reader only decodes a string when it is read, so a file with invalid UTF-8 or a lone surrogate escape
/// parses and then throws wherever the text is first touched; here every key and string is checked once, up front,
/// and so is every object for a key given twice (the reader would silently keep one of them).
/// </summary>
public static class StrictJson
{
    /// <summary>Longest piece of a file's own text quoted in a message.</summary>
    public const int PreviewLength = 60;

    private static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];

    /// <summary>Parses UTF-8 JSON, with or without a byte-order mark. Throws <see cref="JsonException"/> for malformed
    /// JSON and <see cref="JsonTextException"/> for text that cannot be used.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, JsonDocumentOptions options)
    {
        if (utf8.Span.StartsWith(ByteOrderMark)) utf8 = utf8[ByteOrderMark.Length..];
        var doc = JsonDocument.Parse(utf8, options);
        try
        {
            Check(doc.RootElement, "$");
            return doc;
        }
        catch
        {
            doc.Dispose();
            throw;
        }
    }

    /// <summary>Text from a file as messages quote it: whole when short, else a readable start and its length.</summary>
    public static string Preview(string text)
    {
        if (text.Length <= PreviewLength) return text;
        int cut = PreviewLength;
        if (char.IsHighSurrogate(text[cut - 1])) cut--;
        return $"{text[..cut]}… ({text.Length} characters)";
    }

    /// <summary>
    /// Keeps a whole message readable when a file's own text (a long key, name or reference) reached it unshortened:
    /// the start and the end stay, the middle goes.
    /// </summary>
    public static string Clip(string message)
    {
        const int head = 240, tail = 80;
        if (message.Length <= head + tail + 40) return message;
        int start = char.IsHighSurrogate(message[head - 1]) ? head - 1 : head;
        int end = char.IsLowSurrogate(message[^tail]) ? tail - 1 : tail;
        return $"{message[..start]} …({message.Length - start - end} characters left out)… {message[^end..]}";
    }

    /// <summary>A JSON path step for a key: <c>.Name</c>, shortened when the key is long.</summary>
    public static string Step(string key) => "." + Preview(key);

    private static void Check(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                Decode(e, path);
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray()) Check(item, $"{path}[{i++}]");
                break;
            case JsonValueKind.Object:
                HashSet<string>? seen = null;
                int index = 0;
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        throw new JsonTextException(path, $"key number {index + 1} of this object is not valid Unicode text (invalid UTF-8 or a lone surrogate escape)");
                    }
                    index++;
                    seen ??= new HashSet<string>(StringComparer.Ordinal);
                    if (!seen.Add(name)) throw new JsonTextException(path + Step(name), $"the key \"{Preview(name)}\" appears twice in one object");
                    Check(p.Value, path + Step(name));
                }
                break;
        }
    }

    private static void Decode(JsonElement e, string path)
    {
        try
        {
            _ = e.GetString();
        }
        catch (InvalidOperationException)
        {
            throw new JsonTextException(path, "the string is not valid Unicode text (invalid UTF-8 or a lone surrogate escape)");
        }
    }
}
