/*
 * Tests the drawing layer under the sprites: shapes, the raster that paints them, and the stroke
 * font. A shape is a signed distance, negative inside and positive outside, so geometry tests ask
 * Distance directly, while paint tests go through Render and read bytes or Alpha. Pixel (x, y) is
 * sampled at its centre, (x + 0.5, y + 0.5), and y grows downwards. The bounds test near the end
 * runs the shapes from Make through both routes.
 */
using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Content;

public class SpriteRasterTests
{
    /// <summary>
    /// Each call paints on its own new raster, so pictures never affect one another.
    /// </summary>
    static byte[] Render(int w, int h, Action<Raster> draw)
    {
        var r = new Raster(w, h);
        draw(r);
        return r.ToRgba8();
    }

    static int Alpha(byte[] px, int w, int x, int y) => px[(y * w + x) * 4 + 3];

    [Theory]
    [InlineData(10.3f)]
    [InlineData(25f)]
    [InlineData(31.7f)]
    public void Disc_coverage_adds_up_to_its_area_and_the_edge_is_graded(float radius)
    {
        // Off the pixel grid, so the outline crosses pixels at many different offsets. Even radius
        // 31.7 fits the 64×64 picture, reaching from 0.6 to 64 across, so no area is cut off.
        var c = new Vector2(32.3f, 31.8f);
        var px = Render(64, 64, r => r.Fill(Shapes.Circle(c, radius), Color.White));
        double area = 0;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                int a = Alpha(px, 64, x, y);
                area += a / 255.0;
                // Signed distance from the pixel's centre to the outline. Beyond one pixel,
                // coverage must be exactly full or empty; between 0.25 and 1 nothing is asserted,
                // as the value depends on how the edge crosses.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c) - radius;
                if (d < -1f) Assert.Equal(255, a);
                else if (d > 1f) Assert.Equal(0, a);
                else if (MathF.Abs(d) < 0.25f) Assert.InRange(a, 60, 195); // pixels the outline runs through are part covered
            }
        // The last argument is the tolerance, 1 % of the area: about 3.3 pixels on 333 for radius
        // 10.3.
        Assert.Equal(Math.PI * radius * radius, area, Math.PI * radius * radius * 0.01);
    }

    [Fact]
    public void Polygon_distance_is_signed_the_same_for_either_winding()
    {
        var square = new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(10, 10), new Vector2(0, 10) };
        foreach (var pts in new[] { square, square.Reverse().ToArray() })
        {
            var s = Shapes.Polygon(pts);
            // The third argument is decimal places. The point is 3 inside the left edge, the next
            // 4 beyond the right edge, and the last is 3 across and 4 down from corner (10, 10),
            // so 5 away.
            Assert.Equal(-3f, s.Distance(new Vector2(3, 5)), 4);
            Assert.Equal(4f, s.Distance(new Vector2(14, 5)), 4);
            Assert.Equal(5f, s.Distance(new Vector2(13, 14)), 4); // nearest is the corner
        }
    }

    [Fact]
    public void Combinations_add_cut_and_keep_the_overlap()
    {
        var a = Shapes.Circle(20, 20, 10);
        var b = Shapes.Circle(30, 20, 10);
        // On row 20 the first circle covers x from 10 to 30 and the second from 20 to 40, so 12,
        // 25 and 38 fall in the first only, both, and the second only.
        var inAOnly = new Vector2(12, 20);
        var inBoth = new Vector2(25, 20);
        var inBOnly = new Vector2(38, 20);
        Assert.True((a | b).Distance(inBOnly) < 0);
        Assert.True((a - b).Distance(inAOnly) < 0);
        Assert.True((a - b).Distance(inBoth) > 0);
        Assert.True((a & b).Distance(inBoth) < 0);
        Assert.True((a & b).Distance(inAOnly) > 0);
    }

    [Fact]
    public void Half_plane_is_outside_on_the_side_its_normal_points_to()
    {
        // The normal points down the picture, so the inside is above row 50: row 40 gives -10 and
        // row 60 gives 10.
        var keepAbove = Shapes.HalfPlane(new Vector2(0, 50), new Vector2(0, 1)); // rows grow downwards
        Assert.Equal(-10f, keepAbove.Distance(new Vector2(7, 40)), 4);
        Assert.Equal(10f, keepAbove.Distance(new Vector2(7, 60)), 4);
    }

    [Fact]
    public void Rotation_and_angles_turn_counter_clockwise_on_screen()
    {
        var pivot = new Vector2(50, 50);
        var pointingRight = Shapes.Capsule(pivot, pivot + new Vector2(30, 0), 2);
        var turned = pointingRight.Rotate(90, pivot);
        Assert.True(turned.Distance(pivot + new Vector2(0, -25)) < 0, "a quarter turn should point the capsule up");
        Assert.True(turned.Distance(pivot + new Vector2(25, 0)) > 0);
        // With y growing downwards, 90 degrees is up, at y = 50 - 10. The tangent there points
        // left, the way a counter-clockwise turn moves past the top.
        var up = Shapes.AnglePoint(pivot, 10, 90);
        Assert.Equal(40f, up.Y, 4);
        Assert.Equal(50f, up.X, 4);
        Assert.Equal(new Vector2(-1, 0), Shapes.Tangent(90), new ApproxVector());
    }

    sealed class ApproxVector : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and a constant is the simple way to
        /// keep that rule when equality has a tolerance.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    [Theory]
    [InlineData(0f, 90f, 45f, 225f)]   // quarter over the upper right
    [InlineData(90f, 0f, 45f, 225f)]   // the same arc given backwards
    [InlineData(150f, -150f, 0f, 180f)] // nearly a full turn with its gap on the left
    public void Arc_covers_only_its_sweep(float from, float to, float inside, float outside)
    {
        // The order of the angles does not matter: 90 to 0 is the same quarter as 0 to 90. By the
        // same rule 150 to -150 is the 300 degrees through 0, not the 60 through 180.
        var c = new Vector2(50, 50);
        var arc = Shapes.Arc(c, 20, from, to, 4);
        // Both probes lie at the arc's own radius, so only the sweep decides whether they are
        // inside.
        Assert.True(arc.Distance(Shapes.AnglePoint(c, 20, inside)) < -1.9f);
        Assert.True(arc.Distance(Shapes.AnglePoint(c, 20, outside)) > 3f);
        Assert.True(arc.Distance(c) > 10f);
    }

    [Fact]
    public void Gradient_runs_between_its_end_colours()
    {
        // RoundRect takes a centre and half sizes, so this one overshoots the 4×32 picture on all
        // sides and only the gradient sets the colours.
        var px = Render(4, 32, r => r.Fill(Shapes.RoundRect(2, 16, 10, 20, 0), Paint.Vertical(0, 32, Color.Red, Color.Blue)));
        Assert.True(px[0] > 240 && px[2] < 15, "top row should be red");
        int last = (31 * 4) * 4;
        Assert.True(px[last] < 15 && px[last + 2] > 240, "bottom row should be blue");
        // The first pixel of row 16, whose centre is 16.5 / 32 or about 52 % of the way down; a
        // straight blend leaves red near 123.
        int mid = (16 * 4) * 4;
        Assert.InRange(px[mid], 110, 145);
    }

    [Fact]
    public void Shadow_fades_out_from_its_edge()
    {
        // Half sizes 16 and 20 put the right edge at x = 32 and the top and bottom far outside the
        // picture, so along row 4 the fade depends on x alone.
        var px = Render(64, 8, r => r.Shadow(Shapes.RoundRect(16, 4, 16, 20, 0), Vector2.Zero, 6, Color.Black));
        // Edge at x = 32: half strength there, full well inside, nothing well outside, falling steadily.
        Assert.InRange(Alpha(px, 64, 31, 4), 110, 165);
        Assert.Equal(255, Alpha(px, 64, 20, 4));
        Assert.Equal(0, Alpha(px, 64, 45, 4));
        for (int x = 20; x < 45; x++) Assert.True(Alpha(px, 64, x + 1, 4) <= Alpha(px, 64, x, 4));
    }

    [Fact]
    public void Output_is_straight_alpha_and_layers_composite_over_each_other()
    {
        var px = Render(2, 1, r =>
        {
            r.Fill(Shapes.RoundRect(1, 0.5f, 5, 5, 0), Color.Red, opacity: 0.5f);
            // Covers x from 1 to 2, exactly the right pixel, so the left one shows the red layer
            // alone.
            r.Fill(Shapes.RoundRect(1.5f, 0.5f, 0.5f, 5, 0), Color.Blue, opacity: 0.5f);
        });
        // Left: half-covered red keeps its full colour with half alpha.
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, px[..4]);
        // Right: half blue over half red is 0.75 alpha, blue weighs twice red.
        Assert.Equal(191, px[7]);
        // Red keeps 0.5 × 0.5 = 0.25 of the total 0.75, a third of 255 or 85; blue has 0.5 of
        // 0.75, or 170.
        Assert.InRange(px[4], 83, 87);
        Assert.InRange(px[6], 168, 172);
    }

    [Fact]
    public void Erase_punches_a_clear_hole()
    {
        // Erase acts on what is already painted, so it must follow the fill. The second probe is
        // about 10.5 from the centre, between the hole's radius 6 and the disc's 15.
        var px = Render(32, 32, r =>
        {
            r.Fill(Shapes.Circle(16, 16, 15), Color.White);
            r.Erase(Shapes.Circle(16, 16, 6));
        });
        Assert.Equal(0, Alpha(px, 32, 16, 16));
        Assert.Equal(255, Alpha(px, 32, 16, 5));
    }

    [Fact]
    public void Stroke_font_writes_distinct_digits_and_refuses_unknown_characters()
    {
        // All ten digits share position, height and stroke, so any difference between pictures
        // comes from the glyph.
        var shapes = Enumerable.Range(0, 10).Select(d => Render(40, 48, r => r.Fill(StrokeFont.Text(d.ToString(), new Vector2(20, 24), 36, 5), Color.Black))).ToList();
        for (int i = 0; i < shapes.Count; i++)
        {
            Assert.Contains(shapes[i].Where((_, k) => k % 4 == 3), a => a == 255);
            for (int j = i + 1; j < shapes.Count; j++) Assert.NotEqual(shapes[i], shapes[j]);
        }
        Assert.True(StrokeFont.MeasureUnits("180", 0.2f) > StrokeFont.MeasureUnits("80", 0.2f));
        Assert.Throws<ArgumentException>(() => StrokeFont.Text("8?", Vector2.Zero, 10, 2));
        Assert.Throws<ArgumentException>(() => StrokeFont.Text("", Vector2.Zero, 10, 2));
    }

    [Fact]
    public void Text_is_centred_on_the_point_given()
    {
        var px = Render(100, 60, r => r.Fill(StrokeFont.Text("150", new Vector2(50, 30), 30, 5), Color.Black));
        int minX = 100, maxX = 0, minY = 60, maxY = 0;
        for (int y = 0; y < 60; y++)
            for (int x = 0; x < 100; x++)
                if (Alpha(px, 100, x, y) > 127) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y); }
        // The + 1 turns pixel indices into edges: pixels 0 to 99 span 0 to 100, with their middle
        // at 50.
        Assert.InRange((minX + maxX + 1) / 2f, 48f, 52f);
        Assert.InRange((minY + maxY + 1) / 2f, 28f, 32f);
        // Height 30 plus stroke 5 gives about 35. This check also catches a blank picture, whose
        // starting values give centres of 50.5 and 30.5, which pass, but a height of -59.
        Assert.InRange(maxY - minY + 1, 33, 37); // the height plus the stroke
    }

    /// <summary>Shapes of every kind, composed the ways the sprites compose them, on a 96×96 picture.</summary>
    public static TheoryData<string> BoundedShapes => new() { "circle", "ellipse", "thin ellipse", "roundrect", "polygon", "capsule",
        "arc", "union", "subtract", "intersect halfplane", "grow", "shrink", "outline", "mirror", "rotate", "scale", "nested" };

    /// <summary>
    /// Each name in BoundedShapes needs its own arm here. The last arm is "nested", but it takes
    /// any other string too, so a name without an arm would silently test that shape again.
    /// </summary>
    static Shape Make(string name)
    {
        var c = new Vector2(47.3f, 45.9f);
        return name switch
        {
            "circle" => Shapes.Circle(c, 20),
            "ellipse" => Shapes.Ellipse(c, 30, 12),
            "thin ellipse" => Shapes.Ellipse(c, 4, 40),
            "roundrect" => Shapes.RoundRect(c, 25, 10, 6),
            "polygon" => Shapes.Star(c, 30, 12),
            "capsule" => Shapes.Capsule(10, 80, 85, 20, 4),
            "arc" => Shapes.Arc(c, 28, 30, 200, 5),
            "union" => Shapes.Circle(20, 20, 8) | Shapes.RoundRect(70, 70, 10, 10, 2),
            "subtract" => Shapes.Circle(c, 30) - Shapes.Circle(c, 20),
            "intersect halfplane" => Shapes.Circle(c, 30) & Shapes.HalfPlane(c, new Vector2(0, 1)),
            "grow" => Shapes.Polygon(new(30, 30), new(70, 40), new(40, 70)).Grow(5),
            "shrink" => Shapes.RoundRect(c, 30, 20, 4).Grow(-6),
            "outline" => Shapes.Ellipse(c, 25, 18).Outline(3),
            "mirror" => Shapes.Capsule(10, 10, 30, 60, 3).MirrorX(60),
            "rotate" => Shapes.RoundRect(c, 35, 6, 3).Rotate(35, new Vector2(20, 20)),
            "scale" => Shapes.Ellipse(c, 10, 5).Scale(2.5f, new Vector2(30, 30)),
            _ => (Shapes.Circle(c, 15).Outline(4) | Shapes.Arc(c, 30, -40, 60, 3)).Translate(6, -4).Rotate(-70, c) & Shapes.HalfPlane(c, new Vector2(1, 1)),
        };
    }

    [Theory]
    [MemberData(nameof(BoundedShapes))]
    public void Painting_only_the_shapes_box_leaves_the_same_picture(string name)
    {
        var shape = Make(name);
        foreach (float margin in new[] { 0.5f, 3f, 9f })
        {
            // outside the box the distance must already be past the edge's reach, as computed
            var box = shape.Bounds(margin);
            // A half plane has no end of its own, so the shapes cut by one must get a finite box
            // from their other part.
            Assert.False(box.IsEverywhere, $"{name} has no box");
            for (int y = 0; y < 96; y++)
                for (int x = 0; x < 96; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    // Points within the box are skipped, as it may be larger than the shape.
                    // Outside it, a distance below the margin would mean that painting only the
                    // box loses part of a soft edge.
                    if (p.X >= box.Min.X && p.X <= box.Max.X && p.Y >= box.Min.Y && p.Y <= box.Max.Y) continue;
                    Assert.True(shape.Distance(p) >= margin, $"{name}: distance {shape.Distance(p)} at {p}, outside {box} for margin {margin}");
                }
        }
        // and the paint stays where the shape is: a blurred fill reaches as far as the blur, no further
        var px = Render(96, 96, r => r.Fill(shape, Color.White, blur: 3f));
        // Distance is asked without the box here, so a box cut too tight shows up as unpainted
        // pixels. The limit of 2.5 stays half a pixel short of the blur's reach of 3, where alpha
        // may already round to 0.
        for (int y = 0; y < 96; y++)
            for (int x = 0; x < 96; x++)
                if (shape.Distance(new Vector2(x + 0.5f, y + 0.5f)) < 2.5f) Assert.True(Alpha(px, 96, x, y) > 0, $"{name}: nothing painted at {x},{y}");
    }
}
