using System.Numerics;
using Switchback.Content.Trains;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Content;

/// <summary>The far chase view ("TrainFullView") keeps the train out from under the HUD: the speed dial, limit sign
/// and throttle down the right, the buttons at the lower left, the junction slider along the bottom.</summary>
public class TrainViewTests
{
    public static TheoryData<int> AllTrains() => new(Enumerable.Range(0, TrainFactory.All.Length));

    [Theory]
    [MemberData(nameof(AllTrains))]
    public void TheFarChaseViewShowsTheTrainClearOfTheHud(int index)
    {
        var t = TrainFactory.CreateTemplate(index);
        var engine = t.FindChild("Engine")!;
        var view = engine.FindChild("TrainFullView")!.Transform;
        var layout = TrainLayout.For(TrainFactory.All[index].Family);
        float length = TrainFactory.LengthOf(index);
        Vector2 OnScreen(Vector3 local)
        {
            var d = engine.Transform.TransformPoint(local) - view.Position;
            float z = Vector3.Dot(d, view.Forward), x = Vector3.Dot(d, view.Right), y = Vector3.Dot(d, view.Up);
            Assert.True(z > 0f);
            float tan = MathF.Tan(55f / 2 * MathX.Deg2Rad);
            return new Vector2(0.5f + x / (z * tan * 16f / 9f) / 2, 0.5f - y / (z * tan) / 2);
        }
        float nose = layout.EngineLength / 2;
        // the HUD's controls at 1280×720, as fractions of the screen from its top left: the limit sign, speed dial and
        // throttle; the reverse, brake and horn buttons; the junction slider
        var hud = new[] { (0.70f, 0.56f, 0.87f, 0.97f), (0.88f, 0.46f, 0.99f, 0.96f), (0.02f, 0.58f, 0.24f, 0.96f), (0.27f, 0.82f, 0.52f, 0.96f) };
        // the engine's nose, roof and back, and the first coach, all in sight and under none of them
        var seen = new[]
        {
            new Vector3(0, 1f, nose), new Vector3(0, layout.RoofTop, nose), new Vector3(layout.HalfWidth, 1f, nose - layout.EngineLength),
            new Vector3(0, 1f, nose - layout.EngineLength - layout.CoachLength / 2),
        };
        foreach (var p in seen)
        {
            var s = OnScreen(p);
            Assert.InRange(s.X, 0.05f, 0.95f);
            Assert.InRange(s.Y, 0.15f, 0.95f);
            Assert.DoesNotContain(hud, r => s.X > r.Item1 && s.X < r.Item3 && s.Y > r.Item2 && s.Y < r.Item4);
        }
        // the coaches run off to the upper left, over the buttons
        var tail = OnScreen(new Vector3(0, 1f, nose - length));
        Assert.InRange(tail.X, 0.05f, 0.5f);
        Assert.InRange(tail.Y, 0.15f, 0.5f);
    }
}
