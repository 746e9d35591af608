using Switchback.Bench;
using Switchback.Content.Levels;
using Switchback.Engine;
using Switchback.Game.State;
using Switchback.Tests.Game;
using Xunit;

namespace Switchback.Tests;

/// <summary>The campaign player: the game from a fresh data folder through its pages, as far as the first gate.</summary>
public sealed class CampaignTests : IDisposable
{
    public CampaignTests() => AutopilotLevel.ResetGameStatics();

    public void Dispose()
    {
        Runtime.Reset();
        GlobalVariables.ResetForTests();
    }

    /// <summary>Coins a level pays for its stars, by the level record's rule.</summary>
    static int Reward(int level, int stars)
    {
        int m = LevelPlans.Of(level).MaxRewards;
        return stars switch { 3 => m, 2 => (int)MathF.Ceiling(m * 0.85f), 1 => (int)MathF.Ceiling(m * 0.5f), _ => 0 };
    }

    [Fact]
    public void FromTheSplashThroughTheFirstGateTheLevelsPayTheirRewardsAndTheVideoTrainsAreWatchedFor()
    {
        var r = Campaign.Run(lastLevel: 6);

        Assert.Null(r.Player.Stopped);
        Assert.Equal(Enumerable.Range(1, 6), r.Levels.Where(l => !l.Replay).Select(l => l.Level));
        Assert.All(r.Levels, l => Assert.Equal("LevelComplete", l.Outcome));
        Assert.All(r.Levels, l => Assert.InRange(l.Stars, 1, 3));
        Assert.All(r.Levels, l => Assert.True(l.LeastSpare > 0, $"level {l.Level} finished a leg with no time to spare"));
        // every level paid what its stars are worth, and nothing else moved the coins (no train was bought for these
        // limits, the gate was not paid)
        int coins = 0, stars = 0;
        var best = new Dictionary<int, int>();
        foreach (var l in r.Levels)
        {
            coins += Reward(l.Level, l.Stars);
            best[l.Level] = Math.Max(best.GetValueOrDefault(l.Level), l.Stars);
            stars = best.Values.Sum();
            Assert.Equal(coins, l.CoinsAfter);
            Assert.Equal(stars, l.StarsAfter);
        }
        // the gate was opened on its page, the way the stars held allowed, and level 6 was then played
        var gate = Assert.Single(r.Gates);
        Assert.Equal(6, gate.Gate);
        int heldBefore = r.Levels.Last(l => l.Level == 5).StarsAfter;
        Assert.Equal(heldBefore, gate.StarsHeld);
        Assert.Equal(heldBefore >= 12 ? "stars" : "coins", gate.Way);
        // the four video trains were each watched for to the end, and the fastest train owned is the one driven
        foreach (int video in new[] { 2, 5, 7, 9 })
            Assert.Contains($"train {video} unlocked by watching its video to the end", r.Player.Events);
        Assert.Equal(9, r.Levels.Last().Train);
    }

    [Fact]
    public void AGateTheStarsAndCoinsCannotOpenIsOpenedByReplayingTheWeakestLevelForStars()
    {
        // a game carried on: level 5 done, 11 stars held (12 open level 6), no coins
        var r = Campaign.Run(lastLevel: 6, prefs: new[]
        {
            "UnloackedLevelsCount=5", "TotalLevelsToUnlock=6", "CoinsAvalaibleInGame=0",
            "StarsGainedInEachLevel1=3", "StarsGainedInEachLevel2=3", "StarsGainedInEachLevel3=3",
            "StarsGainedInEachLevel4=1", "StarsGainedInEachLevel5=1",
        });

        Assert.Null(r.Player.Stopped);
        // level 4, the first with the fewest stars, is replayed; its three stars open the gate without a coin
        var replay = Assert.Single(r.Levels, l => l.Replay);
        Assert.Equal(4, replay.Level);
        Assert.Equal("LevelComplete", replay.Outcome);
        var gate = Assert.Single(r.Gates);
        Assert.Equal(("stars", 11 + replay.Stars - 1), (gate.Way, gate.StarsHeld));
        Assert.True(gate.StarsHeld >= 12);
        var six = Assert.Single(r.Levels, l => !l.Replay);
        Assert.Equal(6, six.Level);
        Assert.Equal(Reward(4, replay.Stars) + Reward(6, six.Stars), six.CoinsAfter);
    }

    [Theory]
    // the first of the levels with the fewest stars
    [InlineData(new[] { 3, 1, 2, 1, 3 }, new int[0], 2)]
    // one a replay with this train could not better is passed over
    [InlineData(new[] { 3, 1, 2, 1, 3 }, new[] { 2, 4 }, 3)]
    // all at three stars, or none left to better: the one that pays most, for its coins
    [InlineData(new[] { 3, 3, 3, 3, 3 }, new int[0], 5)]
    [InlineData(new[] { 3, 2, 3, 3, 3 }, new[] { 2 }, 5)]
    public void TheLevelReplayedIsTheWeakestThatCanStillBeBettered(int[] stars, int[] spent, int replayed) =>
        Assert.Equal(replayed, CampaignPlayer.LevelToReplay(stars.Length, l => stars[l - 1], spent.Contains));

    [Theory]
    // the limits of level 30 (100) are within train 9's top speed: nothing is bought
    [InlineData(30, 500000, null)]
    // above it (130): the fastest for sale that the coins reach and that is faster than train 9
    [InlineData(39, 60000, 8)]
    [InlineData(39, 130000, 12)]
    [InlineData(39, 200000, 20)]
    // only slower trains within reach (3 at 75, 4 at 80): none
    [InlineData(39, 15000, null)]
    public void ATrainIsBoughtOnlyWhenTheLimitsPassTheFastestOwned(int level, int coins, int? bought)
    {
        var owned = new HashSet<int> { 1, 2, 5, 7, 9 };
        Assert.Equal(bought, CampaignPlayer.TrainToBuy(level, owned.Contains, coins, t => Tops[t - 1]));
    }

    /// <summary>Top speeds of a fleet to buy from (the showroom's prices): train 9 the fastest of the video trains.</summary>
    static readonly float[] Tops = { 60, 70, 75, 80, 90, 95, 100, 110, 105, 100, 120, 150, 115, 130, 140, 155, 120, 165, 150, 180 };
}
