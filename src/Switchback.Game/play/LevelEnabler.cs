using Switchback.Engine;
using Switchback.Game.Ads;
using Switchback.Game.Frontend;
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
        // an enabler without layouts only dispatches the result pop-ups' buttons
        if (!found && levels_all.Length > 0) LeaveForMissingLayout(wanted);
    }

    /// <summary>True when the scene was entered for a level it has no layout for and is on its way back to the level page.</summary>
    public bool LayoutMissing { get; private set; }

    /// <summary>A level without its layout cannot be driven: rather than leave the player in a scene whose controller,
    /// camera and HUD find nothing, switch the rest of the scene off before it starts and go back to the level page.</summary>
    void LeaveForMissingLayout(string wanted)
    {
        LayoutMissing = true;
        Log.Error($"level content error: the scene has no layout \"{wanted}\" for level {GlobalVariables.iCurrentLevel}");
        Log.Warn("nothing to drive without it: going back to the level page");
        var own = SceneObject.Transform.Root.SceneObject;
        foreach (var root in Runtime.Current.Scenes.ActiveScene.Roots.ToArray())
            if (root != own) root.SetActive(false);
        SceneFlow.LoadDirect(SceneFlow.LevelSelection);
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

    // ---------- the result pop-ups' second dispatcher

    public const int VideoReward = 500;

    static void Click() => SoundController.Instance?.OnButtonClick();

    /// <summary>The level controller's table with this enabler's own rows: back works while an instruction
    /// shows, the result pop-ups offer a rewarded video and answer back only with the click.</summary>
    public void OnButtonClick(string name)
    {
        var gm = GamePlayManager.Instance;
        if (gm == null) return;
        switch (GlobalVariables.mGameState)
        {
            case eGAME_STATE.GamePlay:
                switch (name)
                {
                    case "InsOkButton":
                        Click();
                        var next = GlobalVariables.mInsState switch
                        {
                            e_INSTRUCTION_STATE.TimeForLevels => e_INSTRUCTION_STATE.SpeedLimit,
                            e_INSTRUCTION_STATE.SpeedLimit => e_INSTRUCTION_STATE.Speed,
                            e_INSTRUCTION_STATE.Speed => e_INSTRUCTION_STATE.XpPoints,
                            e_INSTRUCTION_STATE.XpPoints => e_INSTRUCTION_STATE.Accelration,
                            _ => (e_INSTRUCTION_STATE?)null,
                        };
                        if (next is { } shown) gm.ChangeInstructionState(shown);
                        return;
                    case HudNames.Light:
                        return;
                    case HudNames.Back:
                        Click();
                        gm.OnShowExitPopUp(eGAME_STATE.GamePlay);
                        return;
                }
                break;
            case eGAME_STATE.LevelComplete or eGAME_STATE.LevelFailed:
                bool complete = GlobalVariables.mGameState == eGAME_STATE.LevelComplete;
                switch (name)
                {
                    // back answers with the click only here: no exit question over a result
                    case HudNames.Back or "MoreGames":
                    case "Share" when complete:
                        Click();
                        return;
                    case "WatchVideo":
                        WatchVideoClick();
                        Click();
                        return;
                }
                break;
        }
        gm.OnButtonClick(name);
    }

    /// <summary>Asks for a rewarded video; its reward comes back through <see cref="videocoincallback"/>. The page is
    /// marked only for a video that is on its way, and the mark ends with that video.</summary>
    public void WatchVideoClick()
    {
        if (AdManager.Instance?.ShowRewarded() == true) lvlenablepage = true;
    }

    /// <summary>The rewarded video of a result pop-up was watched to the end.</summary>
    public void videocoincallback()
    {
        lvlenablepage = false;
        GlobalVariables.AddCoins(VideoReward);
    }
}
