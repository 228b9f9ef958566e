using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentFuzz;

/// <summary>
/// Makes one seeded mutation of a JSON file: a byte-order mark; a truncated file; text that is not valid Unicode; a
/// key given twice, removed or unknown; a list element dropped or repeated; another string of the same file, an
/// unknown name or a reference to the file itself where a string was; a value buried in deep nesting; a number made
/// huge, negative, NaN, infinite or too large for a float; null or a value of the wrong kind.
/// </summary>
public static class JsonMutator
{
    private static readonly double[] Numbers = [0, -1, 1e-45, 3.4e38, -3.4e38, 1e30, -1e30, 2147483647, -2147483648, 0.5, 1e6, -1e6, 1e12];

    /// <summary>Number tokens the serializer cannot write: not numbers at all, or out of a float's or a double's range.</summary>
    private static readonly string[] RawNumbers = ["NaN", "Infinity", "-Infinity", "\"NaN\"", "\"-Infinity\"", "1e39", "-1e39", "1e309", "-1e309", "1e-400", "-0.0", "9223372036854775808"];

    private static readonly int[] Depths = [8, 40, 70, 5000];

    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private const string Marker = "\u0001RAW\u0001";

    /// <summary>
    /// Mutates <paramref name="original"/>, the file at <paramref name="selfPath"/> (relative to the content folder,
    /// as references name it). Throws <see cref="JsonException"/> when the text no longer parses as JSON.
    /// </summary>
    public static (byte[] Bytes, string What) Mutate(byte[] original, string selfPath, Random rng)
    {
        int kind = rng.Next(100);
        if (kind < 4) return ([0xEF, 0xBB, 0xBF, .. original], "byte-order mark");
        if (kind < 8)
        {
            int cut = rng.Next(original.Length);
            return (original[..cut], $"truncated at byte {cut}");
        }
        if (kind < 14) return InvalidUtf8(original, rng);

        var root = JsonNode.Parse(original, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        if (nodes.Count == 0) return (original[..(original.Length / 2)], "truncated at half");
        var target = nodes[rng.Next(nodes.Count)];
        string where = target.GetPath();
        if (kind < 20)
        {
            // A lone surrogate cannot be written by the serializer; it goes in as raw text afterwards.
            return Raw(root, target, rng.Next(2) == 0 ? "\"\\ud800\"" : "\"a\\udfffb\"", $"lone surrogate at {where}") ?? Mutate(original, selfPath, rng);
        }
        if (kind < 26 && target.Parent is JsonObject dupOwner)
        {
            var key = target.GetPropertyName();
            var text = root.ToJsonString(Relaxed);
            var owner = dupOwner.ToJsonString(Relaxed);
            int at = text.IndexOf(owner, StringComparison.Ordinal);
            if (at < 0 || owner.Length < 2) return Mutate(original, selfPath, rng);
            var extra = JsonSerializer.Serialize(key, Relaxed) + ":" + target.ToJsonString(Relaxed) + (dupOwner.Count > 0 ? "," : "");
            text = text[..(at + 1)] + extra + text[(at + 1)..];
            return (Encoding.UTF8.GetBytes(text), $"duplicate key at {where}");
        }
        if (kind < 54 && target is JsonValue { } named && named.GetValueKind() == JsonValueKind.String && Retext(kind, named, nodes, selfPath, rng) is { } retext)
        {
            Replace(target, retext);
            return Write(root, $"{where} = {Shorten(retext.ToJsonString())}");
        }
        if (kind < 54 && target.Parent is JsonObject owned)
        {
            if (kind < 38)
            {
                owned.Remove(target.GetPropertyName());
                return Write(root, $"removed {where}");
            }
            owned["Unheard Of"] = target.DeepClone();
            return Write(root, $"unknown key beside {where}");
        }
        if (kind < 54 && target.Parent is JsonArray list)
        {
            // One element fewer or one more: lists that others index in parallel, or that must not be empty.
            bool drop = rng.Next(2) == 0;
            if (drop) list.Remove(target);
            else list.Add(target.DeepClone());
            return Write(root, $"{(drop ? "removed" : "repeated")} {where}");
        }
        if (kind < 60)
        {
            int depth = Depths[rng.Next(Depths.Length)];
            bool arrays = rng.Next(2) == 0;
            var inner = target.ToJsonString(Relaxed);
            var nested = arrays
                ? new string('[', depth) + inner + new string(']', depth)
                : string.Concat(Enumerable.Repeat("{\"children\":", depth)) + inner + new string('}', depth);
            return Raw(root, target, nested, $"{where} nested {depth} {(arrays ? "lists" : "objects")} deep") ?? Mutate(original, selfPath, rng);
        }
        if (kind < 80 && target is JsonValue v && v.GetValueKind() == JsonValueKind.Number)
        {
            if (kind < 66) return Raw(root, target, RawNumbers[rng.Next(RawNumbers.Length)], null) ?? Mutate(original, selfPath, rng);
            if (kind < 70)
            {
                var negated = -v.GetValue<double>();
                Replace(target, JsonValue.Create(negated));
                return Write(root, $"{where} negated to {negated}");
            }
            var n = Numbers[rng.Next(Numbers.Length)];
            Replace(target, JsonValue.Create(n));
            return Write(root, $"{where} = {n}");
        }
        JsonNode? replacement = rng.Next(7) switch
        {
            0 => null,
            1 => JsonValue.Create(""),
            2 => JsonValue.Create("x"),
            3 => new JsonArray(),
            4 => new JsonObject(),
            5 => JsonValue.Create(true),
            _ => JsonValue.Create(new string('w', 1 << 20)),
        };
        if (!Replace(target, replacement)) return Mutate(original, selfPath, rng);
        return Write(root, $"{where} = {(replacement is null ? "null" : Shorten(replacement.ToJsonString()))}");
    }

    /// <summary>A string in place of a string: another text of the same file (a reference, type name, enumeration name or
    /// tag where a different one was), a name nothing knows, or a reference to this very file.</summary>
    private static JsonNode? Retext(int kind, JsonValue current, List<JsonNode> nodes, string selfPath, Random rng)
    {
        if (kind < 38) return null;
        if (kind < 44)
        {
            var texts = nodes.Where(n => n is JsonValue t && t.GetValueKind() == JsonValueKind.String).ToArray();
            return texts[rng.Next(texts.Length)].DeepClone();
        }
        if (kind < 48) return JsonValue.Create("Unheard Of");
        var text = current.GetValue<string>();
        int colon = text.IndexOf(':');
        if (kind < 51 && colon > 0) return JsonValue.Create($"{text[..(colon + 1)]}{selfPath}");
        return JsonValue.Create($"template:{selfPath}");
    }

    private static (byte[], string)? Raw(JsonNode root, JsonNode target, string rawText, string? what)
    {
        string where = target.GetPath();
        if (!Replace(target, JsonValue.Create(Marker))) return null;
        var text = root.ToJsonString(Relaxed).Replace(JsonSerializer.Serialize(Marker, Relaxed), rawText, StringComparison.Ordinal);
        return (Encoding.UTF8.GetBytes(text), what ?? $"{where} = {Shorten(rawText)}");
    }

    private static (byte[], string) Write(JsonNode root, string what) => (Encoding.UTF8.GetBytes(root.ToJsonString(Relaxed)), what);

    private static (byte[], string) InvalidUtf8(byte[] original, Random rng)
    {
        // Inside a string: find a quote and put bad bytes right after it.
        var quotes = new List<int>();
        for (int i = 0; i < original.Length; i++)
        {
            if (original[i] == (byte)'"') quotes.Add(i);
        }
        if (quotes.Count == 0) return ([.. original, 0xFF], "invalid UTF-8 at the end");
        int at = quotes[rng.Next(quotes.Count)] + 1;
        byte[][] bad = [[0xFF], [0xC3, 0x28], [0xED, 0xA0, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xE2, 0x82]];
        var insert = bad[rng.Next(bad.Length)];
        return ([.. original[..at], .. insert, .. original[at..]], $"invalid UTF-8 {Convert.ToHexString(insert)} at byte {at}");
    }

    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o)
                {
                    if (child is null) continue;
                    into.Add(child);
                    Collect(child, into);
                }
                break;
            case JsonArray a:
                foreach (var child in a)
                {
                    if (child is null) continue;
                    into.Add(child);
                    Collect(child, into);
                }
                break;
        }
    }

    private static bool Replace(JsonNode target, JsonNode? with)
    {
        switch (target.Parent)
        {
            case JsonObject o:
                o[target.GetPropertyName()] = with;
                return true;
            case JsonArray a:
                a[target.GetElementIndex()] = with;
                return true;
            default:
                return false;
        }
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
