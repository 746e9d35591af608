using Switchback.Engine;

namespace Switchback.Game.Ads;

/// <summary>Which house advertisement comes next: one counter for cards and clips, kept with the preferences so a
/// new run does not open on the card the last one ended with.</summary>
public static class HouseAdRotation
{
    public const string RotationKey = "HouseAdNext";

    /// <summary>The counter's value, moved on by one; a stored value below zero counts as zero, and the counter starts
    /// again from zero rather than overflow.</summary>
    public static int TakeNext()
    {
        int next = Math.Max(0, Prefs.GetInt(RotationKey));
        Prefs.SetInt(RotationKey, next < int.MaxValue ? next + 1 : 0);
        return next;
    }

    /// <summary>The card to show now, out of <paramref name="count"/>.</summary>
    public static int NextCard(int count) => TakeNext() % count;

    /// <summary>The train the rewarded clip shows now, out of <paramref name="count"/>: the clips walk the showroom
    /// seven trains at a time.</summary>
    public static int NextClipTrain(int count) => (TakeNext() * 7 + 3) % count;
}
