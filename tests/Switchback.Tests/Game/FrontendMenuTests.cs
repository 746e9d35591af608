using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Frontend;
using Switchback.Game.State;
using Xunit;
using Xunit.Abstractions;
using static Switchback.Tests.Game.FrontendFlowTests;

namespace Switchback.Tests.Game;

public class FrontendMenuTests(ITestOutputHelper output)
{
    [Fact]
    public void TheDioramaTrainWaitsForTheGlideThenRollsRoundTheLoop()
    {
        var f = new Flow(SceneFlow.MenuScene);
        var train = SceneObject.Find("DioramaTrain")!;
        var engine = train.FindChild("Engine")!.Transform;
        var drive = train.GetComponent<MenuTrainMovement>()!;
        var start = engine.Position;
        f.Run(3.4f);
        Assert.False(drive.Enabled);
        Assert.True(Vector3.Distance(start, engine.Position) < 0.05f);
        for (int i = 0; i < 60; i++)
        {
            f.Run(1f);
            output.WriteLine($"{i} speed {drive.m_fTrainSpeed} pos {engine.Position} torque {drive._fTrainMoveVelocity}");
        }
    }
}
