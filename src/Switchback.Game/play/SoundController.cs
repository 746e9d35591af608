/*
 * Plays a scene's sounds through one audio source per purpose and mutes or restores everything
 * through the listener volume. The controller registers itself as the static instance on creation,
 * applies the stored setting and then starts the music; other classes reach it through that
 * instance. The image toggle sets the same listener volume from a separate in-memory flag, so
 * whichever class wrote last decides what is heard.
 */
using Switchback.Engine;
using Switchback.Game.State;

namespace Switchback.Game.Play;

/// <summary>The scene's audio: music, clicks, horn, brake, the train's running sound and the result jingles;
/// applies the stored sound setting through the listener volume.</summary>
public class SoundController : Behaviour
{
    public static SoundController? Instance;

    public AudioSource? _BGSource;
    public AudioSource? _ButtonSource;
    public AudioClip? _ButtonClick;
    public AudioSource? _ButtonSource2;
    public AudioClip? _ButtonClick2;
    public AudioSource? _HornSource;
    public AudioSource? _BreakSource;
    public AudioSource? _TrainSource;
    public AudioClip? TrainCrowd, Trainidle, TrainSlow, TrainSpeed;
    public AudioSource? _LevelCompleted;
    public AudioClip? _LCClip;
    public AudioSource? _LevelFailed;
    public AudioClip? _LFClip;

    public override void OnCreate()
    {
        Instance = this;
        ApplySetting();
        PlayBG();
    }

    public override void OnDestroyed()
    {
        // A newer controller may already have taken the slot; only the current holder clears it.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Only a stored 1 mutes; any other value gives full volume.
    /// </summary>
    public static void ApplySetting() =>
        Runtime.Current.Audio.ListenerVolume = Prefs.GetInt(GlobalVariables.sSoundsString) == 1 ? 0f : 1f;

    public void ChangeSoundState()
    {
        // Stored first, because ApplySetting reads the value back: 1 becomes 0, anything else
        // becomes 1.
        Prefs.SetInt(GlobalVariables.sSoundsString, Prefs.GetInt(GlobalVariables.sSoundsString) == 1 ? 0 : 1);
        ApplySetting();
    }

    public void PlayBG() => _BGSource?.Play();
    public void OnButtonClick() { if (_ButtonClick != null) _ButtonSource?.PlayOneShot(_ButtonClick); }
    public void OnButtonClick2() { if (_ButtonClick2 != null) _ButtonSource2?.PlayOneShot(_ButtonClick2); }
    public void StartHorn() => _HornSource?.Play();
    public void StopHorn() => _HornSource?.Stop();

    public void PlayBreakSound()
    {
        _BreakSource?.Play();
        // These shared flags change even when no brake source is assigned, so the call matters
        // beyond its sound.
        GamePlayManager.goingSlow = false;
        GamePlayManager.goingSpeed = true;
        GamePlayManager.crowdSnd = true;
    }

    public void StopBreakSound() => _BreakSource?.Stop();

    /// <summary>
    /// All running sounds share one source, so each call replaces the previous clip. Pitch is set
    /// every time, or the idle sound's 0.2 would carry over to the next clip.
    /// </summary>
    void PlayTrain(AudioClip? clip, float pitch)
    {
        if (_TrainSource == null) return;
        _TrainSource.Clip = clip;
        _TrainSource.Pitch = pitch;
        _TrainSource.Play();
    }

    public void playTrainCrowd() => PlayTrain(TrainCrowd, 1f);
    public void playTrainidle() => PlayTrain(Trainidle, 0.2f);
    public void TrainSlowSound() => PlayTrain(TrainSlow, 1f);
    public void TrainFastSound() => PlayTrain(TrainSpeed, 1f);
    public void PlayLevelComplete() { if (_LCClip != null) _LevelCompleted?.PlayOneShot(_LCClip); }
    public void PlayLevelFailed() { if (_LFClip != null) _LevelFailed?.PlayOneShot(_LFClip); }
}

/// <summary>A sound image toggle driven by the shared sound flags.</summary>
public class SoundTextureChanger : Behaviour
{
    public UiImage? _target;
    public Sprite? _soundON, _soundOFF;

    public override void BeforeFirstFrame()
    {
        // An image assigned beforehand is kept; otherwise the one on this object is used.
        _target ??= GetComponent<UiImage>();
        Apply();
        ChangeTexture();
    }

    static void Apply() => Runtime.Current.Audio.ListenerVolume = StaticVariables.soundOff ? 0f : 1f;

    /// <summary>
    /// Only reads the flag, so a caller must change soundOff before calling this.
    /// </summary>
    public void ChangeTexture()
    {
        if (_target != null) _target.Sprite = StaticVariables.soundOff ? _soundON : _soundOFF;
        Apply();
    }

    /// <summary>
    /// Unlike ChangeTexture, this flips its own flag, and it leaves the volume alone.
    /// </summary>
    public void ChangeTiltTexture()
    {
        if (StaticVariables.tilting)
        {
            StaticVariables.tilting = false;
            if (_target != null) _target.Sprite = _soundON;
        }
        else
        {
            StaticVariables.tilting = true;
            if (_target != null) _target.Sprite = _soundOFF;
        }
    }
}
