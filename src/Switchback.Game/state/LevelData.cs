using Switchback.Engine;

namespace Switchback.Game.State;

/// <summary>
/// A level's own figures, set on the scene object "LevelData" of each level layout. The star thresholds
/// are derived once, on creation, before the level controller reads them.
/// </summary>
public sealed class LevelData : Behaviour
{
    // authored in the scene
    public int mi_Level;
    /// <summary>Station stops; the level controller counts it down at each stop.</summary>
    public int mi_NoOfStops;
    /// <summary>Whole seconds allowed per leg: entry 0 to reach the first station, entry k from station k to k + 1.</summary>
    public int[] mf_TimeInSec = Array.Empty<int>();
    public int _iMaximumRewards;
    public int _iMaximumXPToGainForRewards;

    // derived
    public int mi_CoinReward1, mi_CoinReward2, mi_CoinReward3;
    public int mi_XPRequired1, mi_XPRequired2, mi_XPRequired3;

    public override void OnCreate() => CalculateRewardsForLevel();

    /// <summary>One star pays half the coins and needs half the XP, two stars 85 %, three stars all.</summary>
    public void CalculateRewardsForLevel()
    {
        mi_CoinReward1 = CeilingOfSingle(_iMaximumRewards, 0.5f);
        mi_CoinReward2 = CeilingOfSingle(_iMaximumRewards, 0.85f);
        mi_CoinReward3 = _iMaximumRewards;

        mi_XPRequired1 = CeilingOfSingle(_iMaximumXPToGainForRewards, 0.5f);
        mi_XPRequired2 = CeilingOfSingle(_iMaximumXPToGainForRewards, 0.85f);
        mi_XPRequired3 = _iMaximumXPToGainForRewards;
    }

    /// <summary>ceiling(value × factor) with the product rounded to single precision first. In double,
    /// 1000 × 0.85f would come out just above 850 and take one coin too many.</summary>
    public static int CeilingOfSingle(int value, float factor)
    {
        float product = (float)((float)value * factor);
        return (int)MathF.Ceiling(product);
    }
}
