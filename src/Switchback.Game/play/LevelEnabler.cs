using Switchback.Engine;
using Switchback.Game.State;

namespace Switchback.Game.Play;

/// <summary>Chooses the level layout to play in an environment scene and holds the shared direction state.</summary>
public class LevelEnabler : Behaviour
{
    public static LevelEnabler? mee;

    /// <summary>+1 forward, −1 reverse; anything else gives no drive.</summary>
    public static int TrainDirection = 1;
    /// <summary>True once a reversing train has come to rest and really backs up.</summary>
    public static bool ReverseDone;

    public SceneObject[] levels_all = Array.Empty<SceneObject>();
    public bool lvlenablepage;
    public SceneObject? intad;
    public SceneObject? int2ad;

    public override void OnCreate()
    {
        mee = this;
        TrainDirection = 1;
        ReverseDone = false;
        string wanted = "Level" + GlobalVariables.iCurrentLevel;
        foreach (var level in levels_all) level?.SetActive(false);
        bool found = false;
        foreach (var level in levels_all)
            if (level != null && level.Name == wanted) { level.SetActive(true); found = true; }
        if (!found)
            throw new InvalidOperationException($"level content error: the scene has no layout \"{wanted}\" for level {GlobalVariables.iCurrentLevel}");
    }

    public override void OnDestroyed()
    {
        if (mee == this) mee = null;
    }

    public override void BeforeFirstFrame()
    {
        lvlenablepage = false;
        GlobalVariables.mCurrentScene = eCURRENT_SCENE.GamePlay;
    }
}
