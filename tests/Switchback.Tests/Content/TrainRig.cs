using System.Numerics;
using Switchback.Content.Trains;
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.Train;

namespace Switchback.Tests.Content;

/// <summary>A copy of one train template on a long straight (or a curve), driven without a level: a level controller that
/// never starts (its object stays inactive, so its hooks do not run) stands in as <see cref="GamePlayManager.Instance"/>,
/// giving the drive its throttle and brake.</summary>
internal sealed class TrainRig
{
    public const float Dt = 1f / 60f;

    /// <summary>Length of each frame <see cref="Step"/> runs.</summary>
    public float FrameTime = Dt;

    public required Runtime Runtime;
    public required SceneObject Train;
    public required GamePlayManager Controller;
    public required TrainFigures Model;
    public required List<GuidePiece> Pieces;

    public TrainMovementScript Drive => Train.GetComponent<TrainMovementScript>()!;
    public RailConsist Consist => Train.GetComponent<RailConsist>()!;
    public RigidBody Engine => Train.FindChild("Engine")!.GetComponent<RigidBody>()!;
    public float Speed => Drive.m_fTrainSpeed;
    public float Time;

    /// <summary>The train's copy sits at <paramref name="trainPos"/> on a line along +Z from the origin; with
    /// <paramref name="curveRadius"/> the line starts with a right-hand curve.</summary>
    public static TrainRig Create(int index, float trainPos = 150f, float curveRadius = 0f, float yaw = 0f)
    {
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        GlobalVariables.mGameState = eGAME_STATE.GamePlay;
        LevelEnabler.TrainDirection = 1;
        LevelEnabler.ReverseDone = false;
        GamePlayManager gm = null!;
        SceneObject template = null!;
        var pieces = new List<GuidePiece>();
        rt.Scenes.Register("TrainRig", _ =>
        {
            var pos = Vector3.Zero;
            var heading = Vector3.UnitZ;
            void Lay(Vector3[] points)
            {
                var o = new SceneObject("Line" + pieces.Count);
                o.Transform.Position = pos;
                o.Transform.Rotation = MathX.LookRotation(heading, Vector3.UnitY);
                var g = o.AddComponent<GuidePiece>(p => p.Points = points);
                g.FitCollider();
                pieces.Add(g);
                pos = g.EndPoint;
                heading = g.EndTangent;
            }
            if (curveRadius > 0) Lay(GuidePiece.Arc(curveRadius, 60f));
            for (int i = 0; i < 16; i++) Lay(GuidePiece.Straight(500f));
            var holder = new SceneObject("LevelController");
            holder.SetActive(false);
            gm = holder.AddComponent<GamePlayManager>();
            template = TrainFactory.CreateTemplate(index);
        });
        rt.Scenes.LoadNow("TrainRig");
        GamePlayManager.Instance = gm;
        var (at, tangent) = PointOn(pieces, trainPos);
        var rot = MathX.LookRotation(tangent, Vector3.UnitY) * MathX.Euler(0, yaw, 0);
        var train = SceneObject.Instantiate(template, at, rot);
        return new TrainRig { Runtime = rt, Train = train, Controller = gm, Model = TrainFactory.All[index], Pieces = pieces };
    }

    static (Vector3, Vector3) PointOn(List<GuidePiece> pieces, float distance)
    {
        foreach (var g in pieces)
        {
            if (distance <= g.Length) { g.Sample(distance, out var p, out var t); return (p, t); }
            distance -= g.Length;
        }
        throw new ArgumentOutOfRangeException(nameof(distance));
    }

    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / FrameTime);
        for (int i = 0; i < frames; i++) Step();
    }

    public void Step()
    {
        Runtime.Frame(FrameTime);
        Time += FrameTime;
    }

    /// <summary>Runs until <paramref name="done"/> holds or the time is up; the simulated seconds taken, or null.</summary>
    public float? RunUntil(Func<bool> done, float limit)
    {
        float start = Time;
        while (Time - start < limit)
        {
            Step();
            if (done()) return Time - start;
        }
        return null;
    }

    public void Throttle(float value)
    {
        Controller.mb_IsBreak = false;
        Controller.f_DiffInSpeed = value;
    }

    /// <summary>What the brake button does: full brake, throttle below zero.</summary>
    public void Brake()
    {
        Controller.mb_IsBreak = true;
        Controller.f_DiffInSpeed = -1f;
    }
}
