/*
 * Puts a box in the way of a driving train, or right against its side, and checks what the
 * collision does to the level, the coaches and the box. LevelFixture supplies the running level;
 * each test adds the obstacle, steps the frames, then reads the game state, the crash flag, the
 * bodies and the number of camera markers. A log component on a coach records its contacts, so a
 * test can compare the effects with the collision that caused them or prove that a contact took
 * place.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.Train;
using Switchback.Tests.Game.Fixtures;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>A coach that hits an obstacle: the coaches go free, the obstacle is knocked about, the crash camera gets
/// its marker and the level fails as a crash.</summary>
public class CrashTests
{
    /// <summary>Records the collisions its object takes part in.</summary>
    sealed class CollisionLog : Behaviour
    {
        public readonly List<Collision> Seen = new();
        public override void OnCollision(Collision collision) => Seen.Add(collision);
    }

    /// <summary>
    /// The box gets a collider but no RigidBody, so a body found on it later was added by the crash
    /// or by the test itself.
    /// </summary>
    static SceneObject Obstacle(Vector3 at, Vector3 size, string tag = "Obstacle")
    {
        var o = new SceneObject("Blocker") { Tag = tag };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>(b => b.Size = size);
        return o;
    }

    /// <summary>
    /// Spawned copies are recognised by a name that starts with "Dust", so the template's name
    /// matters to the count.
    /// </summary>
    static SceneObject DustTemplate()
    {
        var t = SceneObject.CreateTemplate("Dust");
        t.AddComponent<ParticleEmitter>(e => { e.BurstCount = 5; e.Lifetime = 0.5f; });
        return t;
    }

    /// <summary>
    /// Inactive objects are included, so a marker that was switched off would still be counted.
    /// </summary>
    static int Markers(LevelFixture fx) =>
        fx.PlayerTrain.GetComponentsInChildren<Transform>(includeInactive: true).Count(t => t.SceneObject.Name == "LevelFailedCameraView");

    [Fact]
    public void HittingAnObstacleFailsTheLevelAsACrashWhileTheCoachesTumbleFree()
    {
        var fx = LevelFixture.Driving();
        Runtime.Current.Physics.SolidGround = 0f;
        var log = fx.Part("Engine").AddComponent<CollisionLog>();
        fx.EngineHandler._Particle = DustTemplate();
        // The box stands on height 0 and its near face is at z = 29, so the train has to drive
        // into it.
        var blocker = Obstacle(new Vector3(0f, 1.5f, 30f), new Vector3(3f, 3f, 2f));
        // a train's weight, so that it shoves the obstacle
        fx.Body("Engine").Mass = fx.Body("Coach").Mass = 20000f;
        fx.SetSpeed(10f);
        fx.RunUntil(() => LevelFixture.State == eGAME_STATE.LevelFailed, 400);

        Assert.True(fx.Gm.mb_isCrashed);
        Assert.Equal(e_CAMERA_MODE.CrashView, GlobalVariables.mCameraMode);
        // Looked up by the other object, since the log keeps every collision of the engine, not
        // only this one.
        var hit = log.Seen.First(c => c.OtherSceneObject == blocker);
        var engine = fx.Part("Engine");
        // one effect per contact point, one marker at the first
        Assert.Equal(hit.ContactPoints.Count, engine.Transform.Children.Count(c => c.SceneObject.Name.StartsWith("Dust")));
        Assert.Equal(1, Markers(fx));
        var marker = engine.FindDescendant("LevelFailedCameraView")!;
        Assert.True(Vector3.Distance(hit.ContactPoints[0], marker.Transform.Position) < 1f);

        // The blocker was built without a body, so finding one here shows that the crash gave it
        // one.
        var obstacleBody = blocker.GetComponent<RigidBody>()!;
        Assert.Equal(500f, obstacleBody.Mass);
        Assert.True(obstacleBody.Solid);
        Assert.True(fx.Consist.Derailed);
        var coach = fx.Body("Coach");
        Assert.False(coach.IsOnRails);
        Assert.True(coach.Solid);

        var before = coach.Transform.Position;
        // The coach's position was stored before this wait, so the later difference is movement
        // after the derailment.
        fx.Seconds(0.6f);
        Assert.Equal("Crashed !", fx.LFTitle.Text);
        Assert.NotEqual(before, coach.Transform.Position); // moved on as a free body
        // the obstacle is pushed along by the train
        Assert.True(blocker.Transform.Position.Z > 31f, $"blocker at {blocker.Transform.Position}");
        // the marker rides with the coach it belongs to
        Assert.Equal(engine.Transform, marker.Transform.Parent);
    }

    [Fact]
    public void TwoCoachesHittingInOneStepMakeOneCrash()
    {
        var fx = LevelFixture.Driving();
        fx.EngineHandler._Particle = DustTemplate();
        var logs = new[] { fx.Part("Engine").AddComponent<CollisionLog>(), fx.Part("Coach").AddComponent<CollisionLog>() };
        // beside the whole train: both bodies touch it at the same step
        Obstacle(new Vector3(1.8f, 1.5f, -5f), new Vector3(2f, 2f, 20f));
        fx.Frames(1);
        // Both logs must be filled after the single frame; without that, one marker would prove
        // nothing about simultaneous hits.
        Assert.All(logs, l => Assert.NotEmpty(l.Seen));
        Assert.Equal(eGAME_STATE.LevelFailed, LevelFixture.State);
        Assert.Equal(1, Markers(fx));
        // The failure sound is held to the same rule as the marker: two hits, one playback.
        Assert.Single(fx.Voices.ClipsOf(fx.Sound._LevelFailed!.Name));
    }

    /// <summary>
    /// Each row breaks one condition only: the first two have the right tag in the wrong state, the
    /// last the wrong tag while driving.
    /// </summary>
    [Theory]
    [InlineData(eGAME_STATE.Station, "Obstacle")]
    [InlineData(eGAME_STATE.Pause, "Obstacle")]
    [InlineData(eGAME_STATE.GamePlay, "Untagged")]
    public void NoCrashOutsideDrivingOrWithAnUntaggedObject(eGAME_STATE state, string tag)
    {
        var fx = LevelFixture.Driving();
        GlobalVariables.mGameState = state;
        // The same box that crashes the train within one frame in the test above, so the missing
        // crash is not a missed contact.
        var blocker = Obstacle(new Vector3(1.8f, 1.5f, -5f), new Vector3(2f, 2f, 20f), tag);
        fx.Frames(2);
        Assert.Equal(state, LevelFixture.State);
        Assert.False(fx.Gm.mb_isCrashed);
        // Even the obstacle stays as it was: no body is added when the hit does not count.
        Assert.Null(blocker.GetComponent<RigidBody>());
        Assert.False(fx.Consist.Derailed);
        Assert.Equal(0, Markers(fx));
    }

    [Fact]
    public void AnObstacleWithABodyKeepsItAndGetsItsMass()
    {
        var fx = LevelFixture.Driving();
        var blocker = Obstacle(new Vector3(1.8f, 1.5f, -5f), new Vector3(2f, 2f, 20f));
        var own = blocker.AddComponent<RigidBody>(b => { b.Mass = 3f; b.IsKinematic = true; });
        fx.Frames(1);
        // Count and identity are both checked: a second body beside the first, or a replacement,
        // would fail. Only the mass changes, from 3 to 500.
        Assert.Single(blocker.GetComponents<RigidBody>());
        Assert.Same(own, blocker.GetComponent<RigidBody>());
        Assert.Equal(500f, own.Mass);
    }
}
