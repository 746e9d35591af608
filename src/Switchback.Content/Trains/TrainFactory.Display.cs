using System.Numerics;
using Switchback.Engine;
using static Switchback.Content.Trains.TrainLayout;

namespace Switchback.Content.Trains;

public static partial class TrainFactory
{
    /// <summary>A train for the showroom: its engine and first coach as they look on the line, without bodies, wheels that
    /// roll or behaviours. The root is the engine's middle, facing +Z.</summary>
    public static SceneObject CreateDisplay(int index, SceneObject? parent = null)
    {
        if (index < 0 || index >= All.Length) throw new ArgumentOutOfRangeException(nameof(index), index, $"trains are 0 to {All.Length - 1}");
        var ts = All[index];
        var meshes = MeshesFor(index);
        var l = For(ts.Family);
        var root = new SceneObject(ts.ObjectName, parent);
        var engine = new SceneObject("Engine", root);
        Renderer(engine, meshes.Engine, PaintMaterial);
        if (meshes.EngineLamps != null) Renderer(new SceneObject("Lamps", engine), meshes.EngineLamps, LampMaterial);
        var axles = l.EngineAxles(ts.Family);
        for (int i = 0; i < axles.Count; i++)
        {
            var set = new SceneObject($"EngineWheels{i + 1}", engine);
            set.Transform.LocalPosition = V(0, axles[i].Radius, axles[i].Z);
            Renderer(set, meshes.EngineWheelsets[i], PaintMaterial);
        }
        var coach = new SceneObject("Coach1", root);
        coach.Transform.LocalPosition = V(0, 0, l.EngineLength / 2 - l.CoachDistance(0));
        Renderer(coach, meshes.Coach, PaintMaterial);
        float half = DoorLeafWidth / 2;
        foreach (float side in new[] { -1f, 1f })
            foreach (float dz in new[] { half, -half })
            {
                var leaf = new SceneObject("DoorLeaf", coach);
                leaf.Transform.LocalPosition = l.DoorLeafAt(side, dz);
                Renderer(leaf, meshes.DoorLeaf, PaintMaterial);
            }
        foreach (float bz in new[] { l.CoachBogie, -l.CoachBogie })
            foreach (float a in new[] { l.AxleSpacing / 2, -l.AxleSpacing / 2 })
            {
                var set = new SceneObject("Wheels", coach);
                set.Transform.LocalPosition = V(0, l.CoachWheelRadius, bz + a);
                Renderer(set, meshes.CoachWheelset, PaintMaterial);
            }
        Renderer(new SceneObject("TailLamps", coach), meshes.TailLamps, LampMaterial);
        return root;
    }
}
