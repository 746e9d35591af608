/*
 * Builds small scenes through UiFixture and checks what CollectDrawList returns for them. One test
 * reads the list as a string of element names, which shows order and visibility together. The
 * other looks items up by name and checks the pixels, rotation, scale and colour they carry. State
 * is changed after the scene is built and the list is collected again, so the tests also show that
 * it follows the current scene.
 */
using System.Numerics;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

public class UiDrawTests
{
    /// <summary>
    /// Joining the names in list order lets one string comparison catch a wrong order, a missing
    /// element and an extra one.
    /// </summary>
    static string Names(Runtime rt) => string.Join(" ", rt.Ui.CollectDrawList().Select(d => d.Element.Name));

    [Fact]
    public void DrawListRunsBackToFrontAndLeavesOutWhatIsHidden()
    {
        SceneObject? inactive = null, nestedGroup = null;
        UiImage? disabledImage = null;
        var rt = UiFixture.Build(() =>
        {
            // Front is created first yet must come last, because its sort order of 3 beats the
            // default 0 of Back and Mid. Those two tie, so their order of creation decides.
            var front = UiFixture.Canvas("Front", sortOrder: 3);
            UiFixture.Box(front, "F", new(100, 100), new(10, 10));
            var back = UiFixture.Canvas("Back");
            var a = UiFixture.Box(back, "A", new(100, 100), new(50, 50));
            UiFixture.Box(a, "A1", new(10, 10), new(10, 10));
            // Built without an image, so the UiText added next is what puts A2 in the list.
            var label = UiFixture.Box(a, "A2", new(10, 10), new(10, 10), image: false);
            label.AddComponent<UiText>().Text = "hi";
            inactive = UiFixture.Box(back, "Gone", new(5, 5), new(5, 5));
            inactive.SetActive(false);
            disabledImage = UiFixture.Box(back, "Off", new(5, 5), new(5, 5)).GetComponent<UiImage>();
            disabledImage!.Enabled = false;
            nestedGroup = SceneObject.CreateUi("Group", back);
            nestedGroup.AddComponent<Canvas>();
            UiFixture.Box(nestedGroup, "G1", new(5, 5), new(5, 5));
            var mid = UiFixture.Canvas("Mid");
            UiFixture.Box(mid, "M", new(100, 100), new(10, 10));
            var hiddenCanvas = UiFixture.Canvas("Hidden", sortOrder: 10);
            UiFixture.Box(hiddenCanvas, "H", new(100, 100), new(10, 10));
            hiddenCanvas.GetComponent<Canvas>()!.Enabled = false;
        });

        Assert.Equal("A A1 A2 G1 M F", Names(rt));
        // Turning off the nested canvas must take G1 out while its siblings under Back stay. Gone
        // and Off then appear in their hierarchy places, after A's subtree and before M.
        nestedGroup!.GetComponent<Canvas>()!.Enabled = false;
        inactive!.SetActive(true);
        disabledImage!.Enabled = true;
        Assert.Equal("A A1 A2 Gone Off M F", Names(rt));
    }

    [Fact]
    public void DrawItemsCarryPixelsRotationScaleAndButtonTint()
    {
        SceneObject? spinner = null, button = null, label = null;
        var rt = UiFixture.Build(() =>
        {
            var canvas = UiFixture.Canvas("HUD");
            spinner = UiFixture.Box(canvas, "Wheel", new(640, 360), new(100, 50));
            spinner.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            button = UiFixture.Box(canvas, "Go", new(200, 200), new(100, 100));
            button.GetComponent<UiImage>()!.Color = new Color(1, 0.5f, 1, 1);
            button.AddComponent<Button>().PressedColor = new Color(0.5f, 0.5f, 0.5f, 1);
            label = UiFixture.Box(canvas, "Caption", new(100, 600), new(200, 40), image: false);
            label.AddComponent<UiText>().FontSize = 20;
        }, 2560, 1440);

        // ToDictionary throws on a duplicate key, so this also requires one draw item per element
        // name.
        var items = rt.Ui.CollectDrawList().ToDictionary(d => d.Element.Name);
        var wheel = items["Wheel"];
        Assert.Equal(90f, wheel.Rotation, 3);
        UiFixture.AssertRect(new Rect(1280 - 50, 720 - 100, 100, 200), wheel.ScreenRect, 0.05f); // turned on its side, doubled
        // The scale is 2, so the wheel is 200 x 100 pixels about (1280, 720). Its own bottom-left
        // corner, (-100, -50) from the centre, turns by 90 degrees to (50, -100). BottomLeft
        // therefore follows the element round and is not the corner of ScreenRect.
        Assert.True(Vector2.Distance(new Vector2(1280 + 50, 720 - 100), wheel.BottomLeft) < 0.05f, $"{wheel.BottomLeft}");
        Assert.Equal(new Vector2(2, 2), items["Caption"].Scale);
        Assert.IsType<UiText>(items["Caption"].Element);
        Assert.Equal(new Color(1, 0.5f, 1, 1), items["Go"].Color);

        // The button's centre (200, 200) is in reference units, which is pixel (400, 400) at scale
        // 2. The pressed colour multiplies the image colour: (1, 0.5, 1) times 0.5 gives (0.5,
        // 0.25, 0.5).
        InputScript.Press(rt, new Vector2(400, 400));
        Assert.Equal(new Color(0.5f, 0.25f, 0.5f, 1), rt.Ui.CollectDrawList().Single(d => d.Element.Name == "Go").Color);
        InputScript.Release(rt, new Vector2(400, 400));
        button!.GetComponent<Button>()!.Interactable = false;
        Assert.True(rt.Ui.CollectDrawList().Single(d => d.Element.Name == "Go").Color.A < 1f);
        Assert.NotNull(label);
        Assert.NotNull(spinner);
    }
}
