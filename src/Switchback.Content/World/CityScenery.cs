using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>The city's scenery: the street grid's blocks filled with buildings, four to a block, towers in the centre
/// and low-rise round the rim; far from the line the blocks are simple masses that close the skyline. Parks of round
/// trees, street lamps along the streets the train passes, and the streets themselves laid as asphalt strips.</summary>
public sealed class CityScenery : SceneryKit
{
    /// <summary>Past this distance from every line a building is a plain mass; past <see cref="Reach"/> nothing stands.</summary>
    const float Near = 150f, Reach = 520f;
    /// <summary>Heights of the far masses, so they share a handful of meshes.</summary>
    static readonly float[] FarHeights = { 14f, 22f, 34f, 50f, 72f, 96f };

    sealed class Models
    {
        public Mesh[] Blocks = null!, Towers = null!, Trees = null!;

        public static Models Make()
        {
            var m = new Models();
            Parallel.Invoke(
                () => m.Blocks = Variants(CityModels.BlockVariants, CityModels.Block),
                () => m.Towers = Variants(CityModels.TowerVariants, CityModels.Tower),
                () => m.Trees = Variants(6, CityModels.ParkTree),
                () => { for (int v = 0; v < 8; v++) foreach (var h in FarHeights) CityModels.FarBlock(v, h); CityModels.StreetLamp(); });
            return m;
        }
    }

    public override SceneryLayout Lay(IReadOnlyList<LayoutPlan> plans)
    {
        var made = Task.Run(Models.Make);
        var covered = TunnelKit.Covered(plans, 12f);
        return new SceneryLayout(Array.Empty<(Vector3, float)>(), Array.Empty<GroundPatch>(), (ground, chunks) =>
        {
            var models = made.Result;
            // distances from the line the bake is made for: a camera on it sees no nearer the others' blocks
            var nearLine = NearLine(ground, chunks.Focus is { } focus ? new[] { focus } : plans);
            var blocked = TourClear(plans);
            Blocks(ground, chunks, models, nearLine, blocked, covered);
            Streets(ground, chunks, nearLine, covered);
        });
    }

    /// <summary>Four lots to a block between the streets, each holding a building, a park's trees or nothing.</summary>
    static void Blocks(Ground g, MeshChunks chunks, Models m, Func<float, float, float> nearLine, Func<float, float, bool> blocked, Func<float, float, bool> covered)
    {
        const float lot = CityGround.Pitch / 2f;
        for (float bz = MathF.Floor(g.MinZ / CityGround.Pitch) * CityGround.Pitch; bz < g.MaxZ; bz += CityGround.Pitch)
            for (float bx = MathF.Floor(g.MinX / CityGround.Pitch) * CityGround.Pitch; bx < g.MaxX; bx += CityGround.Pitch)
                for (int k = 0; k < 4; k++)
                {
                    float x = bx + lot * (0.5f + k % 2), z = bz + lot * (0.5f + k / 2);
                    if (x < g.MinX || x > g.MaxX || z < g.MinZ || z > g.MaxZ || chunks.Outside(x, z)) continue;
                    float near = nearLine(x, z);
                    if (near > Reach || covered(x, z)) continue;
                    float roll = GroundStyle.Hash(x * 0.37f + 11f, z * 0.29f - 5f);
                    int variant = (int)(GroundStyle.Hash(x * 0.11f - 3f, z * 0.13f + 2f) * 997f);
                    float yaw = variant % 4 * 90f;
                    if (CityGround.Park(x, z) > 0.5f || ((CityGround)g.Style).HillAt(x, z) > 2f)
                    {
                        if (near < 400f) Trees(g, chunks, m, x, z, lot, variant);
                        continue;
                    }
                    // a building needs its lot clear of the line's bed, the stations and the tour views
                    if (g.Clearance(x, z) < 14f || (near < 300f && blocked(x, z))) continue;
                    float rim = CityGround.Outskirts(x, z);
                    var at = new Vector3(x, g.Height(x, z) - 0.4f - g.Slope(x, z) * 10f, z);
                    bool tower = roll < 0.75f - rim * 1.1f;
                    if (near < Near)
                    {
                        // the odd lot stands empty on the rim: a yard, a car park
                        if (!tower && roll > 1.3f - rim * 0.5f) continue;
                        var mesh = tower ? m.Towers[variant % CityModels.TowerVariants]
                            : m.Blocks[(rim > 0.6f ? variant % 4 * 4 : variant) % CityModels.BlockVariants];
                        Unshadowed(chunks, mesh, at, yaw);
                    }
                    else
                    {
                        int h = tower ? 3 + variant % 3 : rim > 0.7f ? variant % 2 : 1 + variant % 3;
                        Unshadowed(chunks, CityModels.FarBlock(variant % 8, FarHeights[Math.Min(h, FarHeights.Length - 1)]), at, yaw);
                    }
                }
    }

    /// <summary>A building lays no baked sun shadow: a block's or a tower's reaches tens of metres from its foot, one
    /// flat polygon in its own lot's paving colour, so it lay across streets, parks and the line's cuttings as dark
    /// wedges sunk in and out of the ground. Trees and lamps keep theirs.</summary>
    static void Unshadowed(MeshChunks chunks, Mesh mesh, Vector3 at, float yaw)
    {
        var shadows = chunks.Shadows;
        chunks.Shadows = null;
        try { chunks.Add(mesh, at, yaw, Color.White); }
        finally { chunks.Shadows = shadows; }
    }

    static void Trees(Ground g, MeshChunks chunks, Models m, float x, float z, float lot, int variant)
    {
        for (int i = 0; i < 5; i++)
        {
            float tx = x + (GroundStyle.Hash(x + i * 7.1f, z) - 0.5f) * lot * 0.8f, tz = z + (GroundStyle.Hash(x, z + i * 5.3f) - 0.5f) * lot * 0.8f;
            if (g.Clearance(tx, tz) < 8f) continue;
            chunks.Add(m.Trees[(variant + i) % 6], new Vector3(tx, g.Height(tx, tz) - 0.2f, tz), i * 73f, Color.White, 0, 0.9f + 0.1f * (i % 3));
        }
    }

    /// <summary>The streets near the line as asphalt strips laid on the ground a span at a time, with lamps along them;
    /// both merge into the cells of the blocks beside them, one draw a cell instead of a second layer of cells.</summary>
    static void Streets(Ground g, MeshChunks chunks, Func<float, float, float> nearLine, Func<float, float, bool> covered)
    {
        const float span = 24f;
        var strip = MeshFactory.Plane(2f * CityGround.StreetHalfWidth, span, 1, 1);
        var lamp = CityModels.StreetLamp();
        for (int axis = 0; axis < 2; axis++)
            for (float c = MathF.Ceiling((axis == 0 ? g.MinX : g.MinZ) / CityGround.Pitch) * CityGround.Pitch; c < (axis == 0 ? g.MaxX : g.MaxZ); c += CityGround.Pitch)
                for (float a = (axis == 0 ? g.MinZ : g.MinX) + span / 2; a < (axis == 0 ? g.MaxZ : g.MaxX); a += span)
                {
                    float x = axis == 0 ? c : a, z = axis == 0 ? a : c;
                    if (chunks.Outside(x, z) || nearLine(x, z) > 220f || covered(x, z) || g.Clearance(x, z) < 6f) continue;
                    // each span follows the ground: laid at its middle, a touch above the highest of its ends
                    float h0 = axis == 0 ? g.Height(x, z - span / 2) : g.Height(x - span / 2, z);
                    float h1 = axis == 0 ? g.Height(x, z + span / 2) : g.Height(x + span / 2, z);
                    float pitch = MathF.Atan2(h1 - h0, span) * MathX.Rad2Deg;
                    var mid = new Vector3(x, (h0 + h1) / 2 + 0.12f, z);
                    chunks.Add(strip, MeshFactory.Place(mid, new Vector3(-pitch, axis == 0 ? 0f : 90f, 0)), CityModels.Road);
                    if (((int)MathF.Round(a / span) & 1) == 0 && nearLine(x, z) < 120f)
                    {
                        float side = CityGround.StreetHalfWidth + 1.2f;
                        var lampAt = axis == 0 ? new Vector3(x - side, 0, z) : new Vector3(x, 0, z - side);
                        chunks.Add(lamp, lampAt with { Y = g.Height(lampAt.X, lampAt.Z) }, axis == 0 ? 0f : 270f, Color.White);
                    }
                }
    }
}
