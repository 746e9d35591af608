using Switchback.Game.State;

namespace Switchback.Game.Play;

// The opening lessons of the tutorial (throttle, brake, reverse) come first, in that order: a tutorial volume the
// train reaches while they run keeps its lesson until they are done, so the level clock always starts and the
// reverse button always comes alive, whatever the player does first.
public partial class GamePlayManager
{
    /// <summary>Lessons of tutorial volumes met during the opening lessons, in the order they were met.</summary>
    public readonly Queue<e_INSTRUCTION_STATE> mHeldLessons = new();

    /// <summary>The throttle, brake or reverse lesson is on the screen.</summary>
    public bool OpeningLessonsRunning =>
        IsInstructionAvlaiable && GlobalVariables.mInsState is e_INSTRUCTION_STATE.Accelration or e_INSTRUCTION_STATE.Break or e_INSTRUCTION_STATE.Reverse;

    /// <summary>A volume's lesson waits while the opening lessons run; true when it was held back.</summary>
    bool HoldLesson(e_INSTRUCTION_STATE lesson)
    {
        if (!OpeningLessonsRunning) return false;
        mHeldLessons.Enqueue(lesson);
        return true;
    }

    /// <summary>Once no instruction shows, the next held lesson does.</summary>
    void ShowHeldLesson()
    {
        if (mHeldLessons.Count == 0 || IsInstructionAvlaiable) return;
        if (GlobalVariables.mGameState != eGAME_STATE.GamePlay) return;
        SetInstructionVisibleOnTrigger(mHeldLessons.Dequeue());
    }
}
