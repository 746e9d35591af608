using System.Runtime.InteropServices;
using Switchback.Desktop.Audio;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

public class AudioRaylibBackendTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetNativeEnv(string name, string value, int overwrite);

    /// <summary>Points the sound library at a device configuration of our own (the managed environment
    /// is not seen by native code, hence libc).</summary>
    static void UseAlsaConfig(string text)
    {
        // the sound library reads the file when the device opens, so it stays until the test ends
        var path = Path.Combine(Path.GetTempPath(), $"switchback-alsa-{Environment.ProcessId}-{ConfigFiles.Count}.conf");
        File.WriteAllText(path, text);
        ConfigFiles.Add(path);
        SetNativeEnv("ALSA_CONFIG_PATH", path, 1);
    }

    static readonly List<string> ConfigFiles = new();

    static AudioClip Tone(string name, float seconds, int rate = 22050)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.2f * MathF.Sin(i * 0.05f);
        return new AudioClip(name, s, rate);
    }

    static (Runtime Rt, AudioSource Music, AudioSource Fx) Scene(IAudioBackend backend)
    {
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        rt.Audio.Backend = backend;
        rt.Audio.ListenerVolume = 0f;   // tests make no noise on a real machine
        var music = new SceneObject("Music").AddComponent<AudioSource>(s => { s.Clip = Tone("Loop", 1f); s.Loop = true; });
        var fx = new SceneObject("Fx").AddComponent<AudioSource>();
        return (rt, music, fx);
    }

    static void Exercise(Runtime rt, AudioSource music, AudioSource fx, RaylibAudioBackend be, bool expectPlayback)
    {
        var click = Tone("Click", 0.05f);
        music.Play();
        fx.PlayOneShot(click);
        fx.PlayOneShot(click);
        rt.Frame(0.016f);
        Assert.Equal(expectPlayback ? 3 : 0, be.PlayingCount);

        music.Pitch = 0.2f;
        music.Pause();
        rt.Frame(0.016f);
        music.UnPause();
        music.Pitch = 0f;
        music.Time = 0.5f;
        rt.Frame(0.016f);
        for (int i = 0; i < 6; i++) rt.Frame(0.016f);   // the clicks are over
        Assert.Equal(expectPlayback ? 1 : 0, be.PlayingCount);

        music.SceneObject.SetActive(false);
        rt.Frame(0.016f);
        Assert.Equal(0, be.PlayingCount);
        Assert.False(Log.Contains("audio backend", LogLevel.Error));   // the engine never had to drop it
    }

    [Fact]
    public void WithoutADeviceItRunsSilentAndWithOneItMirrorsAndReleasesEveryVoice()
    {
        Log.Clear();
        if (!OperatingSystem.IsLinux())
        {
            // the device set-up below is Linux's; elsewhere only opening and closing is checked
            using var any = RaylibAudioBackend.Create();
            return;
        }

        // a machine whose only card is missing: the game must carry on without sound
        UseAlsaConfig("pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n");
        using (var silent = RaylibAudioBackend.Create())
        {
            Assert.True(silent.IsSilent);
            var (rt, music, fx) = Scene(silent);
            Exercise(rt, music, fx, silent, expectPlayback: false);
            Assert.Same(silent, rt.Audio.Backend);
        }

        // a device that takes the sound and throws it away
        bool haveAlsa = NativeLibrary.TryLoad("libasound.so.2", out var lib);
        if (haveAlsa) NativeLibrary.Free(lib);
        UseAlsaConfig("pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var be = RaylibAudioBackend.Create();
        try
        {
            Assert.Equal(!haveAlsa, be.IsSilent);
            var (rt, music, fx) = Scene(be);
            Exercise(rt, music, fx, be, expectPlayback: !be.IsSilent);
            Assert.Same(be, rt.Audio.Backend);

            // once closed it is silent: later voices reach it harmlessly
            be.Dispose();
            be.Dispose();
            fx.PlayOneShot(Tone("Late", 0.1f));
            rt.Frame(0.016f);
            rt.Frame(0.016f);
            Assert.True(be.IsSilent);
            Assert.Equal(0, be.PlayingCount);
            Assert.Same(be, rt.Audio.Backend);
        }
        finally
        {
            be.Dispose();
            foreach (var f in ConfigFiles) File.Delete(f);
            ConfigFiles.Clear();
        }
    }
}
