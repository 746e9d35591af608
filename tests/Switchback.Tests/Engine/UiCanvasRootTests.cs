/*
 * Checks that a canvas's root status and scale keep up with changes made after the scene is built.
 * One test rearranges the objects above an inner canvas, runs a frame and expects IsRootCanvas and
 * OrderedCanvases to agree; the other resizes the screen and edits the scaling settings.
 */
using System.Numerics;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

/// <summary>Whether a canvas is an overlay of its own, and its scale, follow the hierarchy and the screen
/// from frame to frame.</summary>
public class UiCanvasRootTests
{
    /// <summary>
    /// The flag is the expected IsRootCanvas after the change; beforehand it must be the opposite.
    /// The strings must match those in the test, or one of its two root checks fails.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "put under another canvas", false },
        { "its parent gets a canvas", false },
        { "the canvas above is destroyed", true },
        { "taken out from under the canvas", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ACanvasIsAnOverlayOnlyWithNoCanvasAbove(string change, bool root)
    {
        Canvas inner = null!, outer = null!;
        SceneObject holder = null!;
        var rt = UiFixture.Build(() =>
        {
            outer = UiFixture.Canvas("Outer").GetComponent<Canvas>()!;
            // A plain object between the two canvases: the changes happen to it or above it, so
            // inner's own parent stays the same.
            holder = SceneObject.CreateUi("Holder");
            inner = UiFixture.Canvas("Inner").GetComponent<Canvas>()!;
            inner.Transform.SetParent(holder.Transform);
            if (change is "the canvas above is destroyed" or "taken out from under the canvas") holder.Transform.SetParent(outer.Transform);
        });
        bool before = inner.IsRootCanvas;
        Assert.Equal(!root, before);
        switch (change)
        {
            case "put under another canvas": holder.Transform.SetParent(outer.Transform); break;
            case "its parent gets a canvas": holder.AddComponent<Canvas>(); break;
            case "the canvas above is destroyed": SceneObject.Destroy(outer); break;
            case "taken out from under the canvas": holder.Transform.SetParent(null); break;
        }
        rt.Frame(InputScript.Dt);
        Assert.Equal(root, inner.IsRootCanvas);
        Assert.Equal(root, rt.Ui.OrderedCanvases().Contains(inner));
    }

    [Fact]
    public void TheScaleFollowsTheScreenAndTheCanvasSettings()
    {
        Canvas canvas = null!;
        var rt = UiFixture.Build(() => canvas = UiFixture.Canvas("HUD").GetComponent<Canvas>()!);
        Assert.Equal(1f, canvas.ScaleFactor, 4);
        rt.Screen.Width = 2560;
        rt.Screen.Height = 1440;
        rt.Frame(InputScript.Dt);
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        Assert.Equal(2f, canvas.Transform.LocalScale.X, 4);
        // 2560 / 640 and 1440 / 360 are both 4, so the match setting makes no difference yet.
        canvas.ReferenceResolution = new Vector2(640, 360);
        rt.Frame(InputScript.Dt);
        Assert.Equal(4f, canvas.ScaleFactor, 4);
        // At 0 only the width counts: 2560 / 640 stays 4 although the height ratio drops to 1.
        canvas.MatchWidthOrHeight = 0f;
        rt.Screen.Height = 360;
        rt.Frame(InputScript.Dt);
        Assert.Equal(4f, canvas.ScaleFactor, 4);
        // At 1 only the height counts, 360 / 360 = 1, and ScaleFactor shows it without another
        // frame.
        canvas.MatchWidthOrHeight = 1f;
        Assert.Equal(1f, canvas.ScaleFactor, 4);
    }
}
