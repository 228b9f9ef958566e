using System.Text;

namespace ContentFuzz;

/// <summary>
/// Makes one seeded mutation of a level file: a number made NaN, infinite, negative, zero or huge; a template name
/// that climbs out of its folder or names something else; a line deleted, repeated or swapped; a map cell changed;
/// a map row made very long; bytes that are not UTF-8; the file cut short; or a hostile line added. The text of the
/// name line is left alone: the gameplay scene refers to each level by that name, so another name is the scene's
/// dangling reference, reported against the scene.
/// </summary>
public static class LevelMutator
{
    private static readonly string[] Numbers = ["NaN", "Infinity", "-Infinity", "-1", "0", "2147483647", "99999999999", "1e30", "0.0001", "-0", "1e-45"];

    private static readonly string[] Names = ["../enemies/brute", "../../scenes/gameplay", "/etc/passwd", "a\\b", "knife-runner", "sniper", "grenadier", "rifle", "nothing", "levels/level-01"];

    private static readonly string[] Lines =
    [
        "wave 2 every NaN: knife-runner x1",
        "  wave 99 every 0.1: brute x100",
        "  wave 1: pistol-gunner x2147483647",
        "weapon ../enemies/brute 1,1",
        "patrol sniper 1,1 2,2",
        "wander ../../scenes/gameplay 1,1",
        "room Z 0,0 2,2",
        "name ",
        "map",
        "end",
    ];

    public static (byte[] Bytes, string What) Mutate(byte[] original, Random rng)
    {
        var lines = Encoding.UTF8.GetString(original).Replace("\r\n", "\n").Split('\n').ToList();
        int at = rng.Next(lines.Count);
        int kind = rng.Next(10);
        if (kind is 0 or 1 or 2 or 6 or 7 && lines[at].TrimStart().StartsWith("name", StringComparison.Ordinal)) at = (at + 1) % lines.Count;
        string what;
        switch (kind)
        {
            case 0:
            case 1:
                {
                    var words = Tokens(lines[at]);
                    var numbers = words.Where(w => w.Text.Any(char.IsAsciiDigit)).ToList();
                    if (numbers.Count == 0) goto case 2;
                    var token = numbers[rng.Next(numbers.Count)];
                    var number = Numbers[rng.Next(Numbers.Length)];
                    lines[at] = ReplaceNumber(lines[at], token, number, rng);
                    what = $"line {at + 1}: a number made {number}";
                    break;
                }
            case 2:
                {
                    var words = Tokens(lines[at]).Where(w => w.Text.Length > 1 && char.IsAsciiLetter(w.Text[0])).ToList();
                    if (words.Count == 0) goto case 3;
                    var word = words[rng.Next(words.Count)];
                    var name = Names[rng.Next(Names.Length)];
                    lines[at] = lines[at][..word.Start] + name + lines[at][(word.Start + word.Text.Length)..];
                    what = $"line {at + 1}: '{word.Text}' made '{name}'";
                    break;
                }
            case 3:
                lines.RemoveAt(at);
                what = $"line {at + 1} deleted";
                break;
            case 4:
                lines.Insert(at, lines[at]);
                what = $"line {at + 1} repeated";
                break;
            case 5:
                {
                    int other = rng.Next(lines.Count);
                    (lines[at], lines[other]) = (lines[other], lines[at]);
                    what = $"lines {at + 1} and {other + 1} swapped";
                    break;
                }
            case 6:
                {
                    if (lines[at].Length == 0) goto case 7;
                    int column = rng.Next(lines[at].Length);
                    char c = rng.Next(4) == 0 ? (char)rng.Next(32, 127) : "#.cDSGehamz$k^o "[rng.Next(16)];
                    lines[at] = lines[at][..column] + c + lines[at][(column + 1)..];
                    what = $"line {at + 1}, column {column + 1} made '{c}'";
                    break;
                }
            case 7:
                lines[at] += new string(rng.Next(2) == 0 ? '#' : '.', rng.Next(2) == 0 ? 300 : 100_000);
                what = $"line {at + 1} made very long";
                break;
            case 8:
                {
                    var bytes = Encoding.UTF8.GetBytes(string.Join('\n', lines));
                    if (rng.Next(2) == 0)
                    {
                        int cut = rng.Next(bytes.Length);
                        return (bytes[..cut], $"cut at byte {cut}");
                    }
                    int offset = Encoding.UTF8.GetByteCount(string.Join('\n', lines.Take(at))) + (at > 0 ? 1 : 0);
                    byte[] bad = rng.Next(2) == 0 ? [0xC3, 0x28] : [0xFF];
                    return ([.. bytes[..offset], .. bad, .. bytes[offset..]], $"bytes that are not UTF-8 at the start of line {at + 1}");
                }
            default:
                {
                    var line = Lines[rng.Next(Lines.Length)];
                    lines.Insert(at, line);
                    what = $"'{line}' added as line {at + 1}";
                    break;
                }
        }
        return (Encoding.UTF8.GetBytes(string.Join('\n', lines)), what);
    }

    /// <summary>The line's words (split at spaces, commas kept inside), with where each starts.</summary>
    private static List<(int Start, string Text)> Tokens(string line)
    {
        var tokens = new List<(int, string)>();
        for (int i = 0; i < line.Length;)
        {
            if (line[i] == ' ')
            {
                i++;
                continue;
            }
            int start = i;
            while (i < line.Length && line[i] != ' ') i++;
            tokens.Add((start, line[start..i].TrimEnd(',', ':')));
        }
        return tokens;
    }

    private static string ReplaceNumber(string line, (int Start, string Text) token, string number, Random rng)
    {
        // A cell "3,4" or a count "x2" keeps its shape; the number inside is what changes.
        var text = token.Text;
        int digit = text.IndexOfAny("0123456789".ToCharArray());
        int end = digit;
        while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] == '.')) end++;
        if (rng.Next(3) == 0) (digit, end) = (0, text.Length);
        return line[..(token.Start + digit)] + number + line[(token.Start + end)..];
    }
}
