/*
 * Checks greedy wrapping at ten units a character: "one two three" would measure 130, over 100, so
 * the break falls before "three".
 */
using Switchback.Desktop.Rendering;
using Xunit;

namespace Switchback.Tests.Desktop;

public class DesktopTextWrapTests
{
    // every character is 10 wide
    static float Measure(string s) => s.Length * 10f;

    /// <summary>
    /// "enormousword" measures 120 against 60 yet stays whole on its own line.
    /// </summary>
    [Theory]
    [InlineData("short", 100f, new[] { "short" })]
    [InlineData("one two three four", 100f, new[] { "one two", "three four" })]
    [InlineData("a enormousword b", 60f, new[] { "a", "enormousword", "b" })]
    [InlineData("first line\nsecond one here", 100f, new[] { "first line", "second one", "here" })]
    public void LinesBreakAtSpacesToFitTheWidth(string text, float width, string[] expected) =>
        Assert.Equal(expected, TextWrap.Lines(text.Split('\n'), width, Measure));
}
