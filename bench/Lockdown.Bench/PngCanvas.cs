/*
 * Keeps a picture as one array of RGB bytes and encodes it as a PNG by hand. All drawing ends in
 * FillRect, which clips to the picture, so DrawText can run over an edge without harm. Save then
 * writes the signature and the header, pixel and end chunks in the order the format demands, with
 * Chunk adding the length and checksum to each. The glyph and checksum tables are built once and
 * shared by all canvases.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

/// <summary>
/// A small RGB picture drawn in code (filled rectangles and a 3x5 pixel font for capitals, digits and a few signs)
/// and written as a PNG, so charts need no display and no graphics library.
/// </summary>
public sealed class PngCanvas
{
    private static readonly Dictionary<char, string> Glyphs = BuildGlyphs();
    private static readonly uint[] CrcTable = BuildCrcTable();
    /// <summary>
    /// Rows from top to bottom without padding, three bytes to a pixel in the order R, G, B, which
    /// is the order Save hands to the compressor.
    /// </summary>
    private readonly byte[] _pixels;

    public PngCanvas(int width, int height, (byte R, byte G, byte B) background)
    {
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 3];
        FillRect(0, 0, width, height, background);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Fills the rectangle with its top-left corner at (x, y); parts off the picture are dropped.</summary>
    public void FillRect(int x, int y, int w, int h, (byte R, byte G, byte B) colour)
    {
        // Clips both corners to the picture. A rectangle wholly outside, or with no width or
        // height, leaves an empty range and the loops do nothing.
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(Width, x + w), y1 = Math.Min(Height, y + h);
        for (int py = y0; py < y1; py++)
        {
            for (int px = x0; px < x1; px++)
            {
                // In a picture 10 wide, pixel (2, 1) starts at byte (1 x 10 + 2) x 3 = 36.
                int i = (py * Width + px) * 3;
                _pixels[i] = colour.R;
                _pixels[i + 1] = colour.G;
                _pixels[i + 2] = colour.B;
            }
        }
    }

    /// <summary>Writes text in capitals, each font pixel <paramref name="scale"/> pixels wide; unknown characters
    /// leave a gap.</summary>
    public void DrawText(int x, int y, string text, (byte R, byte G, byte B) colour, int scale = 2)
    {
        foreach (char c in text.ToUpperInvariant())
        {
            if (Glyphs.TryGetValue(c, out var rows))
            {
                for (int row = 0; row < 5; row++)
                {
                    for (int col = 0; col < 3; col++)
                    {
                        // A glyph is 15 characters, row after row, so row 2, column 1 is character
                        // 7.
                        if (rows[row * 3 + col] == '#') FillRect(x + col * scale, y + row * scale, scale, scale, colour);
                    }
                }
            }
            // Three font columns and one blank. Characters without a glyph advance too, which
            // keeps TextWidth right for any text.
            x += 4 * scale;
        }
    }

    /// <summary>
    /// Leaves out the blank after the last character: "100" at scale 2 is 3 x 8 - 2 = 22 pixels.
    /// The scale must be the one given to DrawText.
    /// </summary>
    public static int TextWidth(string text, int scale = 2) => text.Length * 4 * scale - scale;

    public void Save(string path)
    {
        using var file = File.Create(path);
        // The fixed eight-byte signature that opens a PNG file.
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x1a, 0x0a]);
        // Width and height are big-endian as PNG requires. The last three bytes stay zero, which
        // selects the standard compression and filter methods and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(file, "IHDR", header);
        using var packed = new MemoryStream();
        // The inner block disposes the compressor before packed is read, because its last data and
        // checksum are only written then.
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < Height; y++)
            {
                // Each row must start with its own filter byte, so the uncompressed data is Height
                // x (1 + 3 x Width) bytes.
                zlib.WriteByte(0); // no filter
                zlib.Write(_pixels, y * Width * 3, Width * 3);
            }
        }
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data, so an empty IEND still carries one.
    /// </summary>
    private static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum starts from all ones and is inverted at the end, as CRC-32 requires.
        // Chaining the two calls gives the same value as one pass over type and data joined.
        uint crc = Crc(Crc(0xffffffffu, typeBytes), data) ^ 0xffffffffu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    /// <summary>
    /// Continues from the value passed in and leaves the start value and final inversion to the
    /// caller; doing either here would break the chaining.
    /// </summary>
    private static uint Crc(uint crc, byte[] data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xff] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Works out the effect of one byte bit by bit, lowest bit first, with the reflected
            // CRC-32 polynomial, so that Crc needs one lookup per byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xedb88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static Dictionary<char, string> BuildGlyphs()
    {
        // Five rows of three pixels per character, top row first.
        var rows = new Dictionary<char, string>
        {
            ['0'] = "### #.# #.# #.# ###",
            ['1'] = ".#. ##. .#. .#. ###",
            ['2'] = "### ..# ### #.. ###",
            ['3'] = "### ..# .## ..# ###",
            ['4'] = "#.# #.# ### ..# ..#",
            ['5'] = "### #.. ### ..# ###",
            ['6'] = "### #.. ### #.# ###",
            ['7'] = "### ..# ..# .#. .#.",
            ['8'] = "### #.# ### #.# ###",
            ['9'] = "### #.# ### ..# ###",
            ['A'] = ".#. #.# ### #.# #.#",
            ['B'] = "##. #.# ##. #.# ##.",
            ['C'] = "### #.. #.. #.. ###",
            ['D'] = "##. #.# #.# #.# ##.",
            ['E'] = "### #.. ##. #.. ###",
            ['F'] = "### #.. ##. #.. #..",
            ['G'] = "### #.. #.# #.# ###",
            ['H'] = "#.# #.# ### #.# #.#",
            ['I'] = "### .#. .#. .#. ###",
            ['J'] = "..# ..# ..# #.# ###",
            ['K'] = "#.# #.# ##. #.# #.#",
            ['L'] = "#.. #.. #.. #.. ###",
            ['M'] = "#.# ### ### #.# #.#",
            ['N'] = "##. #.# #.# #.# #.#",
            ['O'] = "### #.# #.# #.# ###",
            ['P'] = "### #.# ### #.. #..",
            ['Q'] = "### #.# #.# ### ..#",
            ['R'] = "##. #.# ##. #.# #.#",
            ['S'] = "### #.. ### ..# ###",
            ['T'] = "### .#. .#. .#. .#.",
            ['U'] = "#.# #.# #.# #.# ###",
            ['V'] = "#.# #.# #.# #.# .#.",
            ['W'] = "#.# #.# ### ### #.#",
            ['X'] = "#.# #.# .#. #.# #.#",
            ['Y'] = "#.# #.# .#. .#. .#.",
            ['Z'] = "### ..# .#. #.. ###",
            ['%'] = "#.# ..# .#. #.. #.#",
            ['.'] = "... ... ... ... .#.",
            ['-'] = "... ... ### ... ...",
            [':'] = "... .#. ... .#. ...",
            ['('] = ".#. #.. #.. #.. .#.",
            [')'] = ".#. ..# ..# ..# .#.",
            ['/'] = "..# ..# .#. #.. #..",
            [','] = "... ... ... .#. #..",
        };
        // Removes the spaces that only make the rows readable, leaving the 15 characters DrawText
        // indexes; a new glyph needs exactly five groups of three. ToArray takes a copy, so the
        // loop does not enumerate the dictionary it is changing.
        foreach (var (c, r) in rows.ToArray()) rows[c] = r.Replace(" ", "", StringComparison.Ordinal);
        return rows;
    }
}
