/*
 * Turns a station name into an RGBA picture whose size follows from the number of letters.
 * NameBoard upper-cases and checks the text, fixes the size and hands the sprite a callback to
 * Paint, which fills the background and rim and then stamps each letter over it. Width and Height
 * are shared by Aspect and NameBoard, so a mesh sized from Aspect shows the picture undistorted.
 * Paint does no checks of its own and relies on NameBoard having done them.
 */
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>Paints station name boards: white capitals in a blocky 5×7 letter set on enamel blue, with a white rim.</summary>
public static class SignPainter
{
    const int Scale = 4;          // picture pixels per letter pixel
    /// <summary>
    /// Picture pixels from the board's edge to the letters. The rim lies inside it, leaving 14 - 3
    /// = 11 pixels of blue between them.
    /// </summary>
    const int Margin = 14;
    const int Rim = 3;

    /// <summary>
    /// Rows run top to bottom and '#' marks a painted cell. A new entry needs seven rows of five
    /// characters, because Paint indexes them by those fixed counts. The blank entry is what lets a
    /// name contain spaces.
    /// </summary>
    static readonly Dictionary<char, string[]> Letters = new()
    {
        ['A'] = new[] { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['B'] = new[] { "####.", "#...#", "#...#", "####.", "#...#", "#...#", "####." },
        ['C'] = new[] { ".####", "#....", "#....", "#....", "#....", "#....", ".####" },
        ['D'] = new[] { "####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####." },
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
        ['F'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#...." },
        ['G'] = new[] { ".####", "#....", "#....", "#..##", "#...#", "#...#", ".####" },
        ['H'] = new[] { "#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['I'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####" },
        ['J'] = new[] { "..###", "...#.", "...#.", "...#.", "#..#.", "#..#.", ".##.." },
        ['K'] = new[] { "#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#" },
        ['L'] = new[] { "#....", "#....", "#....", "#....", "#....", "#....", "#####" },
        ['M'] = new[] { "#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#" },
        ['N'] = new[] { "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#" },
        ['O'] = new[] { ".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['P'] = new[] { "####.", "#...#", "#...#", "####.", "#....", "#....", "#...." },
        ['Q'] = new[] { ".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#" },
        ['R'] = new[] { "####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#" },
        ['S'] = new[] { ".####", "#....", "#....", ".###.", "....#", "....#", "####." },
        ['T'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.." },
        ['U'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['V'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.." },
        ['W'] = new[] { "#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#" },
        ['X'] = new[] { "#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#" },
        ['Y'] = new[] { "#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.." },
        ['Z'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", "#....", "#####" },
        [' '] = new[] { ".....", ".....", ".....", ".....", ".....", ".....", "....." },
    };

    /// <summary>Width over height of the board painted for <paramref name="text"/>.</summary>
    public static float Aspect(string text) => Width(text) / (float)Height;

    /// <summary>
    /// A letter takes five cells plus one of spacing, and the spacing after the last is taken off.
    /// Three letters give 28 + 72 - 4 = 96 pixels, which over the height of 56 is an aspect of
    /// about 1.71.
    /// </summary>
    static int Width(string text) => Margin * 2 + text.Length * 6 * Scale - Scale;
    const int Height = 7 * Scale + Margin * 2;

    /// <summary>A name board, painted when its pixels are first read.</summary>
    public static Sprite NameBoard(string text)
    {
        // Invariant casing keeps the result independent of the machine's culture, where a Turkish
        // 'i' would otherwise become a letter missing from the set.
        text = text.ToUpperInvariant();
        // Checked here so that a digit or hyphen fails at the call that names the board, not later
        // when the pixels are read.
        foreach (char c in text)
            if (!Letters.ContainsKey(c)) throw new ArgumentException($"no letter for '{c}' on a name board", nameof(text));
        int w = Width(text), h = Height;
        // The callback captures the upper-cased text and the size computed from it, so the painted
        // bytes match the sprite's dimensions.
        return new Sprite("Board " + text, w, h, () => Paint(text, w, h));
    }

    static byte[] Paint(string text, int w, int h)
    {
        // Four bytes per pixel, rows from the top down without padding.
        var px = new byte[w * h * 4];
        void Put(int x, int y, (byte R, byte G, byte B) c)
        {
            // No bounds check: the letter positions fit because w and h come from the same
            // constants.
            int i = (y * w + x) * 4;
            px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = 255;
        }
        var blue = ((byte)40, (byte)78, (byte)158);
        var white = ((byte)246, (byte)246, (byte)240);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool rim = x < Rim || y < Rim || x >= w - Rim || y >= h - Rim;
                Put(x, y, rim ? white : blue);
            }
        for (int k = 0; k < text.Length; k++)
        {
            var rows = Letters[text[k]];
            // For three letters the last starts at 14 + 48 = 62 and ends at 82, leaving the same
            // margin of 14 on the right.
            int left = Margin + k * 6 * Scale;
            for (int r = 0; r < 7; r++)
                for (int c = 0; c < 5; c++)
                {
                    // Unmarked cells are skipped, so the blue beneath shows through.
                    if (rows[r][c] != '#') continue;
                    // Enlarges one letter cell to a block of Scale by Scale pixels, with hard
                    // edges.
                    for (int dy = 0; dy < Scale; dy++)
                        for (int dx = 0; dx < Scale; dx++)
                            Put(left + c * Scale + dx, Margin + r * Scale + dy, white);
                }
        }
        return px;
    }
}
