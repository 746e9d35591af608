/*
 * Builds low-poly figures and animates their walk. Create picks a variant's three meshes, built on
 * first use and then shared, and assembles a root, a figure below it and four limbs below that. It
 * hands the limb transforms to a PassengerWalk on the root, which reads "Walk" from the Animator
 * beside it every frame and turns the limbs about their joints.
 */
using System.Numerics;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Game.Train;

namespace Switchback.Content.Characters;

/// <summary>Low-poly travellers waiting on platforms: a body with swinging arms and legs, an animation
/// controller for the boarding walk, and a small walk cycle that plays while its "Walk" parameter is on.</summary>
public static class Passengers
{
    /// <summary>Layer of passengers: small figures the camera drops past 200 m.</summary>
    public const int Layer = 10;

    static readonly Color[] Skins = { new(0.98f, 0.84f, 0.70f), new(0.86f, 0.66f, 0.50f), new(0.62f, 0.44f, 0.30f), new(0.42f, 0.29f, 0.20f) };
    static readonly Color[] Shirts =
    {
        new(0.92f, 0.36f, 0.30f), new(0.24f, 0.56f, 0.86f), new(0.98f, 0.80f, 0.26f), new(0.36f, 0.72f, 0.50f),
        new(0.96f, 0.96f, 0.94f), new(0.70f, 0.44f, 0.82f), new(0.98f, 0.58f, 0.30f), new(0.26f, 0.74f, 0.74f),
    };
    static readonly Color[] Trousers = { new(0.20f, 0.26f, 0.40f), new(0.46f, 0.36f, 0.26f), new(0.34f, 0.35f, 0.38f), new(0.80f, 0.74f, 0.60f) };
    static readonly Color[] Hair = { new(0.16f, 0.11f, 0.08f), new(0.42f, 0.26f, 0.14f), new(0.86f, 0.70f, 0.40f), new(0.55f, 0.55f, 0.55f) };

    /// <summary>
    /// Limb meshes hang down from their own origin, so these heights place the joints. The shoe's
    /// underside is at -0.86 - 0.045 = -0.905, which puts it about level with the ground from a hip
    /// at 0.9.
    /// </summary>
    const float HipHeight = 0.9f, ShoulderHeight = 1.44f;

    /// <summary>
    /// Passengers of one variant share these meshes, so a change to a cached mesh shows on all of
    /// them.
    /// </summary>
    static readonly Dictionary<int, (Mesh Body, Mesh Leg, Mesh Arm)> Cache = new();
    static readonly object Gate = new();
    public const int Variants = 12;

    static (Mesh Body, Mesh Leg, Mesh Arm) Meshes(int variant)
    {
        // The lock is held while building too, so two threads asking for the same variant cannot
        // both make it.
        lock (Gate)
        {
            if (Cache.TryGetValue(variant, out var m)) return m;
            m = Make(variant);
            Cache[variant] = m;
            return m;
        }
    }

    static (Mesh, Mesh, Mesh) Make(int variant)
    {
        // Seeded by variant, so a variant keeps its looks. The draws run skin, trousers, hair;
        // reordering them or adding one between changes the existing figures.
        var rnd = new Random(900 + variant);
        var skin = Skins[rnd.Next(Skins.Length)];
        var shirt = Shirts[variant % Shirts.Length];
        var legs = Trousers[rnd.Next(Trousers.Length)];
        var hair = Hair[rnd.Next(Hair.Length)];
        // With 12 variants, 1, 4, 7 and 10 wear a dress, 2, 6 and 10 a hat, and 3 and 8 a
        // rucksack.
        bool dress = variant % 3 == 1;

        var body = new LowPoly();
        body.Box(new(0, 1.17f, 0), new(0.44f, 0.56f, 0.25f), shirt);
        body.Box(new(0, 0.93f, 0), new(0.40f, 0.12f, 0.23f), dress ? shirt : legs);
        if (dress)
            body.Add(MeshFactory.Frustum(0.30f, 0.21f, 0.5f, 7), MeshFactory.Place(new(0, 0.72f, 0)), Palette.Dim(shirt, 0.9f));
        body.Box(new(0, 1.50f, 0), new(0.12f, 0.1f, 0.12f), skin);
        body.Add(MeshFactory.Sphere(0.135f, 7, 5), MeshFactory.Place(new(0, 1.66f, 0), null, new Vector3(1f, 1.12f, 1f)), skin);
        // Set slightly back because the figure faces +Z: the shoes reach that way and the rucksack
        // sits at -Z.
        body.Add(MeshFactory.Sphere(0.145f, 7, 4), MeshFactory.Place(new(0, 1.72f, -0.02f), null, new Vector3(1f, 0.8f, 1f)), hair);
        if (variant % 4 == 2)
        {
            // a straw hat
            body.Add(MeshFactory.Cylinder(0.28f, 0.03f, 10), MeshFactory.Place(new(0, 1.78f, 0)), new Color(0.92f, 0.82f, 0.52f));
            body.Add(MeshFactory.Frustum(0.15f, 0.12f, 0.12f, 8), MeshFactory.Place(new(0, 1.85f, 0)), new Color(0.92f, 0.82f, 0.52f));
        }
        if (variant % 5 == 3)
            body.Box(new(0, 1.2f, -0.2f), new(0.34f, 0.42f, 0.16f), new Color(0.32f, 0.42f, 0.30f)); // a rucksack

        var leg = new LowPoly();
        leg.Box(new(0, -0.41f, 0), new(0.16f, 0.82f, 0.18f), dress ? skin : legs);
        leg.Box(new(0, -0.86f, 0.04f), new(0.17f, 0.09f, 0.27f), new Color(0.18f, 0.14f, 0.12f));

        var arm = new LowPoly();
        arm.Box(new(0, -0.22f, 0), new(0.11f, 0.44f, 0.13f), shirt);
        arm.Box(new(0, -0.52f, 0), new(0.09f, 0.2f, 0.1f), skin);

        return (body.Build("PassengerBody"), leg.Build("PassengerLeg"), arm.Build("PassengerArm"));
    }

    /// <summary>A waiting passenger at <paramref name="position"/>, turned to <paramref name="yaw"/>.</summary>
    public static SceneObject Create(string name, SceneObject parent, Vector3 position, float yaw, int variant, Material material)
    {
        // The remainder of a negative number is negative in C#, so it is shifted and reduced
        // again: -1 becomes 11, and 13 becomes 1.
        var (bodyMesh, legMesh, armMesh) = Meshes(((variant % Variants) + Variants) % Variants);
        var root = new SceneObject(name, parent) { Layer = Layer };
        root.Transform.Position = position;
        root.Transform.Rotation = MathX.Euler(0, yaw, 0);
        root.AddComponent<Animator>();
        root.AddComponent<CharacterAnimSelector>(c => c.idle = true);

        // A level of its own between root and limbs lets the walk bob the body without touching
        // the root's position.
        var figure = new SceneObject("Figure", root) { Layer = Layer };
        figure.AddComponent<MeshRenderer>(r => { r.Mesh = bodyMesh; r.Material = material; });
        Transform Limb(string limb, Mesh mesh, Vector3 at)
        {
            var o = new SceneObject(limb, figure) { Layer = Layer };
            o.Transform.LocalPosition = at;
            o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
            return o.Transform;
        }
        var walk = root.AddComponent<PassengerWalk>();
        walk.Figure = figure.Transform;
        walk.LegLeft = Limb("LegL", legMesh, new Vector3(-0.1f, HipHeight, 0));
        walk.LegRight = Limb("LegR", legMesh, new Vector3(0.1f, HipHeight, 0));
        walk.ArmLeft = Limb("ArmL", armMesh, new Vector3(-0.28f, ShoulderHeight, 0));
        walk.ArmRight = Limb("ArmR", armMesh, new Vector3(0.28f, ShoulderHeight, 0));
        // Uses the variant before wrapping, so 1 and 13 share meshes but start at 0.7 and 9.1, out
        // of step.
        walk.Phase = variant * 0.7f;
        return root;
    }
}

/// <summary>Swings a passenger's limbs and bobs the body while its animation controller's "Walk" is on,
/// and eases back to standing when it goes off.</summary>
public sealed class PassengerWalk : Behaviour
{
    public Transform? Figure, LegLeft, LegRight, ArmLeft, ArmRight;
    /// <summary>Steps per second (one step is half a stride).</summary>
    public float StepsPerSecond = 3.2f;
    /// <summary>
    /// Peak swing to either side of rest, and the height of the bob at full stride.
    /// </summary>
    public float LegSwing = 32f, ArmSwing = 26f, Bob = 0.045f;
    public float Phase;
    /// <summary>0 standing, 1 in full stride.</summary>
    public float Amount;
    Animator? _animator;

    public override void BeforeFirstFrame() => _animator = GetComponent<Animator>();

    /// <summary>
    /// False until BeforeFirstFrame has found the animator, so a figure without one just stands.
    /// </summary>
    public bool Walking => _animator != null && _animator.GetBool("Walk");

    public override void FrameUpdate()
    {
        float dt = GameTime.DeltaTime;
        float target = Walking ? 1f : 0f;
        // Skips figures at rest. The frame that brings Amount down to 0 still runs to the end and
        // writes the straight pose.
        if (target == 0f && Amount == 0f) return;
        // Three per second, so starting or stopping takes a third of a second.
        Amount = MathX.MoveTowards(Amount, target, dt * 3f);
        // One step is half a sine cycle, hence pi per step: 3.2 steps a second make 1.6 full
        // swings.
        Phase += dt * StepsPerSecond * MathF.PI;
        // Opposite signs pair the left leg with the right arm, and scaling by Amount fades the
        // swing in and out.
        float s = MathF.Sin(Phase) * Amount;
        Set(LegLeft, s * LegSwing);
        Set(LegRight, -s * LegSwing);
        Set(ArmLeft, -s * ArmSwing);
        Set(ArmRight, s * ArmSwing);
        // The body is highest as the legs pass each other (sine 0, cosine 1 or -1) and lowest at
        // full spread, so it rises once per step.
        if (Figure != null) Figure.LocalPosition = new Vector3(0, MathF.Abs(MathF.Cos(Phase)) * Bob * Amount, 0);
    }

    /// <summary>
    /// Replaces the whole local rotation, so any other turn given to a limb is lost while the walk
    /// runs; an unset limb is skipped.
    /// </summary>
    static void Set(Transform? t, float pitch)
    {
        if (t != null) t.LocalRotation = MathX.Euler(pitch, 0, 0);
    }
}
