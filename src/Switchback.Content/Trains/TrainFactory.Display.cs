using System.Numerics;
using Switchback.Engine;
using static Switchback.Content.Trains.TrainLayout;

namespace Switchback.Content.Trains;

public static partial class TrainFactory
{
    /// <summary>A train for the showroom: its engine and all its coaches as they look on the line, without bodies, wheels
    /// that roll or behaviours. The root is the engine's middle, facing +Z.</summary>
    public static SceneObject CreateDisplay(int index, SceneObject? parent = null)
    {
        if (index < 0 || index >= All.Length) throw new ArgumentOutOfRangeException(nameof(index), index, $"trains are 0 to {All.Length - 1}");
        var ts = All[index];
        var meshes = MeshesFor(index);
        var l = For(ts.Family);
        var root = new SceneObject(ts.ObjectName, parent);
        var engine = new SceneObject("Engine", root);
        Renderer(engine, meshes.Engine, PaintMaterial);
        CabInside(engine, meshes);
        EngineLamps(engine, meshes);
        var axles = meshes.EngineAxles;
        for (int i = 0; i < axles.Count; i++) EngineWheelset(engine, meshes, axles, i);
        for (int k = 0; k < ts.CoachCount; k++)
        {
            var coach = new SceneObject($"Coach{k + 1}", root);
            coach.Transform.LocalPosition = V(0, 0, l.EngineLength / 2 - l.CoachDistance(k));
            Renderer(coach, meshes.Coach, PaintMaterial);
            DoorLeaves(coach, meshes, l);
            for (int b = 0; b < 2; b++) BogieWheelsets(coach, meshes, l, b);
            if (k == ts.CoachCount - 1) TailLamps(coach, meshes);
        }
        return root;
    }
}
