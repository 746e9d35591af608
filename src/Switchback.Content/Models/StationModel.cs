using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.Models;

/// <summary>A small country halt: a platform along +Z starting at z = 0 with a shelter, benches, lamps and a name board.
/// The platform's track-side edge is at x = 0; it extends towards +X.</summary>
public static class StationModel
{
    public const float PlatformHeight = 0.95f;
    public const float PlatformWidth = 3.6f;

    public static Mesh Halt(float length = 36f)
    {
        var parts = new List<MeshPart>();
        float mid = length / 2;
        var box = MeshFactory.Box(Vector3.One);
        void Box(Vector3 centre, Vector3 size, Color c, float turnY = 0) =>
            parts.Add(new(box, MeshFactory.Place(centre, new(0, turnY, 0), size), c));

        // platform body, top slab with an overhang, and the yellow safety line
        Box(new(PlatformWidth / 2, PlatformHeight / 2 - 0.05f, mid), new(PlatformWidth, PlatformHeight - 0.1f, length), Palette.Brick);
        Box(new(PlatformWidth / 2 - 0.08f, PlatformHeight - 0.05f, mid), new(PlatformWidth + 0.16f, 0.1f, length + 0.2f), Palette.Concrete);
        Box(new(0.3f, PlatformHeight + 0.004f, mid), new(0.12f, 0.01f, length), Palette.PlatformEdge);
        // ramps at both ends
        var ramp = MeshFactory.Wedge(new Vector3(PlatformWidth, PlatformHeight, 3f));
        parts.Add(new(ramp, MeshFactory.Place(new(PlatformWidth / 2, PlatformHeight / 2, -1.5f)), Palette.Concrete));
        parts.Add(new(ramp, MeshFactory.Place(new(PlatformWidth / 2, PlatformHeight / 2, length + 1.5f), new(0, 180, 0)), Palette.Concrete));

        // shelter: back wall, side walls, posts and a sloping roof
        float sz = mid, sw = 6f, top = PlatformHeight;
        Box(new(PlatformWidth - 0.35f, top + 1.3f, sz), new(0.2f, 2.6f, sw), Palette.Brick);
        Box(new(PlatformWidth - 1.1f, top + 1.3f, sz - sw / 2 + 0.1f), new(1.5f, 2.6f, 0.2f), Palette.Brick);
        Box(new(PlatformWidth - 1.1f, top + 1.3f, sz + sw / 2 - 0.1f), new(1.5f, 2.6f, 0.2f), Palette.Brick);
        Box(new(PlatformWidth - 1.0f, top + 2.55f, sz), new(2.2f, 0.12f, sw + 0.6f), Palette.Paint);
        parts.Add(new(box, MeshFactory.Place(new(PlatformWidth - 1.05f, top + 2.75f, sz), new(0, 0, 8f), new(2.6f, 0.14f, sw + 0.8f)), Palette.Roof));
        foreach (float dz in new[] { -sw / 2 + 0.3f, sw / 2 - 0.3f })
            parts.Add(new(MeshFactory.Cylinder(0.07f, 2.5f, 6), MeshFactory.Place(new(PlatformWidth - 2.0f, top + 1.25f, sz + dz)), Palette.Paint));
        // bench inside
        Box(new(PlatformWidth - 0.8f, top + 0.45f, sz), new(0.45f, 0.08f, 3f), Palette.Sleeper);
        Box(new(PlatformWidth - 0.6f, top + 0.75f, sz), new(0.06f, 0.45f, 3f), Palette.Sleeper);
        foreach (float dz in new[] { -1.3f, 1.3f })
            Box(new(PlatformWidth - 0.8f, top + 0.22f, sz + dz), new(0.4f, 0.44f, 0.08f), Palette.Metal);

        // lamps along the platform
        for (float z = 3f; z < length - 1f; z += 9f)
        {
            if (MathF.Abs(z - sz) < sw / 2 + 1f) continue;
            parts.Add(new(MeshFactory.Cylinder(0.05f, 3.2f, 6), MeshFactory.Place(new(PlatformWidth - 0.5f, top + 1.6f, z)), Palette.Metal));
            Box(new(PlatformWidth - 0.75f, top + 3.2f, z), new(0.6f, 0.08f, 0.12f), Palette.Metal);
            Box(new(PlatformWidth - 1.0f, top + 3.1f, z), new(0.25f, 0.16f, 0.25f), new Color(1f, 0.95f, 0.75f));
        }

        // name board on two legs near the far end
        float bz = length - 6f;
        foreach (float dz in new[] { -1.2f, 1.2f })
            parts.Add(new(MeshFactory.Cylinder(0.05f, 2.3f, 6), MeshFactory.Place(new(PlatformWidth - 0.9f, top + 1.15f, bz + dz)), Palette.Metal));
        Box(new(PlatformWidth - 0.9f, top + 2.1f, bz), new(0.08f, 0.6f, 2.8f), Palette.SignBlue);
        Box(new(PlatformWidth - 0.95f, top + 2.1f, bz), new(0.02f, 0.4f, 2.5f), Palette.Paint);
        return MeshFactory.Merge(parts, "Halt");
    }
}
