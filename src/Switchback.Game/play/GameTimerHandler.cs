/*
 * Keeps the two clocks of a level, one counting down the current leg and one counting up the
 * driving time. Both advance only in the GamePlay state, so station stops and lessons cost no
 * time. The manager loads each leg through UpdateTime, and when the countdown drops below zero it
 * sets the LevelFailed state and hands over to the manager's OnLevelFailed.
 */
using Switchback.Engine;
using Switchback.Game.State;

namespace Switchback.Game.Play;

/// <summary>The leg's countdown on the HUD timer text; blinks in the last 5 s and fails the level at zero.</summary>
public class GameTimerHandler : Behaviour
{
    public static GameTimerHandler? Instance;

    public float mf_LevelCompleteTimer;
    /// <summary>
    /// The countdown stands still until this is set; the manager sets it at level start except on
    /// level 1.
    /// </summary>
    public bool isStartUpdate;
    public bool isColorChange;
    public int colorVal;
    public float _fColorChnageTime = 1f;
    public float _fColorChnageTimeCu = 1f;
    public Color BaseColor = Color.White;
    public Color AlertColor = Color.Red;
    public int min, sec;
    public UiText? _text;

    public override void OnCreate()
    {
        Instance = this;
        _text ??= GetComponent<UiText>();
    }

    public override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Replaces the remaining time, so seconds left from the previous leg are not carried over.
    /// </summary>
    public void UpdateTime(int seconds)
    {
        mf_LevelCompleteTimer = seconds;
        Show();
    }

    public override void FrameUpdate()
    {
        if (!isStartUpdate || GlobalVariables.mGameState != eGAME_STATE.GamePlay) return;
        mf_LevelCompleteTimer -= GameTime.DeltaTime;
        if (mf_LevelCompleteTimer < 0f)
        {
            // Must come before OnLevelFailed, which returns unless the state is LevelFailed. It
            // also stops this method from the next frame on, so the failure is reported once.
            GlobalVariables.mGameState = eGAME_STATE.LevelFailed;
            var gm = GamePlayManager.Instance;
            if (gm != null)
            {
                // Clears the crash flag so that the pop-up doesn't show the crash title.
                gm.mb_isCrashed = false;
                gm.OnLevelFailed();
            }
        }
        Blink();
        Show();
    }

    void Blink()
    {
        if (mf_LevelCompleteTimer <= 5f && !isColorChange) isColorChange = true;
        else if (mf_LevelCompleteTimer > 5f && isColorChange)
        {
            isColorChange = false;
            if (_text != null) _text.Color = BaseColor;
        }
        if (!isColorChange) return;
        // The counter starts at its full 1 s, so the first alert colour appears as soon as 5 s are
        // left, and the colours then swap once a second.
        _fColorChnageTimeCu += GameTime.DeltaTime;
        if (_fColorChnageTimeCu >= _fColorChnageTime)
        {
            if (_text != null) _text.Color = colorVal == 0 ? AlertColor : BaseColor;
            colorVal = colorVal == 0 ? 1 : 0;
            _fColorChnageTimeCu = 0f;
        }
    }

    /// <summary>Minutes and seconds of the time left, rounded up: 59.2 s shows 01:00.</summary>
    public static string Format(float secondsLeft, out int min, out int sec)
    {
        int c = (int)MathF.Ceiling(MathF.Max(0f, secondsLeft));
        min = c / 60;
        sec = c % 60;
        return $"{min:00}:{sec:00}";
    }

    void Show()
    {
        // the text changes once a second: build it again only then
        int shown = (int)MathF.Ceiling(MathF.Max(0f, mf_LevelCompleteTimer));
        // The null check forces the first build, when _shownSeconds is still 0 and could equal the
        // time shown.
        if (_shownText == null || shown != _shownSeconds)
        {
            _shownText = Format(mf_LevelCompleteTimer, out min, out sec);
            _shownSeconds = shown;
        }
        else
        {
            min = shown / 60;
            sec = shown % 60;
        }
        if (_text != null) _text.Text = _shownText;
    }

    string? _shownText;
    int _shownSeconds;
}

/// <summary>The elapsed driving time text.</summary>
public class TimerForLevels : Behaviour
{
    public UiText? _text;
    public float mf_TimerVal;
    public int min, sec;

    public override void OnCreate() => _text ??= GetComponent<UiText>();

    public override void FrameUpdate()
    {
        // Time adds up over all legs, since nothing here resets it between stations.
        if (GlobalVariables.mGameState != eGAME_STATE.GamePlay) return;
        mf_TimerVal += GameTime.DeltaTime;
        min = (int)MathF.Floor(mf_TimerVal / 60f);
        sec = (int)MathF.Ceiling(mf_TimerVal % 60f);
        if (_text != null) _text.Text = $"Time - {min:00} : {sec:00}";
    }
}
