/*
 * Drives audio sources through a real Runtime, frame by frame, and checks the voices they leave in
 * rt.Audio. A test calls NewRuntime first, because that resets the engine and loads the scene its
 * sources live in; it then makes sources, plays them and advances time with Run or Frame. Source
 * properties and the voice list react at once, while playback position and the backend move only
 * when a frame runs. The backend tests put a RecordingBackend behind the same voices to see what a
 * device would be told.
 */
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

public class AudioTests
{
    /// <summary>A silent clip of exactly <paramref name="seconds"/> at 100 Hz, so lengths are round.</summary>
    static AudioClip Clip(string name, float seconds) => new(name, new float[(int)MathF.Round(seconds * 100)], 100);

    /// <summary>
    /// The build callback becomes the builder of the "Test" scene and runs inside LoadNow, so
    /// whatever it creates is already live when this returns. "Other" is an empty scene for tests
    /// that need somewhere to switch to.
    /// </summary>
    static Runtime NewRuntime(Action<Scene>? build = null)
    {
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        rt.Scenes.Register("Test", s => build?.Invoke(s));
        rt.Scenes.Register("Other", _ => { });
        rt.Scenes.LoadNow("Test");
        return rt;
    }

    /// <summary>
    /// Clip and loop are set in the AddComponent callback. PlayOnCreate is left alone, so nothing
    /// sounds until the test calls Play.
    /// </summary>
    static AudioSource Source(string name = "Speaker", AudioClip? clip = null, bool loop = false) =>
        new SceneObject(name).AddComponent<AudioSource>(s => { s.Clip = clip; s.Loop = loop; });

    /// <summary>
    /// A new voice spends its first frame starting at position 0 and advances from the next one.
    /// After Play, n frames therefore leave it at (n - 1) * dt * pitch: six frames of 0.1 give 0.5.
    /// </summary>
    static void Run(Runtime rt, int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) rt.Frame(dt);
    }

    [Fact]
    public void PlayRestartsTheClipWhileOneShotsOverlapIt()
    {
        var rt = NewRuntime();
        var music = Clip("Music", 2f);
        var click = Clip("Click", 0.3f);
        var src = Source(clip: music, loop: true);
        src.Play();
        Run(rt, 6);                                   // starts at the first frame end, then 0.5 s
        Assert.Equal(0.5f, src.Time, 3);
        // The id is kept to show that the second Play replaces the voice instead of rewinding it.
        int firstId = rt.Audio.Voices.Single().Id;

        src.PlayOneShot(click);
        src.PlayOneShot(click, 0.5f);
        // Play replaces only the source's main voice, so the two clicks survive and the count is
        // three: the new loop plus both one-shots. Time follows the main voice, hence 0.
        src.Play();
        Assert.Equal(3, rt.Audio.Voices.Count);
        Assert.Equal(0f, src.Time);
        Assert.DoesNotContain(rt.Audio.Voices, v => v.Id == firstId);
        Assert.Equal(2, rt.Audio.VoicesOf("Click").Count());
        Assert.True(rt.Audio.IsPlaying("Click"));

        Run(rt, 5);                                   // one-shots of 0.3 s are over, the loop goes on
        Assert.False(rt.Audio.IsPlaying("Click"));
        Assert.True(src.IsPlaying);
        Assert.Equal(1, src.VoiceCount);
    }

    [Fact]
    public void LoopingWrapsAndNonLoopingEndsAtItsLengthScaledByPitch()
    {
        var rt = NewRuntime();
        var loop = Source("Loop", Clip("Hum", 1f), loop: true);
        var once = Source("Once", Clip("Jingle", 1f));
        once.Pitch = 2f;                              // twice as fast: over after 0.5 s
        loop.Play();
        once.Play();
        Run(rt, 1);
        // Four advancing frames at pitch 2 give 4 * 0.1 * 2 = 0.8 of the 1 s clip; the next frame
        // reaches 1.0 and ends the voice.
        Run(rt, 4);
        Assert.True(once.IsPlaying);
        Assert.Equal(0.8f, once.Time, 3);
        Run(rt, 1);
        Assert.False(once.IsPlaying);
        Assert.False(rt.Audio.IsPlaying("Jingle"));

        Run(rt, 7);                                   // 1.2 s into a 1 s loop
        Assert.True(loop.IsPlaying);
        Assert.Equal(0.2f, loop.Time, 3);
    }

    [Fact]
    public void VoicesAdvanceOnUnscaledTimeSoAPausedGameKeepsItsMusic()
    {
        var rt = NewRuntime();
        var src = Source(clip: Clip("Music", 5f), loop: true);
        src.Play();
        Run(rt, 1);
        // With the time scale at zero the three frames still add 0.1 each, because voices use the
        // unscaled frame time.
        GameTime.TimeScale = 0f;
        Run(rt, 3);
        Assert.Equal(0.3f, src.Time, 3);
    }

    [Fact]
    public void EffectiveVolumeIsSourceTimesOneShotScaleTimesListener()
    {
        var rt = NewRuntime();
        var src = Source(clip: Clip("Music", 5f), loop: true);
        src.Volume = 0.8f;
        src.Play();
        src.PlayOneShot(Clip("Click", 1f), 0.5f);
        rt.Audio.ListenerVolume = 0.5f;
        // The voices are fetched once and read again after each change without running a frame, so
        // Volume has to be worked out from the current settings. The music gives 0.8 * 0.5 = 0.4,
        // the click 0.8 * 0.5 * 0.5 = 0.2.
        var main = rt.Audio.VoicesOf("Music").Single();
        var shot = rt.Audio.VoicesOf("Click").Single();
        Assert.Equal(0.4f, main.Volume, 4);
        Assert.Equal(0.2f, shot.Volume, 4);

        rt.Audio.ListenerVolume = 0f;
        Assert.Equal(0f, main.Volume);
        rt.Audio.ListenerVolume = 1f;
        // Mute belongs to the source, so it silences one-shots already sounding as well as the
        // main voice.
        src.Mute = true;
        Assert.Equal(0f, shot.Volume);
        Assert.True(src.IsPlaying);                   // muted still plays on, silently
    }

    [Theory]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    [InlineData("destroy object")]
    [InlineData("destroy component")]
    [InlineData("disable source")]
    [InlineData("load another scene")]
    public void SourcesThatLeaveTheLiveSceneStopEverything(string how)
    {
        var rt = NewRuntime();
        var parent = new SceneObject("Parent");
        // The speaker sits under a parent so that one case can silence it through the hierarchy,
        // without touching the object itself.
        var obj = new SceneObject("Speaker", parent);
        var src = obj.AddComponent<AudioSource>(s => { s.Clip = Clip("Music", 5f); s.Loop = true; });
        src.Play();
        src.PlayOneShot(Clip("Click", 1f));
        Run(rt, 1);
        Assert.Equal(2, rt.Audio.Voices.Count);

        switch (how)
        {
            case "deactivate object": obj.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object": SceneObject.Destroy(obj); break;
            case "destroy component": SceneObject.Destroy(src); break;
            case "disable source": src.Enabled = false; break;
            case "load another scene": rt.Scenes.Load("Other"); break;
        }
        // One frame runs before the check, so a case that takes effect during the frame passes
        // like one that acts at once.
        Run(rt, 1);
        Assert.Empty(rt.Audio.Voices);
        Assert.False(src.IsPlaying);
        src.Play();                                   // a source that is not live stays silent
        Assert.Empty(rt.Audio.Voices);
    }

    [Fact]
    public void ASourceHiddenWhileItsSceneIsBuiltFallsSilentByTheFrameEnd()
    {
        var rt = NewRuntime(_ =>
        {
            var o = new SceneObject("Speaker");
            // Play comes before SetActive(false) inside the builder, so the source is asked to
            // sound and then hidden before the scene is finished. The voice list is checked only
            // after a full frame.
            o.AddComponent<AudioSource>(s => s.Clip = Clip("Music", 5f)).Play();
            o.SetActive(false);
        });
        rt.Frame(0.1f);
        Assert.Empty(rt.Audio.Voices);
    }

    [Fact]
    public void PersistentSourcesPlayOnAcrossSceneLoads()
    {
        var rt = NewRuntime();
        var src = Source(clip: Clip("Music", 5f), loop: true);
        // Without this call the scene load would stop the source, as the "load another scene" case
        // above shows.
        src.SceneObject.MakePersistent();
        src.Play();
        rt.Scenes.Load("Other");
        Run(rt, 2);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void PlayOnCreatePlaysWhenTheSourceGoesLiveAndAgainAfterReactivation()
    {
        var music = Clip("Music", 5f);
        var rt = NewRuntime(_ =>
        {
            var o = new SceneObject("Music");
            var s = o.AddComponent<AudioSource>();    // configured after adding, as builders do
            s.Clip = music;
            s.Loop = true;
            s.PlayOnCreate = true;
            var hidden = new SceneObject("Hidden");
            hidden.AddComponent<AudioSource>(h => { h.Clip = Clip("Other", 1f); h.PlayOnCreate = true; });
            hidden.SetActive(false);
        });
        // No frame has run yet: PlayOnCreate has taken effect by the end of the load, late enough
        // to see the clip assigned after AddComponent.
        var src = SceneObject.Find("Music")!.GetComponent<AudioSource>()!;
        Assert.True(src.IsPlaying);
        Assert.Single(rt.Audio.Voices);               // the inactive one waits

        // Deactivating drops the voice and reactivating starts one again; the single voice at the
        // end shows they don't pile up.
        src.SceneObject.SetActive(false);
        Assert.False(src.IsPlaying);
        src.SceneObject.SetActive(true);
        Assert.True(src.IsPlaying);
        Assert.Single(rt.Audio.Voices);
    }

    [Fact]
    public void CopiesPlayOnTheirOwnAndTemplatesNeverPlay()
    {
        var rt = NewRuntime();
        var template = SceneObject.CreateTemplate("Horn");
        var t = template.AddComponent<AudioSource>(s => { s.Clip = Clip("Horn", 1f); s.PlayOnCreate = true; });
        // Neither PlayOnCreate nor a direct Play gives a template a voice.
        t.Play();
        Assert.Empty(rt.Audio.Voices);

        var a = SceneObject.Instantiate(template).GetComponent<AudioSource>()!;
        // This copies a live source that is already playing. Two voices with different sources
        // show the copy has its own, so stopping one leaves the other running.
        var b = SceneObject.Instantiate(a.SceneObject).GetComponent<AudioSource>()!;
        Assert.Equal(2, rt.Audio.Voices.Count);
        Assert.NotSame(rt.Audio.Voices[0].Source, rt.Audio.Voices[1].Source);
        a.Stop();
        Assert.False(a.IsPlaying);
        Assert.True(b.IsPlaying);
    }

    [Fact]
    public void SwappingTheClipStopsTheOldOneAndAMissingClipIsSilent()
    {
        var rt = NewRuntime();
        var src = Source(clip: Clip("Crowd", 3f), loop: true);
        src.Play();
        src.PlayOneShot(Clip("Click", 1f));
        // Assigning another clip ends the main voice but doesn't start the new clip; that takes
        // another Play. The one-shot carries its own clip and goes on.
        src.Clip = Clip("Idle", 3f);
        Assert.False(src.IsPlaying);
        Assert.False(rt.Audio.IsPlaying("Crowd"));
        Assert.True(rt.Audio.IsPlaying("Click"));
        src.Play();
        Assert.True(rt.Audio.IsPlaying("Idle"));

        src.Clip = null;
        src.Play();
        // A null clip is a silent no-op for Play and PlayOneShot alike, and the frame that follows
        // must also run without throwing.
        src.PlayOneShot(null);
        Assert.False(src.IsPlaying);
        Run(rt, 1);
    }

    [Fact]
    public void PauseFreezesPositionAndPlayAfterPauseRestarts()
    {
        var rt = NewRuntime();
        var src = Source(clip: Clip("Music", 5f), loop: true);
        src.Play();
        Run(rt, 3);
        src.Pause();
        // Position holds at 0.2 through five paused frames, and the one frame after UnPause brings
        // it to 0.3. A paused voice counts as not playing, both on the source and by clip name.
        Run(rt, 5);
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        Assert.False(rt.Audio.IsPlaying("Music"));
        Assert.Equal(0.2f, src.Time, 3);
        src.UnPause();
        Run(rt, 1);
        Assert.Equal(0.3f, src.Time, 3);
        src.Pause();
        src.Play();
        Assert.True(src.IsPlaying);
        Assert.Equal(0f, src.Time);
    }

    /// <summary>
    /// Pitch is clamped to 0 through 3, and NaN falls back to normal speed, 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(9f, 3f)]
    [InlineData(float.NaN, 1f)]
    public void PitchIsKeptWithinWhatABackendCanPlay(float set, float expected)
    {
        NewRuntime();
        var src = Source();
        src.Pitch = set;
        Assert.Equal(expected, src.Pitch);
    }

    /// <summary>
    /// Writes each call as a line of text, so a test can compare order and values together. Start
    /// includes the position, which shows whether a voice was picked up midway. With Throw set it
    /// fails before recording anything.
    /// </summary>
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Calls = new();
        public bool Throw;
        public void Start(AudioVoice v) { if (Throw) throw new InvalidOperationException("device lost"); Calls.Add($"start {v.Id} {v.Clip.Name} {v.Position:0.0}"); }
        public void Update(AudioVoice v) => Calls.Add($"update {v.Id} {v.Position:0.0} vol {v.Volume:0.0} pitch {v.Pitch:0.0}{(v.Paused ? " paused" : "")}");
        public void Stop(int id) => Calls.Add($"stop {id}");
    }

    [Fact]
    public void BackendMirrorsVoicesByStableIdAtEachFrameEnd()
    {
        var rt = NewRuntime();
        var be = new RecordingBackend();
        rt.Audio.Backend = be;
        var src = Source(clip: Clip("Music", 5f), loop: true);
        src.Play();
        src.PlayOneShot(Clip("Gone", 1f));
        // Stop ends the one-shot too, which is why a single voice is left after the next Play.
        src.Stop();                                   // started and stopped in one frame: never reaches the device
        src.Play();
        int id = Assert.Single(rt.Audio.Voices).Id;
        Assert.Empty(be.Calls);

        rt.Frame(0.1f);
        rt.Audio.ListenerVolume = 0.5f;
        // The second frame advances 0.1 * 1.5 = 0.15, recorded as 0.2. The update carries the new
        // position, so voices advance before the backend is told.
        src.Pitch = 1.5f;
        rt.Frame(0.1f);
        // A restart gives a new id, so the backend sees a stop for the old voice and then a start
        // for the new one, not an update.
        src.Play();
        int id2 = rt.Audio.Voices[0].Id;
        rt.Frame(0.1f);
        Assert.Equal(new[]
        {
            $"start {id} Music 0.0",
            $"update {id} 0.2 vol 0.5 pitch 1.5",
            $"stop {id}",
            $"start {id2} Music 0.0",
        }, be.Calls);

        be.Calls.Clear();
        var second = new RecordingBackend();
        // The swap takes effect in the next frame: the old backend is told to stop the voice, and
        // the new one starts it under the same id at its current position, not from 0.
        rt.Audio.Backend = second;                    // the old device lets go, the new one picks up
        rt.Frame(0.1f);
        Assert.Equal(new[] { $"stop {id2}" }, be.Calls);
        Assert.Equal(new[] { $"start {id2} Music 0.2" }, second.Calls);
    }

    [Fact]
    public void AFailingBackendIsDroppedAndTheGameRunsOnSilent()
    {
        var rt = NewRuntime();
        var be = new RecordingBackend { Throw = true };
        rt.Audio.Backend = be;
        // Clearing the log first ensures the error found below comes from this failure.
        Log.Clear();
        var src = Source(clip: Clip("Music", 5f), loop: true);
        src.Play();
        rt.Frame(0.1f);
        Assert.Null(rt.Audio.Backend);
        Assert.True(Log.Contains("device lost", LogLevel.Error));
        // Position keeps advancing with no backend: one starting frame and three more give 0.3, so
        // game code reading Time is unaffected.
        Run(rt, 3);
        Assert.Equal(0.3f, src.Time, 3);
    }

    [Fact]
    public void ClipsClipTheirSamplesAndEncodeAsWav()
    {
        var clip = new AudioClip("x", new[] { 0f, 2f, -3f, float.NaN, 0.5f }, 22050);
        Assert.Equal(new[] { 0f, 1f, -1f, 0f, 0.5f }, clip.Samples.ToArray());
        // Samples scale by 32767 on both sides, so -1 becomes -32767, and 0.5 gives 16383.5,
        // rounded to 16384.
        Assert.Equal(new short[] { 0, 32767, -32767, 0, 16384 }, clip.ToPcm16());
        var wav = clip.EncodeWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        // Offset 40 holds the data size, five samples of two bytes. Samples begin at 44, so offset
        // 46 is the second one, the 2 that was clipped to full scale.
        Assert.Equal(10, BitConverter.ToInt32(wav, 40));
        Assert.Equal(32767, BitConverter.ToInt16(wav, 46));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", new float[1], 0));
    }
}
