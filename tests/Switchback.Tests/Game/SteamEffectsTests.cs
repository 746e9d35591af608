/*
 * Counts the puffs that an engine's chimney and safety valve give off over two simulated seconds.
 * Each test goes through Run, which builds a fresh one-engine scene, sets the game state, moves
 * the engine by hand frame by frame and returns both emitters' totals. The tests then compare
 * those totals across speeds, game states and drawn or undrawn runs.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.State;
using Switchback.Game.Train;
using Xunit;

namespace Switchback.Tests.Game;

public class SteamEffectsTests : IDisposable
{
    /// <summary>
    /// Runs after each case, so the static game state goes back to its zero member, InitialDelay,
    /// and the last scene is dropped.
    /// </summary>
    public void Dispose()
    {
        GlobalVariables.mGameState = default;
        Runtime.Reset();
    }

    /// <summary>An engine with its chimney and valves, run along at <paramref name="speed"/> for two seconds in
    /// <paramref name="state"/>; what each emitter gave off.</summary>
    static (int Smoke, int Steam) Run(bool drawn, float speed, eGAME_STATE state)
    {
        // A new runtime for each call lets one test compare several runs without carrying over
        // earlier puffs.
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        ParticleEmitter smoke = null!, steam = null!;
        rt.Scenes.Register("Line", _ =>
        {
            var engine = new SceneObject("Engine");
            // With no play on start and no burst, the totals reflect what SteamEffects asks for.
            smoke = new SceneObject("ChimneySmoke", engine).AddComponent<ParticleEmitter>(e => { e.PlayOnStart = false; e.BurstCount = 0; });
            steam = new SceneObject("SafetyValveSteam", engine).AddComponent<ParticleEmitter>(e => { e.PlayOnStart = false; e.BurstCount = 0; });
            engine.AddComponent<SteamEffects>(f => { f.Smoke = smoke; f.Steam = steam; f.WheelRadius = 0.8f; });
        });
        rt.Scenes.LoadNow("Line");
        rt.Drawn = drawn;
        GlobalVariables.mGameState = state;
        var engine = SceneObject.Find("Engine")!;
        for (int i = 0; i < 120; i++)
        {
            // The engine has to move before the frame is run, since its speed can only be seen
            // from the change in position.
            engine.Transform.Position += new Vector3(0, 0, speed / 60f);
            rt.Frame(1f / 60f);
        }
        return (smoke.Emitted, steam.Emitted);
    }

    [Fact]
    public void ChimneyBeatsFasterTheFasterTheEngineRuns()
    {
        var standing = Run(drawn: true, 0f, eGAME_STATE.GamePlay).Smoke;
        var slow = Run(drawn: true, 5f, eGAME_STATE.GamePlay).Smoke;
        var fast = Run(drawn: true, 20f, eGAME_STATE.GamePlay).Smoke;
        // a lazy wisp standing; four beats a turn of the wheels running (5 m/s on 0.8 m wheels: about 2 s × 4 beats)
        Assert.InRange(standing, 3, 7);
        Assert.InRange(slow, 6, 10);
        // At 20 m/s the engine covers 40 m, about 8 turns of a 5.03 m wheel, so about 32 beats
        // against 8.
        Assert.InRange(fast, 4 * slow - 4, 4 * slow + 4);
    }

    [Theory]
    [InlineData(eGAME_STATE.Station, true)]
    [InlineData(eGAME_STATE.GamePlay, false)]
    public void LetsOffSteamOnlyAtAStop(eGAME_STATE state, bool steams)
    {
        int puffs = Run(drawn: true, 0f, state).Steam;
        if (steams) Assert.True(puffs > 20, $"{puffs} puffs of steam in 2 s");
        else Assert.Equal(0, puffs);
    }

    [Fact]
    public void ARunThatDrawsNothingGivesOffNothing()
    {
        Assert.Equal((0, 0), Run(drawn: false, 15f, eGAME_STATE.GamePlay));
        Assert.Equal((0, 0), Run(drawn: false, 0f, eGAME_STATE.Station));
    }
}
