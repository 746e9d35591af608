/*
 * Checks which engine sound starts as the train changes speed, and how the stored sound setting
 * and its toggles drive the listener volume. The fixture records each voice as it starts, so the
 * tests compare the order of starts and not what is audible. The last test builds a small menu
 * scene without the level, to show a toggle that follows its own static flag.
 */
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Tests.Game.Fixtures;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>The engine-sound bands and the stored sound setting.</summary>
public class SoundControllerTests
{
    /// <summary>
    /// Holds a displayed speed: sets the physical speed, gives the train three frames to take it
    /// up, and confirms the whole number before the caller looks at sounds.
    /// </summary>
    static void At(LevelFixture fx, int speedValue)
    {
        fx.SetSpeed(speedValue == 0 ? 0f : LevelFixture.SpeedFor(speedValue));
        fx.Frames(3);
        Assert.Equal(speedValue, fx.Train.m_fTrainSpeed);
    }

    static List<(string Clip, float Pitch)> TrainVoices(LevelFixture fx) =>
        fx.Voices.Started.Where(v => v.Source == "TrainSound").Select(v => (v.Clip, v.Pitch)).ToList();

    [Fact]
    public void SpeedsZeroThirtySixtyThirtyZeroPlayCrowdSlowFastSlowIdle()
    {
        var fx = LevelFixture.Driving();
        // Eight steps give five starts, because a repeated speed stays in its band and starts
        // nothing. Standing still gives the crowd before the first move and the idle sound after
        // it.
        foreach (int v in new[] { 0, 30, 30, 60, 60, 30, 0, 0 }) At(fx, v);
        Assert.Equal(new[]
        {
            ("TrainCrowd", 1f), ("TrainSlow", 1f), ("TrainFast", 1f), ("TrainSlow", 1f), ("TrainIdle", 0.2f),
        }, TrainVoices(fx));
        Assert.True(fx.TrainSource.IsPlaying);
        Assert.Equal(0.2f, fx.TrainSource.Pitch);
        Assert.False(GamePlayManager.crowdSnd);
    }

    /// <summary>
    /// Slow covers 1 to 49 and fast begins at 50.
    /// </summary>
    [Theory]
    [InlineData(49, "TrainSlow")]
    [InlineData(50, "TrainFast")]
    [InlineData(1, "TrainSlow")]
    public void TheBandsMeetAtOneAndFifty(int speedValue, string clip)
    {
        var fx = LevelFixture.Driving();
        At(fx, speedValue);
        Assert.Equal(clip, TrainVoices(fx).Last().Clip);
    }

    [Fact]
    public void AfterABrakeAtSixtyTheFastSoundWaitsForTheSlowBand()
    {
        var fx = LevelFixture.Driving();
        At(fx, 30);
        At(fx, 60);
        fx.Press(fx.Brake);
        // Braking leaves the fast flag set and the slow one clear, so 55 and 62 start nothing new;
        // only the drop to 30 lets fast play again.
        Assert.True(GamePlayManager.goingSpeed && !GamePlayManager.goingSlow && GamePlayManager.crowdSnd);
        fx.Release(fx.Brake);
        At(fx, 55);
        At(fx, 62);
        Assert.Equal(new[] { "TrainCrowd", "TrainSlow", "TrainFast" }, TrainVoices(fx).Select(v => v.Clip));
        Assert.Contains("Brake", fx.Voices.ClipsOf("Break"));

        At(fx, 30);
        At(fx, 60);
        Assert.Equal(new[] { "TrainCrowd", "TrainSlow", "TrainFast", "TrainSlow", "TrainFast" }, TrainVoices(fx).Select(v => v.Clip));
    }

    [Fact]
    public void StandingStillBeforeMovingKeepsTheCrowd()
    {
        var fx = LevelFixture.Driving();
        // Sixty frames at rest neither restart the crowd nor turn it into idle.
        fx.Frames(60);
        Assert.Equal(new[] { "TrainCrowd" }, TrainVoices(fx).Select(v => v.Clip));
    }

    /// <summary>
    /// Only 1 mutes. The toggle turns any other value into 1, so 2 becomes 1 and not 0.
    /// </summary>
    [Theory]
    // stored setting → listener volume at start, stored after the toggle, volume after, button image after
    [InlineData(1, 0f, 0, 1f, "SoundOn")]
    [InlineData(0, 1f, 1, 0f, "SoundOff")]
    [InlineData(2, 1f, 1, 0f, "SoundOff")]
    public void TheStoredSettingSetsTheListenerAndThePauseButtonTogglesIt(int stored, float volume, int toggled, float volumeAfter, string image)
    {
        var fx = LevelFixture.Driving(new LevelOptions { BeforeLoad = _ => Prefs.SetInt(GlobalVariables.sSoundsString, stored) });
        Assert.Equal(volume, fx.Rt.Audio.ListenerVolume);
        Assert.Equal(stored == 1 ? "SoundOff" : "SoundOn", fx.SoundButton.Sprite!.Name);
        // Music starts even when muted, as the setting works on the listener's volume and not on
        // the voices.
        Assert.Contains(fx.Voices.Started, v => v.Clip == "Music");

        fx.Click("PauseButton");
        // Sound is answered in Pause, which is reached after about 0.8 s.
        fx.Seconds(0.85f);
        fx.Click("Sound");
        Assert.Equal(toggled, Prefs.GetInt(GlobalVariables.sSoundsString));
        Assert.Equal(volumeAfter, fx.Rt.Audio.ListenerVolume);
        Assert.Equal(image, fx.SoundButton.Sprite!.Name);
    }

    [Fact]
    public void TheImageToggleSetsTheListenerFromItsOwnFlag()
    {
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        LevelFixture.ResetStatics();
        Prefs.SetInt(GlobalVariables.sSoundsString, 1);
        Sprite on = new("On", 2, 2), off = new("Off", 2, 2);
        SoundTextureChanger toggle = null!;
        rt.Scenes.Register("Menu", _ =>
        {
            new SceneObject("Sounds").AddComponent<SoundController>();
            var button = SceneObject.CreateUi("SoundToggle");
            button.AddComponent<UiImage>();
            toggle = button.AddComponent<SoundTextureChanger>(t => { t._soundON = on; t._soundOFF = off; });
        });
        rt.Scenes.LoadNow("Menu");
        Assert.Equal(0f, rt.Audio.ListenerVolume); // the controller applied the stored setting
        rt.Frame(0.02f);
        Assert.Equal(1f, rt.Audio.ListenerVolume); // the toggle's flag says sound on
        // This toggle shows _soundOFF while sound plays and _soundON while muted; the level's
        // button pairs them the other way round.
        Assert.Same(off, toggle.GetComponent<UiImage>()!.Sprite);

        StaticVariables.soundOff = true;
        // ChangeTexture applies the flag as it finds it, so the test sets it first.
        // ChangeTiltTexture flips its own flag and reuses the same image and sprites.
        toggle.ChangeTexture();
        Assert.Equal(0f, rt.Audio.ListenerVolume);
        Assert.Same(on, toggle.GetComponent<UiImage>()!.Sprite);

        toggle.ChangeTiltTexture();
        Assert.True(StaticVariables.tilting);
        Assert.Same(off, toggle.GetComponent<UiImage>()!.Sprite);
        toggle.ChangeTiltTexture();
        Assert.False(StaticVariables.tilting);
        Assert.Same(on, toggle.GetComponent<UiImage>()!.Sprite);
    }
}
