using Switchback.Content;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Game.Camera;
using Switchback.Game.Play;
using Switchback.Game.Progression;
using Switchback.Game.State;
using Switchback.Game.Train;

namespace Switchback.Tests.Content;

/// <summary>The game's environment scenes loaded headless with one level's layout, for the tests that drive them.</summary>
internal static class LevelScenes
{
    public const float Dt = 1 / 60f;

    /// <summary>The game's singletons and shared state as a fresh start has them, so that a scene of an earlier test
    /// neither answers nor is reported on.</summary>
    public static void ForgetEarlierLevels()
    {
        GlobalVariables.ResetForTests();
        GamePlayManager.Instance = null;
        SoundController.Instance = null;
        TrainMovementScript.Instance = null;
        CameraSmoothFollowWithRotation.Instance = null;
        GameTimerHandler.Instance = null;
    }

    /// <summary>The scene of <paramref name="level"/> with train <paramref name="train"/>, after its first frame.</summary>
    public static Runtime Load(int level, int train = 1)
    {
        GlobalVariables.iCurrentLevel = level;
        GlobalVariables.i_CurrentTrainSelected = train - 1;
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        GameContent.Register(rt);
        Log.Clear();
        rt.Scenes.LoadNow(LevelThemes.SceneForLevel(level));
        rt.Frame(Dt);
        return rt;
    }

    public static LayoutPlan Plan(int level) => GameContent.Environments.SelectMany(e => e.Plans()).Single(p => p.Level == level);

    /// <summary>Runs frames until <paramref name="done"/> or <paramref name="seconds"/> of game time; the time run.</summary>
    public static float RunUntil(Runtime rt, Func<bool> done, float seconds, Action? everyFrame = null)
    {
        float t = 0f;
        while (!done() && t < seconds)
        {
            everyFrame?.Invoke();
            rt.Frame(Dt);
            t += Dt;
        }
        return t;
    }
}
