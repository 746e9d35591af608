using System.Text;

namespace Switchback.Engine;

/// <summary>
/// Prepares Arabic text for a renderer that draws glyphs left to right without shaping: letters become their
/// joined presentation forms (lam-alef as ligatures), vowel marks are dropped, Western digits become
/// Arabic-Indic, and each line comes out in display order. Text without Arabic is returned as it is.
/// </summary>
public static class ArabicShaper
{
    const char Lam = '\u0644';
    const char Zwj = '\u200D', Zwnj = '\u200C';

    enum Joining : byte { None, Right, Dual, Causing }

    /// <summary>isolated, final, initial, medial; 0 where a letter has no such form.</summary>
    readonly record struct Forms(char Isolated, char Final, char Initial = '\0', char Medial = '\0')
    {
        public Joining Joining => Initial == '\0' ? (Final == '\0' ? Joining.None : Joining.Right) : Joining.Dual;
    }

    static readonly Dictionary<char, Forms> Letters = BuildLetters();

    static Dictionary<char, Forms> BuildLetters()
    {
        var d = new Dictionary<char, Forms>();
        void Dual(char c, int first) => d[c] = new((char)first, (char)(first + 1), (char)(first + 2), (char)(first + 3));
        void Right(char c, int first) => d[c] = new((char)first, (char)(first + 1));

        d['\u0621'] = new('\uFE80', '\0');   // hamza stands alone
        Right('\u0622', 0xFE81);             // alef with madda
        Right('\u0623', 0xFE83);             // alef with hamza above
        Right('\u0624', 0xFE85);             // waw with hamza
        Right('\u0625', 0xFE87);             // alef with hamza below
        Dual('\u0626', 0xFE89);              // yeh with hamza
        Right('\u0627', 0xFE8D);             // alef
        Dual('\u0628', 0xFE8F);              // beh
        Right('\u0629', 0xFE93);             // teh marbuta
        Dual('\u062A', 0xFE95);              // teh
        Dual('\u062B', 0xFE99);              // theh
        Dual('\u062C', 0xFE9D);              // jeem
        Dual('\u062D', 0xFEA1);              // hah
        Dual('\u062E', 0xFEA5);              // khah
        Right('\u062F', 0xFEA9);             // dal
        Right('\u0630', 0xFEAB);             // thal
        Right('\u0631', 0xFEAD);             // reh
        Right('\u0632', 0xFEAF);             // zain
        Dual('\u0633', 0xFEB1);              // seen
        Dual('\u0634', 0xFEB5);              // sheen
        Dual('\u0635', 0xFEB9);              // sad
        Dual('\u0636', 0xFEBD);              // dad
        Dual('\u0637', 0xFEC1);              // tah
        Dual('\u0638', 0xFEC5);              // zah
        Dual('\u0639', 0xFEC9);              // ain
        Dual('\u063A', 0xFECD);              // ghain
        Dual('\u0641', 0xFED1);              // feh
        Dual('\u0642', 0xFED5);              // qaf
        Dual('\u0643', 0xFED9);              // kaf
        Dual('\u0644', 0xFEDD);              // lam
        Dual('\u0645', 0xFEE1);              // meem
        Dual('\u0646', 0xFEE5);              // noon
        Dual('\u0647', 0xFEE9);              // heh
        Right('\u0648', 0xFEED);             // waw
        Right('\u0649', 0xFEEF);             // alef maksura
        Dual('\u064A', 0xFEF1);              // yeh
        // letters of loanwords and names, from the A block
        Dual('\u067E', 0xFB56);              // peh
        Dual('\u0686', 0xFB7A);              // tcheh
        Right('\u0698', 0xFB8A);             // jeh
        Dual('\u06A9', 0xFB8E);              // keheh
        Dual('\u06AF', 0xFB92);              // gaf
        Dual('\u06CC', 0xFBFC);              // farsi yeh
        return d;
    }

    /// <summary>Lam followed by these alefs becomes one ligature: isolated and final forms.</summary>
    static bool LamAlef(char alef, out char isolated, out char final)
    {
        (isolated, final) = alef switch
        {
            '\u0622' => ('\uFEF5', '\uFEF6'),
            '\u0623' => ('\uFEF7', '\uFEF8'),
            '\u0625' => ('\uFEF9', '\uFEFA'),
            '\u0627' => ('\uFEFB', '\uFEFC'),
            _ => ('\0', '\0'),
        };
        return isolated != '\0';
    }

    static bool CarriesMark(char c) => c is '\u0627' or '\u0648' or '\u064A';

    /// <summary>
    /// A letter typed as alef, waw or yeh followed by a combining madda or hamza is the letter that carries it
    /// (آ أ إ ؤ ئ), composed here so that the mark is not dropped with the vowel signs.
    /// Unicode's canonical composition does the same, but the game runs with invariant globalization, where
    /// <see cref="string.Normalize()"/> leaves the text as it is. As in that composition, the first madda or hamza in the
    /// marks after the letter is taken, with vowel signs before it left in place (they are dropped anyway).
    /// </summary>
    /// <returns>The index of the last character read: the mark taken, or <paramref name="at"/> when none was.</returns>
    static int Compose(string line, int at, List<char> src)
    {
        char letter = line[at];
        for (int k = at + 1; k < line.Length && IsMark(line[k]); k++)
        {
            char composed = (letter, line[k]) switch
            {
                ('\u0627', '\u0653') => '\u0622',
                ('\u0627', '\u0654') => '\u0623',
                ('\u0627', '\u0655') => '\u0625',
                ('\u0648', '\u0654') => '\u0624',
                ('\u064A', '\u0654') => '\u0626',
                _ => '\0',
            };
            if (composed != '\0')
            {
                src[^1] = composed;
                return k; // the marks between are vowel signs, dropped: the composed letter stands for them all
            }
            if (line[k] is >= '\u0653' and <= '\u0655') break; // another madda or hamza blocks the rest
        }
        return at;
    }

    static bool IsMark(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670';

    static bool IsArabic(char c) =>
        c is >= '\u0600' and <= '\u06FF' or >= '\u0750' and <= '\u077F' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    /// <summary>Whether <paramref name="text"/> has an Arabic letter (shaped or not) in it.</summary>
    public static bool HasArabic(string text)
    {
        foreach (var c in text) if (IsArabic(c)) return true;
        return false;
    }

    static Joining JoiningOf(char c) =>
        Letters.TryGetValue(c, out var f) ? f.Joining : c is '\u0640' or Zwj ? Joining.Causing : Joining.None;

    /// <summary>Western digits made Arabic-Indic, as shaped text writes them.</summary>
    public static string ArabicIndicDigits(string text) =>
        string.Create(text.Length, text, static (span, t) => { for (int i = 0; i < t.Length; i++) span[i] = t[i] is >= '0' and <= '9' ? (char)('\u0660' + (t[i] - '0')) : t[i]; });

    /// <summary>Shapes and orders <paramref name="text"/> for left-to-right drawing. Lines are kept apart.</summary>
    public static string Reshape(string? text) => Reshape(text, rightToLeft: false);

    /// <summary>As <see cref="Reshape(string?)"/>; <paramref name="rightToLeft"/>: every line reads right to left even
    /// when it starts with a Latin word or a number (a text of the Arabic column), instead of taking the direction of
    /// its first letter.</summary>
    public static string Reshape(string? text, bool rightToLeft)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        if (!HasArabic(text)) return text;

        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            bool cr = line.EndsWith('\r');
            if (cr) line = line[..^1];
            lines[i] = Reorder(Shape(line), rightToLeft) + (cr ? "\r" : "");
        }
        return string.Join('\n', lines);
    }

    /// <summary>Joined forms in logical order, marks removed, digits made Arabic-Indic.</summary>
    static string Shape(string line)
    {
        var src = new List<char>(line.Length);
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (IsMark(c)) continue;
            src.Add(c is >= '0' and <= '9' ? (char)('\u0660' + (c - '0')) : c);
            if (CarriesMark(c)) i = Compose(line, i, src);
        }

        var sb = new StringBuilder(src.Count);
        for (int i = 0; i < src.Count; i++)
        {
            char c = src[i];
            if (c is Zwj or Zwnj) continue;               // they steer joining, the renderer has no glyph for them
            if (!Letters.TryGetValue(c, out var forms)) { sb.Append(c); continue; }

            var before = i > 0 ? JoiningOf(src[i - 1]) : Joining.None;
            bool joinsBefore = before is Joining.Dual or Joining.Causing;

            if (c == Lam && i + 1 < src.Count && LamAlef(src[i + 1], out var iso, out var fin))
            {
                sb.Append(joinsBefore ? fin : iso);
                i++;
                continue;
            }

            var after = i + 1 < src.Count ? JoiningOf(src[i + 1]) : Joining.None;
            bool joinsAfter = forms.Joining == Joining.Dual && after is Joining.Dual or Joining.Right or Joining.Causing;
            if (forms.Joining == Joining.None) joinsBefore = false;

            sb.Append((joinsBefore, joinsAfter) switch
            {
                (true, true) => forms.Medial,
                (true, false) => forms.Final,
                (false, true) => forms.Initial,
                _ => forms.Isolated,
            });
        }
        return sb.ToString();
    }

    enum Dir : byte { L, R, Number, Neutral }

    static Dir DirOf(char c)
    {
        if (c is >= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9' or '\u066B' or '\u066C') return Dir.Number;
        if (c == '\u060C') return Dir.Neutral;                        // Arabic comma separates like a comma
        if (IsArabic(c) || c is >= '\u0590' and <= '\u05FF') return Dir.R;
        if (char.IsLetter(c) || c is >= '0' and <= '9') return Dir.L;
        return Dir.Neutral;
    }

    /// <summary>
    /// Display order of one line by the bidirectional rules this game's texts need: paragraph direction from
    /// the first strong letter; Arabic right to left; Latin words and digit runs left to right inside it;
    /// neutrals take the direction of their neighbours when both agree, else the paragraph's; a single
    /// separator between digits stays with the number; brackets in right-to-left runs are mirrored.
    /// </summary>
    static string Reorder(string line, bool rightToLeft)
    {
        int n = line.Length;
        if (n == 0) return line;
        var dir = new Dir[n];
        for (int i = 0; i < n; i++) dir[i] = DirOf(line[i]);
        MarkSurrogatePairs(line, dir);

        int para = 1;
        if (!rightToLeft)
            foreach (var d in dir)
            {
                if (d == Dir.L) { para = 0; break; }
                if (d == Dir.R) break;
            }

        // 1.5, 10:30, 1/2, 3،5 read as one number
        for (int i = 1; i + 1 < n; i++)
            if (dir[i] == Dir.Neutral && line[i] is '.' or ',' or ':' or '/' or '\u060C' && dir[i - 1] == Dir.Number && dir[i + 1] == Dir.Number)
                dir[i] = Dir.Number;

        ResolveBracketPairs(line, dir, para);

        var level = new int[n];
        for (int i = 0; i < n; i++)
            level[i] = (dir[i], para) switch
            {
                (Dir.L, 0) => 0,
                (Dir.L, _) => 2,
                (Dir.R, _) => 1,
                (Dir.Number, _) => 2,
                _ => -1,                              // neutral, resolved below
            };

        // neutrals: numbers count as right-to-left for their neighbours; the line's ends count as the paragraph
        bool paraRtl = para == 1;
        for (int i = 0; i < n; )
        {
            if (level[i] >= 0) { i++; continue; }
            int j = i;
            while (j < n && level[j] < 0) j++;
            bool prevRtl = i == 0 ? paraRtl : dir[i - 1] != Dir.L;
            bool nextRtl = j == n ? paraRtl : dir[j] != Dir.L;
            int lv = prevRtl == nextRtl ? (prevRtl ? 1 : (para == 1 ? 2 : 0)) : para;
            for (int k = i; k < j; k++) level[k] = lv;
            i = j;
        }

        var chars = line.ToCharArray();
        for (int i = 0; i < n; i++)
            if ((level[i] & 1) == 1) chars[i] = Mirror(chars[i]);

        // where each character came from, to put reversed surrogate pairs back in order at the end
        var from = new int[n];
        for (int i = 0; i < n; i++) from[i] = i;
        int max = level.Max();
        for (int lv = max; lv >= 1; lv--)
            for (int i = 0; i < n; )
            {
                if (level[i] < lv) { i++; continue; }
                int j = i;
                while (j < n && level[j] >= lv) j++;
                Array.Reverse(chars, i, j - i);
                Array.Reverse(level, i, j - i);
                Array.Reverse(from, i, j - i);
                i = j;
            }
        RestoreSurrogatePairs(line, chars, from);
        return new string(chars);
    }

    // A character outside the BMP is two UTF-16 units. Both halves get the direction of the whole character, so
    // they share a level and every reversal moves them together; RestoreSurrogatePairs undoes the swap inside.
    static void MarkSurrogatePairs(string line, Dir[] dir)
    {
        for (int i = 0; i + 1 < line.Length; i++)
        {
            if (!char.IsSurrogatePair(line[i], line[i + 1])) continue;
            var d = DirOf(new Rune(line[i], line[i + 1]));
            dir[i] = dir[i + 1] = d;
            i++;
        }
    }

    static Dir DirOf(Rune r)
    {
        // the right-to-left blocks of the supplementary planes (old scripts, Adlam, Arabic mathematical letters)
        if (r.Value is >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF) return Dir.R;
        return Rune.IsLetter(r) ? Dir.L : Dir.Neutral;
    }

    static void RestoreSurrogatePairs(string line, char[] chars, int[] from)
    {
        for (int k = 0; k + 1 < chars.Length; k++)
        {
            int low = from[k], high = from[k + 1];
            if (low == high + 1 && char.IsSurrogatePair(line[high], line[low]))
            {
                (chars[k], chars[k + 1]) = (chars[k + 1], chars[k]);
                k++;
            }
        }
    }

    /// <summary>
    /// The two brackets of a pair take one direction, so both are mirrored or neither: the paragraph's when a letter of
    /// that direction is inside (numbers count as right to left), else the other direction when the inside has only
    /// letters of that one and the text before the pair reads that way too; a pair with no letter inside is left to
    /// the neutral rule, which treats its two ends alike.
    /// </summary>
    static void ResolveBracketPairs(string line, Dir[] dir, int para)
    {
        var open = new Stack<int>();
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (dir[i] != Dir.Neutral) continue;
            if (c is '(' or '[' or '{' or '«') { open.Push(i); continue; }
            if (c is not (')' or ']' or '}' or '»')) continue;
            char opener = c switch { ')' => '(', ']' => '[', '}' => '{', _ => '«' };
            // an unmatched closer closes nothing; one that matches a deeper opener drops the openers above it
            if (!open.Any(o => line[o] == opener)) continue;
            int start;
            do start = open.Pop(); while (line[start] != opener);

            Dir embedding = para == 1 ? Dir.R : Dir.L, other = para == 1 ? Dir.L : Dir.R;
            bool hasEmbedding = false, hasOther = false;
            for (int k = start + 1; k < i; k++)
            {
                var d = dir[k] == Dir.Number ? Dir.R : dir[k];
                if (d == embedding) hasEmbedding = true;
                else if (d == other) hasOther = true;
            }
            if (!hasEmbedding && !hasOther) continue;
            Dir pair = embedding;
            if (!hasEmbedding)
            {
                Dir before = embedding;
                for (int k = start - 1; k >= 0; k--)
                    if (dir[k] != Dir.Neutral) { before = dir[k] == Dir.Number ? Dir.R : dir[k]; break; }
                if (before == other) pair = other;
            }
            dir[start] = dir[i] = pair;
        }
    }

    static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(',
        '[' => ']', ']' => '[',
        '{' => '}', '}' => '{',
        '<' => '>', '>' => '<',
        '«' => '»', '»' => '«',
        _ => c,
    };
}
