using System.Text;
using CsCheck;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

/// <summary>Characters outside the BMP (emoji, rare letters) are two UTF-16 units that reordering must keep together.</summary>
public class ArabicShaperPairTests
{
    [Theory]
    // input, what the line reads left to right
    [InlineData("ب🚂", "🚂\uFE8F")]                                // an emoji after Arabic goes to its left
    [InlineData("با 🚂 ب", "\uFE8F 🚂 \uFE8E\uFE91")]
    [InlineData("ب 🚂🎉 ب", "\uFE8F 🎉🚂 \uFE8F")]                 // two in a row swap places, each stays whole
    [InlineData("ب\n🚂 ب", "\uFE8F\n\uFE8F 🚂")]
    [InlineData("ب 𝐀𝐁 ب", "\uFE8F 𝐀𝐁 \uFE8F")]                   // supplementary letters read left to right
    public void ASurrogatePairStaysWholeInRightToLeftText(string input, string expected)
    {
        string shaped = ArabicShaper.Reshape(input);
        Assert.Equal(expected, shaped);
        Assert.True(WellFormed(shaped));
    }

    static readonly Gen<string> Piece = Gen.Frequency(
        (6, Gen.Char['\u0621', '\u064A'].Select(c => c.ToString())),                    // Arabic letters
        (1, Gen.Char['\u064B', '\u0652'].Select(c => c.ToString())),                    // vowel marks
        (3, Gen.Char["abcXYZ0123456789"].Select(c => c.ToString())),
        (3, Gen.Char[" .,:/()[]<>«»!?-\u060C\u0640\u200C\u200D"].Select(c => c.ToString())),
        (3, Gen.Int[0x10000, 0x10FFFF].Select(char.ConvertFromUtf32)),                 // any supplementary character
        (2, Gen.OneOf("🚂", "🎉", "👍🏽", "𝐀", "\U0001EE01")),
        (1, Gen.OneOf("\n", "\r\n", "\r")));

    static readonly Gen<string> Text = Piece.Array[0, 40].Select(p => string.Concat(p));

    [Fact]
    public void OutputIsWellFormedAndEveryPairStaysWholeInItsLine()
    {
        Text.Sample(text =>
        {
            string shaped = ArabicShaper.Reshape(text);
            if (!WellFormed(shaped)) throw new Exception($"lone surrogate in {Escape(shaped)}");
            var inLines = text.Split('\n');
            var outLines = shaped.Split('\n');
            if (inLines.Length != outLines.Length) throw new Exception($"{inLines.Length} lines became {outLines.Length}");
            for (int i = 0; i < inLines.Length; i++)
                if (Supplementary(inLines[i]) != Supplementary(outLines[i]))
                    throw new Exception($"line {i + 1}: supplementary characters {Supplementary(inLines[i])} became {Supplementary(outLines[i])}");
        }, iter: 20_000, print: Escape);
    }

    static bool WellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    // the line's characters outside the BMP, sorted: reordering may move them but must neither lose nor cut one
    static string Supplementary(string line) =>
        string.Join(" ", line.EnumerateRunes().Where(r => r.Value > 0xFFFF).Select(r => r.Value.ToString("x")).Order());

    static string Escape(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in s) sb.Append(c is >= ' ' and <= '~' ? c.ToString() : $"\\u{(int)c:x4}");
        return sb.Append('"').ToString();
    }
}
