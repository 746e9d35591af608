using System.Numerics;
using Switchback.Content.Scenes;
using Switchback.Content.Trains;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Content;

/// <summary>The showroom's view of each train, whatever its length: the whole train in the part of the screen right of
/// the panel column.</summary>
public sealed class ShowroomTests
{
    public static TheoryData<int> AllTrains() => TrainTests.AllTrains();

    [Theory]
    [MemberData(nameof(AllTrains))]
    public void TheCameraFramesTheWholeTrainBesideThePanel(int index)
    {
        Runtime.Reset();
        var train = TrainFactory.CreateDisplay(index);
        var (eye, look) = TrainSelectionScene.FrameTrain(train);
        var view = MathX.LookRotation(look - eye, Vector3.UnitY);
        var (f, right, up) = (MathX.Rotate(view, Vector3.UnitZ), MathX.Rotate(view, Vector3.UnitX), MathX.Rotate(view, Vector3.UnitY));
        float ty = MathF.Tan(TrainSelectionScene.FieldOfView * 0.5f * MathX.Deg2Rad), tx = ty * TrainSelectionScene.Aspect;
        var corners = TrainSelectionScene.Corners(train);
        // every vehicle of the train is drawn, and each is seen
        Assert.Equal(1 + TrainFactory.All[index].CoachCount, train.Transform.ChildCount);
        float minX = 1, maxX = 0, minY = 1, maxY = 0;
        foreach (var c in corners)
        {
            var q = c - eye;
            float z = Vector3.Dot(q, f);
            Assert.True(z > 1f, $"a corner {c} is behind the camera");
            float x = 0.5f + 0.5f * Vector3.Dot(q, right) / (z * tx), y = 0.5f + 0.5f * Vector3.Dot(q, up) / (z * ty);
            (minX, maxX, minY, maxY) = (MathF.Min(minX, x), MathF.Max(maxX, x), MathF.Min(minY, y), MathF.Max(maxY, y));
        }
        // the panel column ends at 44 % of the width, the header starts at 84 % of the height, the Next arrow at 91 %
        Assert.True(minX >= 0.45f && maxX <= 0.91f, $"the train spans {minX:P0} to {maxX:P0} across");
        Assert.True(minY >= 0.08f && maxY <= 0.84f, $"the train spans {minY:P0} to {maxY:P0} up");
        // and it fills its frame: not a speck in the distance
        Assert.True(maxX - minX >= 0.35f || maxY - minY >= 0.55f, $"the train fills only {maxX - minX:P0} by {maxY - minY:P0}");
    }
}
