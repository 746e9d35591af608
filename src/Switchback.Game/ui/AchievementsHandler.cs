using Switchback.Engine;
using Switchback.Game.State;

namespace Switchback.Game.UI;

/// <summary>Made on first use and kept across scenes; the selection pages report unlocks to it.
/// There is no achievements service behind it, so a check reads the progress and changes nothing.</summary>
public sealed class AchievementsHandler : Behaviour
{
    static AchievementsHandler? _instance;

    public static AchievementsHandler Instance
    {
        get
        {
            // one per run of the game (a fresh runtime starts without one)
            if (_instance is { Exists: true } && _instance.SceneObject.Scene == Runtime.Current.Scenes.PersistentScene) return _instance;
            var o = new SceneObject("AchievementsHandler");
            _instance = o.AddComponent<AchievementsHandler>();
            o.MakePersistent();
            return _instance;
        }
    }

    public override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>The number of unlocked levels the check was made against.</summary>
    public int CheckForAchievements(eACHIEVEMENTSTAG tag) => Prefs.GetInt(GlobalVariables.sTotalUnlockedLevels);
}
