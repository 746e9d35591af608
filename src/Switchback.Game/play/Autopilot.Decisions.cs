/*
 * Acts on the zones Plan gathered, shifting their distances by the travel since then: holds the
 * horn, sets the junction slider and clicks instructions away. Held presses stay in fields between
 * calls, so a later call has to release them.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.State;
using Switchback.Game.Train;

namespace Switchback.Game.Play;

// The demo driver's decisions at horn zones, junctions and instructions.
public sealed partial class Autopilot
{

    void SoundHorns(float v, float moved, float now)
    {
        if (_horn is { IsHeld: true })
        {
            // Entered means the volume has gone dead or its entry lies over 1 + v/10 behind: 3
            // units at v = 20.
            bool entered = _hornZone == null || !_hornZone.IsLive;
            foreach (var z in _horns)
                if (z.Collider == _hornZone && z.Entry - moved < -1f - v * 0.1f) entered = true;
            if (entered || now - _hornSince > 4f)
            {
                // Plan and the search below both skip zones in this set, so one zone is not
                // sounded twice.
                if (_hornZone != null) _sounded.Add(_hornZone);
                Release(ref _horn);
                _hornZone = null;
            }
            return;
        }
        foreach (var z in _horns)
        {
            if (_sounded.Contains(z.Collider) || !z.Collider.IsLive) continue;
            // At v = 20 the horn starts 6 units before the entry; acting 1 s late moves that to 14
            // past it.
            float entry = z.Entry - moved, exit = z.Exit - moved;
            // a driver slow to react sounds it a moment into the zone
            if (exit < 0f || entry > MathF.Max(2f, v * 0.3f) - v * LateSeconds) continue;
            if (Press(ref _horn, HudNames.Horn))
            {
                _hornZone = z.Collider;
                _hornSince = now;
            }
            return;
        }
    }

    void SwitchJunctions(float v, float moved)
    {
        int want = 0;
        foreach (var z in _junctions)
        {
            // a driver slow to react swipes a moment after the approach
            float d = (z.Entry + z.Exit) * 0.5f - moved + v * LateSeconds;
            // The first match in list order wins, not the nearest.
            if (d <= MathF.Max(6f, v * 0.6f) && d >= -3f) { want = z.Direction; break; }
        }
        if (want == 0) { Release(ref _junction); return; }
        Press(ref _junction, HudNames.Junction);
        if (_junction?.Slider is { } s && s.Value != want) s.Value = want;
    }

    void AcknowledgeInstruction()
    {
        LetGoAll();
        float now = GameTime.UnscaledTime;
        if (_instructionSince < 0f) _instructionSince = now;
        if (now - _instructionSince < InstructionDelay) return;
        Activity = "reading the instruction";
        if (!Runtime.Current.Ui.Click("InsOkButton")) Runtime.Current.Ui.Click(HudNames.Brake);
        // Restarting the wait spaces repeated clicks by InstructionDelay.
        _instructionSince = now;
    }
}
