using Switchback.Engine;

namespace Switchback.Game.UI;

/// <summary>The running score of a play session.</summary>
public static class ScoreManager
{
    public static int score;
}

/// <summary>A scoring object: destroying it pays more on level 2.</summary>
public sealed class ballDestroy : Behaviour
{
    public const string ScoreKey = "Score";

    public int level;
    public int giveScore;
    public int score;

    public override void BeforeFirstFrame() => giveScore = level == 2 ? 20 : 10;

    public void ScoreOnDestroy()
    {
        ScoreManager.score += giveScore;
        Prefs.SetInt(ScoreKey, State.GlobalVariables.SaturatingAdd(Prefs.GetInt(ScoreKey), giveScore));
    }
}
