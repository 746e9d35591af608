using Switchback.Engine;
using Switchback.Game.State;

namespace Switchback.Game.Progression;

/// <summary>The figures a level button carries for its details pop-up: stops, time limit, the XP for each star
/// and the level's highest speed limit.</summary>
public class LevelDetailsInLevelSelection : Behaviour
{
    public int mi_StopsCount;
    public int mi_TimerCountinSec;
    /// <summary>The level's XP for three stars; the one- and two-star targets follow from it as in the level itself.</summary>
    public int mi_XPTotal;
    public int mi_XP1, mi_XP2, mi_XP3;
    /// <summary>The highest speed limit a board of the level shows.</summary>
    public int mi_HighestLimit;

    public override void OnCreate()
    {
        mi_XP1 = LevelData.CeilingOfSingle(mi_XPTotal, 0.5f);
        mi_XP2 = LevelData.CeilingOfSingle(mi_XPTotal, 0.85f);
        mi_XP3 = mi_XPTotal;
    }
}
