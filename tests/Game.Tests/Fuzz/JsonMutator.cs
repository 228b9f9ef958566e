/*
 * Turns a valid JSON file into one damaged variant and a short description of the damage. Mutate
 * draws a number from 0 to 99 that selects the kind: the lowest ones work on the raw bytes, the
 * rest parse the file, pick a random node from the list Collect builds, and write the changed tree
 * back. Where the kind does not suit the picked node, control falls through to a later branch, or
 * Mutate starts again with the generator moved on. The same bytes and generator state give the
 * same result.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Tests.Fuzz;

/// <summary>
/// Makes one seeded mutation of a JSON file: a value swapped for an extreme number, null, a wrong kind or a very long
/// string; a key removed or given twice; text that is not valid Unicode; a byte-order mark; a truncated file.
/// </summary>
internal static class JsonMutator
{
    /// <summary>
    /// Zero, negatives, a fraction, large magnitudes, and values at the edges of float and of
    /// 32-bit integers.
    /// </summary>
    private static readonly double[] Numbers = [0, -1, 1e-45, 3.4e38, -3.4e38, 1e30, -1e30, 2147483647, -2147483648, 0.5, 1e6, -1e6, 1e12];

    /// <summary>
    /// Leaves most non-ASCII text unescaped, but control characters are still written as escapes,
    /// which the marker below depends on.
    /// </summary>
    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static (byte[] Bytes, string What) Mutate(byte[] original, Random rng)
    {
        // The bounds act as percentages while the node fits: 4 in 100 get a byte-order mark, 4 are
        // truncated, 6 get invalid UTF-8. Beyond those, a misfit falls through: with kind 22 and a
        // target inside an array, both object branches are skipped and the list branch runs.
        int kind = rng.Next(100);
        if (kind < 4) return ([0xEF, 0xBB, 0xBF, .. original], "byte-order mark");
        if (kind < 8)
        {
            // The cut is below the length, so at least one byte is lost, and a cut at 0 gives an
            // empty file.
            int cut = rng.Next(original.Length);
            return (original[..cut], $"truncated at byte {cut}");
        }
        if (kind < 14) return InvalidUtf8(original, rng);

        var root = JsonNode.Parse(original, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        // The document needs at least one non-null value below its root, since an empty list
        // cannot be indexed.
        var target = nodes[rng.Next(nodes.Count)];
        // Taken before the edit, because a node that has been removed or replaced no longer knows
        // its path.
        string where = target.GetPath();
        string what;
        if (kind < 20)
        {
            // A lone surrogate cannot be written by the serializer; it goes in as raw text afterwards.
            var marker = "\u0001LONE\u0001";
            if (!Replace(target, JsonValue.Create(marker))) return Mutate(original, rng);
            // The serializer has written the marker's control characters as escapes, so the search
            // is for that escaped text. What goes in is an escape for half a surrogate pair,
            // either alone or between two letters.
            var text = root.ToJsonString(Relaxed).Replace("\\u0001LONE\\u0001", rng.Next(2) == 0 ? "\\ud800" : "a\\udfffb");
            return (Encoding.UTF8.GetBytes(text), $"lone surrogate at {where}");
        }
        if (kind < 28 && target.Parent is JsonObject dupOwner)
        {
            var key = target.GetPropertyName();
            // A JsonObject cannot hold a key twice, so the copy is spliced into the text just
            // after the owner's opening brace: {"a":1} becomes {"a":1,"a":1}.
            var text = root.ToJsonString(Relaxed);
            var owner = dupOwner.ToJsonString(Relaxed);
            int at = text.IndexOf(owner, StringComparison.Ordinal);
            if (at < 0 || owner.Length < 2) return Mutate(original, rng);
            var extra = JsonSerializer.Serialize(key, Relaxed) + ":" + (target.ToJsonString(Relaxed)) + (dupOwner.Count > 0 ? "," : "");
            text = text[..(at + 1)] + extra + text[(at + 1)..];
            return (Encoding.UTF8.GetBytes(text), $"duplicate key at {where}");
        }
        if (kind < 36 && target.Parent is JsonObject removeFrom)
        {
            removeFrom.Remove(target.GetPropertyName());
            what = $"removed {where}";
        }
        else if (kind < 44 && target.Parent is JsonArray list)
        {
            // One element fewer or one more: lists that others index in parallel, or that must not be empty.
            if (rng.Next(2) == 0) list.Remove(target);
            else list.Add(target.DeepClone());
            // Contains compares nodes by reference, so the clone does not count: the target is
            // still in the list only if it was repeated.
            what = $"{(list.Contains(target) ? "repeated" : "removed")} {where}";
        }
        else if (kind < 56 && target is JsonValue sv && sv.GetValueKind() == JsonValueKind.String)
        {
            // Another text of the same file: a reference, type name, enumeration name or tag where a different one was.
            var texts = nodes.Where(n => n is JsonValue t && t.GetValueKind() == JsonValueKind.String).ToArray();
            // Cloned because a node can have only one parent. The pick may be the target itself,
            // which leaves the text as it was.
            var other = texts[rng.Next(texts.Length)].DeepClone();
            Replace(target, other);
            what = $"{where} = {Shorten(other.ToJsonString())}";
        }
        else if (kind < 76 && target is JsonValue v && v.GetValueKind() == JsonValueKind.Number)
        {
            var n = Numbers[rng.Next(Numbers.Length)];
            Replace(target, JsonValue.Create(n));
            what = $"{where} = {n}";
        }
        else
        {
            // Seven equally likely replacements, the last a string of 1,048,576 characters. A C#
            // null is written as JSON null.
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
            if (!Replace(target, replacement)) return Mutate(original, rng);
            what = $"{where} = {(replacement is null ? "null" : Shorten(replacement.ToJsonString()))}";
        }
        return (Encoding.UTF8.GetBytes(root.ToJsonString(Relaxed)), what);
    }

    private static (byte[], string) InvalidUtf8(byte[] original, Random rng)
    {
        // Inside a string: find a quote and put bad bytes right after it.
        var quotes = new List<int>();
        // Collects each quote byte, closing ones included, so the bad bytes may also land just
        // after a string.
        for (int i = 0; i < original.Length; i++)
        {
            if (original[i] == (byte)'"') quotes.Add(i);
        }
        // With no quote to aim at, a bad byte is appended instead.
        if (quotes.Count == 0) return ([.. original, 0xFF], "invalid UTF-8 at the end");
        int at = quotes[rng.Next(quotes.Count)] + 1;
        byte[][] bad = [[0xFF], [0xC3, 0x28], [0xED, 0xA0, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xE2, 0x82]];
        var insert = bad[rng.Next(bad.Length)];
        return ([.. original[..at], .. insert, .. original[at..]], $"invalid UTF-8 {Convert.ToHexString(insert)} at byte {at}");
    }

    /// <summary>
    /// Adds nodes depth first, each parent before its children. The root is left out because it has
    /// no parent to be replaced in, and JSON nulls because they have no node object.
    /// </summary>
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

    /// <summary>
    /// Puts the new value in the target's slot, found by its key or index while it is still
    /// attached. Returns false for a node without an object or array above it.
    /// </summary>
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

    /// <summary>
    /// Keeps the million-character string out of the failure messages.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
