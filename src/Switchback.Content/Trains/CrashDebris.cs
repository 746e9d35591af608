using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.Trains;

/// <summary>What flies off where a coach hits, besides the first puff of dust and the sparks: pieces of body and glass
/// thrown up and falling back, and a low cloud of dust rolling out along the ground. The crash is shown in slow
/// motion, so these are sized to be watched for a few seconds.</summary>
public static class CrashDebris
{
    public static void AddTo(SceneObject impact)
    {
        var pieces = new SceneObject("Debris", impact);
        pieces.AddComponent<ParticleEmitter>(e =>
        {
            e.BurstCount = 40; e.Lifetime = 2.2f; e.LifetimeSpread = 0.4f; e.Speed = 6.5f; e.SpeedSpread = 3f; e.SpreadAngle = 60f;
            e.Gravity = 1f; e.Drag = 0.15f; e.StartSize = 0.32f; e.EndSize = 0.22f;
            e.StartColor = new Color(0.5f, 0.47f, 0.43f, 1f); e.EndColor = new Color(0.36f, 0.34f, 0.31f, 0.7f); e.Seed = 31;
        });
        var glass = new SceneObject("Glass", impact);
        glass.AddComponent<ParticleEmitter>(e =>
        {
            e.BurstCount = 24; e.Lifetime = 1.6f; e.LifetimeSpread = 0.4f; e.Speed = 5f; e.SpeedSpread = 2.5f; e.SpreadAngle = 70f;
            e.Gravity = 1f; e.Drag = 0.2f; e.StartSize = 0.14f; e.EndSize = 0.1f;
            e.StartColor = new Color(0.78f, 0.88f, 0.95f, 0.95f); e.EndColor = new Color(0.6f, 0.72f, 0.82f, 0.3f); e.Seed = 37;
        });
        var cloud = new SceneObject("GroundDust", impact);
        cloud.Transform.LocalPosition = new Vector3(0f, -0.8f, 0f);
        cloud.AddComponent<ParticleEmitter>(e =>
        {
            e.BurstCount = 28; e.Lifetime = 3.2f; e.LifetimeSpread = 0.3f; e.Speed = 4f; e.SpeedSpread = 1.5f; e.SpreadAngle = 85f;
            e.Gravity = -0.02f; e.Drag = 0.9f; e.StartSize = 1.4f; e.EndSize = 5.5f; e.SpawnBox = new Vector3(1.5f, 0.2f, 1.5f);
            e.StartColor = new Color(0.58f, 0.52f, 0.42f, 0.7f); e.EndColor = new Color(0.64f, 0.6f, 0.54f, 0f); e.Seed = 41;
        });
    }
}
