using System.Text;

namespace Switchback.Desktop.Rendering;

/// <summary>Line breaking and direction of the UI's texts, kept apart from drawing so that it can be tested.</summary>
public static class TextLayout
{
    static bool IsArabic(int c) => c is >= 0x0600 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;

    /// <summary>Characters a line may break before or after without a space: CJK ideographs, kana, Hangul syllables,
    /// and their punctuation.</summary>
    static bool IsCjk(int c) => c is >= 0x3000 and <= 0x30FF or >= 0x3400 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF
        or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF;

    /// <summary>Whether the text reads right to left: its first letter is Arabic (the shaper's output included).</summary>
    public static bool IsRightToLeft(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            if (IsArabic(r.Value)) return true;
            if (Rune.IsLetter(r)) return false;
        }
        return false;
    }

    /// <summary>The line broken into pieces no wider than <paramref name="width"/> where it can be (a single word
    /// wider than that stays whole). <paramref name="rtl"/>: the line is in display order and reads from the right,
    /// so its first piece is taken from its right end.</summary>
    public static IEnumerable<string> Wrap(string line, float width, Func<string, float> measure, bool rtl)
    {
        if (line.Length == 0 || measure(line) <= width) { yield return line; yield break; }
        var tokens = Tokens(line);
        if (rtl) tokens.Reverse();
        var current = "";
        foreach (var token in tokens)
        {
            var joined = rtl ? token + current : current + token;
            if (current.Trim().Length > 0 && measure(joined.Trim()) > width)
            {
                yield return current.Trim();
                current = token.TrimStart();
                if (rtl) current = token.TrimEnd();
            }
            else current = joined;
        }
        if (current.Trim().Length > 0) yield return current.Trim();
    }

    /// <summary>Words with the spaces after them, and each CJK character on its own (with any punctuation that
    /// must not start a line).</summary>
    static List<string> Tokens(string line)
    {
        var tokens = new List<string>();
        var sb = new StringBuilder();
        void Flush() { if (sb.Length > 0) { tokens.Add(sb.ToString()); sb.Clear(); } }
        foreach (var r in line.EnumerateRunes())
        {
            int c = r.Value;
            bool closing = c is 0x3001 or 0x3002 or 0xFF0C or 0xFF01 or 0xFF1F or 0xFF1A or 0xFF09 or 0x300D or 0x300F;
            if (IsCjk(c) && !closing)
            {
                Flush();
                sb.Append(r.ToString());
                continue;
            }
            if (c == ' ')
            {
                sb.Append(' ');
                Flush();
                continue;
            }
            // a Latin word right after a CJK character starts a token of its own
            if (sb.Length > 0 && !closing && IsCjk(char.ConvertToUtf32(sb.ToString(), 0)) && !IsCjk(c)) Flush();
            sb.Append(r.ToString());
        }
        Flush();
        return tokens;
    }
}
