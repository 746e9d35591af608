using Switchback.Bench;
using Switchback.Content.Levels;
using Xunit;

namespace Switchback.Tests;

/// <summary>What the matrix flags in a level's row: a faster train failing where a slower one completes, the entry
/// train's spare time on a leg outside 5–40 %, and train 20 less than 15 % quicker than the entry train.</summary>
public sealed class MatrixTests
{
    /// <summary>Level 23: limits to 100, so the entry train is train 5, whose top speed is below them.</summary>
    const int Level = 23;

    static MatrixPair Completed(int train, double spare) => Completed(train, Enumerable.Repeat(spare, LevelPlans.Of(Level).Stops).ToArray());

    static MatrixPair Completed(int train, double[] spare)
    {
        var legs = LevelPlans.Of(Level).LegTimes.Select((t, k) => t * (1 - spare[k])).ToArray();
        return new MatrixPair(Level, train, "LevelComplete", 3, legs.Sum(), legs);
    }

    static MatrixPair Failed(int train) => new(Level, train, "TimeOut", 0, 0, Array.Empty<double>());

    static List<string> Flags(params MatrixPair[] row) =>
        Matrix.Flags(Level, row.ToDictionary(p => (p.Level, p.Train)), row.Select(p => p.Train).ToList()).ToList();

    public static TheoryData<string, MatrixPair[], string?> Rows() => new()
    {
        // the entry train with a fifth to spare, train 20 with half: nothing to say
        { "sound", new[] { Completed(1, 0.2), Completed(5, 0.2), Completed(20, 0.6) }, null },
        { "a faster train fails", new[] { Completed(1, 0.2), Completed(5, 0.2), Failed(20) }, "train 20 (TimeOut) fails where slower trains complete: 1, 5" },
        { "the entry train scrapes in", new[] { Completed(5, new[] { 0.2, 0.03, 0.2, 0.2 }), Completed(20, 0.6) }, "entry train 5: leg 2 leaves 3 %" },
        { "the entry train dawdles", new[] { Completed(5, new[] { 0.2, 0.2, 0.2, 0.45 }), Completed(20, 0.6) }, "entry train 5: leg 4 leaves 45 %" },
        { "the better train hardly felt", new[] { Completed(5, 0.2), Completed(20, 0.25) }, "train 20 takes" },
        { "the entry train fails", new[] { Failed(5), Completed(20, 0.6) }, "entry train 5 does not complete (TimeOut)" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void ALevelsRowIsFlaggedForWhatGoesAgainstTheRules(string row, MatrixPair[] pairs, string? flag)
    {
        var flags = Flags(pairs);
        if (flag == null) Assert.True(flags.Count == 0, $"{row}: {string.Join("; ", flags)}");
        else Assert.Contains(flags, f => f.StartsWith(flag, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(2, 1)]     // limits to 60
    [InlineData(22, 1)]    // to 80
    [InlineData(23, 5)]    // to 100
    [InlineData(39, 9)]    // to 130
    public void TheEntryTrainFollowsTheLevelsHighestLimit(int level, int entry) => Assert.Equal(entry, Matrix.EntryTrain(level));

    [Theory]
    [InlineData("1-3,9", 50, new[] { 1, 2, 3, 9 })]
    [InlineData("20", 20, new[] { 20 })]
    [InlineData("3-1", 50, null)]
    [InlineData("0-4", 50, null)]
    [InlineData("19-21", 20, null)]
    [InlineData("a", 20, null)]
    public void ALevelOrTrainListIsReadWithinItsRange(string text, int max, int[]? read) =>
        Assert.Equal(read, Matrix.Range(text, max));
}
