using System.Text;
using Switchback.Engine;

namespace Switchback.Desktop.Rendering;

/// <summary>Breaks lines of text so that each fits a width: at spaces, and between CJK characters, which need none; a
/// word longer than the width keeps a line of its own. Also tells which texts read right to left.</summary>
public static class TextWrap
{
    /// <summary><paramref name="rightToLeft"/>: the lines are in display order and read from the right (shaped
    /// Arabic), so each line's first piece is taken from its right end.</summary>
    public static string[] Lines(IEnumerable<string> lines, float width, Func<string, float> measure, bool rightToLeft = false)
    {
        var result = new List<string>();
        foreach (var line in lines)
        {
            if (measure(line) <= width) { result.Add(line); continue; }
            var pieces = Pieces(line);
            if (rightToLeft) pieces.Reverse();
            var current = "";
            foreach (var piece in pieces)
            {
                string candidate = rightToLeft ? piece + current : current + piece;
                if (current.Trim().Length > 0 && measure(candidate.Trim()) > width)
                {
                    result.Add(current.Trim());
                    current = piece;
                }
                else current = candidate;
            }
            result.Add(current.Trim());
        }
        return result.ToArray();
    }

    /// <summary>Ideographs, kana, Hangul and full-width forms: a line may break before any of them.</summary>
    static bool IsCjk(int c) => c is >= 0x3000 and <= 0x30FF or >= 0x3400 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF
        or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF;

    /// <summary>Punctuation that must not start a line: it stays with the character before it.</summary>
    static bool IsClosing(int c) => c is 0x3001 or 0x3002 or 0x300D or 0x300F or 0xFF01 or 0xFF09 or 0xFF0C or 0xFF1A or 0xFF1F or 0x30FC;

    /// <summary>Whether the text reads right to left: it has Arabic in it (shaped or not). The game's Arabic texts
    /// read right to left as a whole, names and numbers in them included.</summary>
    public static bool IsRightToLeft(string text) => ArabicShaper.HasArabic(text);

    /// <summary>The line cut where it may break: words with the space after them, and each CJK character (with the
    /// punctuation after it) on its own; joined again they give the line.</summary>
    static List<string> Pieces(string line)
    {
        var pieces = new List<string>();
        var sb = new StringBuilder();
        bool cjkPiece = false;
        void Flush() { if (sb.Length > 0) pieces.Add(sb.ToString()); sb.Clear(); cjkPiece = false; }
        foreach (var r in line.EnumerateRunes())
        {
            int c = r.Value;
            // spaces and closing punctuation stay at the end of the piece before them
            if (c == ' ' || IsClosing(c)) { sb.Append(r.ToString()); continue; }
            if (sb.Length > 0 && (IsCjk(c) || cjkPiece || sb[^1] == ' ')) Flush();
            if (sb.Length == 0) cjkPiece = IsCjk(c);
            sb.Append(r.ToString());
        }
        Flush();
        return pieces;
    }
}
