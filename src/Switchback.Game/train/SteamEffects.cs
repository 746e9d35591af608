using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.State;

namespace Switchback.Game.Train;

/// <summary>
/// What a train gives off for the eye: a steam engine's chimney puffs smoke in time with its wheels, thicker with the
/// throttle open, and it lets off steam while it stands at a platform; every train throws sparks from its wheels when
/// it brakes hard at speed. All through <see cref="ParticleEmitter"/>s (drawn in the particle pass's single batch);
/// a run that draws nothing (headless, tests: <see cref="Runtime.Drawn"/> off) skips them.
/// </summary>
public sealed class SteamEffects : Behaviour
{
    /// <summary>The chimney's smoke (steam engines only).</summary>
    public ParticleEmitter? Smoke;
    /// <summary>Steam let off at a stop (steam engines only).</summary>
    public ParticleEmitter? Steam;
    /// <summary>Sparks at the wheels under hard braking.</summary>
    public ParticleEmitter? Sparks;
    /// <summary>Driving wheel radius, for the beat of the exhaust (four beats a turn).</summary>
    public float WheelRadius = 0.75f;
    /// <summary>Speed (world units a second) above which a brake application throws sparks.</summary>
    public float SparkSpeed = 9f;

    Vector3 _last;
    bool _hasLast;
    float _beat;

    public override void FrameUpdate()
    {
        bool on = Runtime.Current.Drawn;
        float dt = GameTime.DeltaTime;
        var p = Transform.Position;
        float v = _hasLast && dt > 0f ? Vector3.Distance(p, _last) / dt : 0f;
        if (v > 80f) v = 0f; // a placement jump
        _last = p;
        _hasLast = true;
        var gm = GamePlayManager.Instance;
        var state = GlobalVariables.mGameState;
        float throttle = gm?.f_DiffInSpeed ?? 0f;
        bool braking = gm != null && gm.mb_IsBreak;
        if (Smoke != null)
        {
            Smoke.Rate = 0f;
            if (on && state != eGAME_STATE.Crash)
            {
                // a lazy wisp standing, a beat per quarter turn of the wheels moving
                float beats = v / (MathF.Tau * WheelRadius) * 4f;
                if (v < 0.5f) Smoke.Rate = 2.5f;
                else
                {
                    _beat += beats * dt;
                    int puffs = (int)_beat;
                    if (puffs > 0)
                    {
                        _beat -= puffs;
                        Smoke.Emit(Math.Min(3, puffs));
                    }
                }
                float open = MathX.Clamp01(throttle);
                // the throttle open: bigger, faster puffs (not more of them: each costs its pixels)
                Smoke.StartSize = 0.6f + 0.3f * open;
                Smoke.EndSize = 2.0f + 1.2f * open;
                Smoke.Speed = 3.2f + 2.5f * open;
            }
        }
        if (Steam != null) Steam.Rate = on && state == eGAME_STATE.Station ? 26f : 0f;
        if (Sparks != null) Sparks.Rate = on && braking && v > SparkSpeed && state == eGAME_STATE.GamePlay ? 30f + v * 2f : 0f;
    }
}
