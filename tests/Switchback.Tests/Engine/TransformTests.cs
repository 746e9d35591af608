/*
 * Pins down how Transform turns local position, rotation and scale into world values through its
 * parents, and how a world write is turned back into local values. Each test starts a fresh
 * runtime, directly or through Chain, builds a small tree of SceneObjects, then writes some values
 * and reads others. Most expected numbers are worked out by hand; the seeded random tests instead
 * use round trips or a plain copy of the tree's local values. The later tests depend on the order
 * of reads and writes: a world value is read first, something above it changes, and the next read
 * must show the change.
 */
using System.Numerics;
using Switchback.Engine;
using Xunit;
using static Switchback.Tests.Engine.CoreKit;

namespace Switchback.Tests.Engine;

public class TransformTests
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Grandparent yawed 90° with scale 2, parent yawed 90° more with a tall scale, child a step forward.</summary>
    static (Transform g, Transform p, Transform c) Chain()
    {
        NewRuntime();
        var g = new SceneObject("G");
        var p = new SceneObject("P", g);
        var c = new SceneObject("C", p);
        g.Transform.LocalPosition = V(10, 0, 0);
        g.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        g.Transform.LocalScale = V(2, 2, 2);
        p.Transform.LocalPosition = V(1, 0, 0);
        p.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        p.Transform.LocalScale = V(1, 3, 1);
        // With P's scale of (1, 3, 1) this offset counts as (0, 3, 1), so the tall Y scale shows
        // up in C's height and a mix-up of the axes would be noticed.
        c.Transform.LocalPosition = V(0, 1, 1);
        return (g.Transform, p.Transform, c.Transform);
    }

    [Fact]
    public void WorldPoseComposesThroughTheParentChain()
    {
        var (g, p, c) = Chain();
        // yaw 90 turns +X to -Z; the grandparent's scale doubles the parent's offset
        Near(V(10, 0, -2), p.Position);
        // P's world pose is yaw 180 with scale (2, 6, 2) at (10, 0, -2). C's offset (0, 1, 1)
        // scales to (0, 6, 2), turns to (0, 6, -2) and lands at (10, 6, -4).
        Near(V(10, 6, -4), c.Position);
        SameRotation(MathX.Euler(0, 180, 0), c.Rotation);
        // Scales multiply axis by axis down the chain: (2, 2, 2) times (1, 3, 1) times C's own (1,
        // 1, 1).
        Near(V(2, 6, 2), c.LossyScale);
        Near(180f, c.EulerAngles.Y, 1e-3f);
        // After half a turn about Y, forward and right both change sign while up stays put.
        Near(V(0, 0, -1), c.Forward);
        Near(V(-1, 0, 0), c.Right);
        Near(V(0, 1, 0), c.Up);
        Assert.Same(g, c.Root);
        Assert.Equal(0, c.SiblingIndex);
    }

    [Fact]
    public void SettingWorldValuesWritesTheMatchingLocalValues()
    {
        var (_, p, c) = Chain();
        // A world write must leave the parents alone and change only C's local position. The
        // offset from P is (-6, 5, 8); undoing yaw 180 gives (6, 5, -8), and dividing by (2, 6, 2)
        // gives (3, 5/6, -4).
        c.Position = V(4, 5, 6);
        Near(V(4, 5, 6), c.Position);
        // back through the parent: yaw 180, scale (2, 6, 2), at (10, 0, -2)
        Near(V(3, 5f / 6f, -4), c.LocalPosition);
        c.Rotation = MathX.Euler(0, 30, 0);
        SameRotation(MathX.Euler(0, 30, 0), c.Rotation);
        // The local yaw is the world yaw less the parent's: 30 - 180 = -150, which is the same
        // turn as 210.
        SameRotation(MathX.Euler(0, 210, 0), c.LocalRotation);
        c.EulerAngles = V(10, 20, 30);
        Near(V(10, 20, 30), c.EulerAngles, 1e-3f);
        // This goes the other way, from a local write to a world read: 45 under a parent at yaw
        // 180 reads as 225.
        c.LocalEulerAngles = V(0, 45, 0);
        Near(V(0, 225, 0), c.EulerAngles, 1e-3f);
        // With no local offset P sits exactly on G, whatever G's rotation and scale are.
        p.Transform.LocalPosition = V(0, 0, 0);
        Near(V(10, 0, 0), p.Position);
    }

    [Fact]
    public void TransformPointAndItsInverseRoundTripWithNonUniformScale()
    {
        NewRuntime();
        var o = new SceneObject("O").Transform;
        o.Position = V(1, 0, 0);
        o.Rotation = MathX.Euler(0, 90, 0);
        o.LocalScale = V(2, 3, 4);
        // (1,1,1) scaled to (2,3,4), yawed so +Z goes to +X and +X to -Z
        Near(V(5, 3, -2), o.TransformPoint(V(1, 1, 1)));
        Near(V(1, 1, 1), o.InverseTransformPoint(V(5, 3, -2)));
        // A vector is scaled and turned but not moved, so the result is the point above without
        // the (1, 0, 0) position.
        Near(V(4, 3, -2), o.TransformVector(V(1, 1, 1)));
        // A direction is only turned. If the Z scale of 4 leaked in, this would read (4, 0, 0).
        Near(V(1, 0, 0), o.TransformDirection(V(0, 0, 1)));
        Near(V(0, 0, 1), o.InverseTransformDirection(V(1, 0, 0)));

        // The child adds a tilted rotation and its own uneven scale under an unevenly scaled
        // parent, the case where the order of scaling and turning matters most for the inverse.
        var child = new SceneObject("Child", o.SceneObject).Transform;
        child.LocalPosition = V(0.5f, -1, 2);
        child.LocalRotation = MathX.Euler(15, -40, 70);
        child.LocalScale = V(0.5f, 1, 3);
        // The fixed seed makes a failure repeat with the same points.
        var random = new Random(7);
        foreach (var t in new[] { o, child })
            for (int i = 0; i < 200; i++)
            {
                var pt = V((float)random.NextDouble() * 20 - 10, (float)random.NextDouble() * 20 - 10, (float)random.NextDouble() * 20 - 10);
                // Both directions are tried, since each method has to undo the other. The
                // coordinates lie between -10 and 10, and the tolerance leaves room for float
                // rounding through two levels.
                Near(pt, t.InverseTransformPoint(t.TransformPoint(pt)), 1e-3f);
                Near(pt, t.TransformPoint(t.InverseTransformPoint(pt)), 1e-3f);
            }
        // a child's position is where its parent puts its local position
        Near(o.TransformPoint(child.LocalPosition), child.Position);
        // the matrix agrees with TransformPoint
        Near(child.TransformPoint(V(1, 2, 3)), Vector3.Transform(V(1, 2, 3), child.LocalToWorld), 1e-3f);
    }

    public static IEnumerable<object[]> Reparenting() => new[]
    {
        new object[] { true }, new object[] { false },
    };

    /// <summary>
    /// The setup is the same for both cases, and only the flag decides which half of the pose
    /// survives: with true the world values stay and the local ones are recomputed, with false it
    /// is the reverse.
    /// </summary>
    [Theory, MemberData(nameof(Reparenting))]
    public void SetParentKeepsTheWorldPoseOrTheLocalPose(bool worldStays)
    {
        NewRuntime();
        var parent = new SceneObject("Parent").Transform;
        parent.Position = V(1, 2, 3);
        parent.Rotation = MathX.Euler(0, 90, 0);
        parent.LocalScale = V(2, 2, 2);
        var o = new SceneObject("O").Transform;
        o.Position = V(5, 5, 5);
        o.Rotation = MathX.Euler(0, 30, 0);
        o.SetParent(parent, worldStays);
        Assert.Same(parent, o.Parent);
        // An object is listed among the scene's roots only while it has no parent, so SetParent
        // has to update that list as well as the link.
        Assert.DoesNotContain(o.SceneObject, Runtime.Current.Scenes.ActiveScene.Roots);
        if (worldStays)
        {
            Near(V(5, 5, 5), o.Position);
            SameRotation(MathX.Euler(0, 30, 0), o.Rotation);
            Near(V(1, 1, 1), o.LossyScale);
            // the offset (4, 3, 2) seen from a parent yawed 90° and doubled
            Near(V(-1, 1.5f, 2), o.LocalPosition);
            Near(V(0.5f, 0.5f, 0.5f), o.LocalScale);
            SameRotation(MathX.Euler(0, -60, 0), o.LocalRotation);
        }
        else
        {
            Near(V(5, 5, 5), o.LocalPosition);
            // The untouched local (5, 5, 5) now doubles to (10, 10, 10), turns to (10, 10, -10)
            // and is added to the parent's (1, 2, 3).
            Near(V(11, 12, -7), o.Position);
            SameRotation(MathX.Euler(0, 120, 0), o.Rotation);
        }

        // and back to the top of the scene
        var before = o.Position;
        // Both cases end here with worldPositionStays set to true. Without a parent, local and
        // world position are the same thing, so both must equal the position read just before.
        o.SetParent(null, true);
        Assert.Null(o.Parent);
        Assert.Contains(o.SceneObject, Runtime.Current.Scenes.ActiveScene.Roots);
        Near(before, o.Position);
        Near(before, o.LocalPosition);
    }

    /// <summary>
    /// G is C's grandparent, so hanging it under C would close a loop, and a walk up the parents
    /// would then never reach a root. Being one's own parent is the shortest such loop. The last
    /// assert shows that the refusal comes before the link is changed.
    /// </summary>
    [Fact]
    public void SetParentRefusesACycle()
    {
        var (g, _, c) = Chain();
        Assert.Throws<InvalidOperationException>(() => g.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => g.SetParent(g));
        Assert.Null(g.Parent);
    }

    [Fact]
    public void LookAtTurnsForwardToTheTargetInWorldSpace()
    {
        NewRuntime();
        var o = new SceneObject("O").Transform;
        o.LookAt(V(10, 0, 0));
        Near(V(1, 0, 0), o.Forward);
        Near(V(0, 90, 0), o.EulerAngles, 1e-3f);
        o.LookAt(V(0, -5, 5));
        // The object is still at the origin, so the target lies equally far down and ahead.
        // Looking down is a positive pitch, hence +45.
        Near(V(45, 0, 0), o.EulerAngles, 1e-3f);

        var parent = new SceneObject("Parent").Transform;
        parent.Rotation = MathX.Euler(0, 90, 0);
        parent.Position = V(0, 0, -4);
        var c = new SceneObject("C", parent.SceneObject).Transform;
        // C sits at its parent's position, (0, 0, -4), so the target is straight along world +Z.
        // Under a parent with yaw 90 that takes a local yaw of -90, read back as 270.
        c.LookAt(V(0, 0, 10));
        Near(V(0, 0, 1), c.Forward);
        Near(270f, c.LocalEulerAngles.Y, 1e-3f);

        // looking at itself changes nothing
        var r = c.Rotation;
        // The direction to its own position has zero length and gives no heading, so the old
        // rotation has to be kept and not replaced by an invalid one.
        c.LookAt(c.Position);
        SameRotation(r, c.Rotation);
    }

    [Fact]
    public void TranslateAndRotateUseLocalAxesUnlessToldWorld()
    {
        NewRuntime();
        var o = new SceneObject("O").Transform;
        o.Rotation = MathX.Euler(0, 90, 0);
        // At yaw 90 the local +Z axis is world +X, so the same offset moves the object along X
        // here and along Z in the world-space call below.
        o.Translate(V(0, 0, 2));
        Near(V(2, 0, 0), o.Position);
        o.Translate(V(0, 0, 2), worldSpace: true);
        Near(V(2, 0, 2), o.Position);
        o.Rotate(V(90, 0, 0)); // pitch about its own right axis (world -Z)
        Near(V(0, -1, 0), o.Forward);
        o.Rotation = MathX.Euler(0, 90, 0);
        o.Rotate(V(90, 0, 0), worldSpace: true); // pitch about world X
        // Forward already lies on the world X axis and so is unmoved by a turn about it; only up
        // swings, from +Y to +Z.
        Near(V(1, 0, 0), o.Forward);
        Near(V(0, 0, 1), o.Up);
    }

    // ---------- cached world values

    [Fact]
    public void MovingAGrandparentAfterReadingAChildRefreshesTheChild()
    {
        var (g, p, c) = Chain();
        Near(V(10, 6, -4), c.Position);
        g.LocalPosition = V(0, 0, 0);
        Near(V(0, 6, -4), c.Position);

        // read only the middle, then move the top again: the bottom must still follow
        g.LocalPosition = V(0, 10, 0);
        Near(V(0, 10, -2), p.Position);
        g.LocalPosition = V(0, 20, 0);
        Near(V(0, 26, -4), c.Position);

        // read only the top, move it twice, then read the bottom
        Near(V(0, 20, 0), g.Position);
        g.LocalRotation = Quaternion.Identity;
        g.LocalScale = V(1, 1, 1);
        // G is now unturned and unscaled at (0, 20, 0), so P is at (1, 20, 0) with yaw 90. C's
        // scaled offset (0, 3, 1) turns to (1, 3, 0), giving (2, 23, 0).
        Near(V(2, 23, 0), c.Position);
        SameRotation(MathX.Euler(0, 90, 0), c.Rotation);

        // moving the middle and the top between reads
        p.LocalPosition = V(0, 0, 0);
        g.LocalPosition = V(5, 0, 0);
        Near(V(6, 3, 0), c.Position);
        Near(V(1, 3, 1), c.LossyScale);
    }

    [Fact]
    public void RandomMovesReadsAndReparentingNeverLeaveAStaleWorldPose()
    {
        // moves, reads and re-parenting (keeping local values) in random order over five nodes,
        // each read checked against the pose worked out from the locals
        var random = new Random(11);
        NewRuntime();
        const int n = 5;
        var nodes = new Transform[n];
        // Holds each node's parent index, with -1 for a root. With locals it forms the plain model
        // that the transforms are compared with, so each write below must go to both.
        var parent = new int[n];
        for (int i = 0; i < n; i++)
        {
            parent[i] = i - 1;
            nodes[i] = new SceneObject("N" + i, i == 0 ? null : nodes[i - 1].SceneObject).Transform;
        }
        var locals = new (Vector3 p, Quaternion r, Vector3 s)[n];
        for (int i = 0; i < n; i++) locals[i] = (Vector3.Zero, Quaternion.Identity, Vector3.One);

        // Counts a node as its own ancestor, because the walk starts at the node itself. That also
        // rules out making a node its own parent.
        bool IsAncestor(int a, int of) { for (int x = of; x >= 0; x = parent[x]) if (x == a) return true; return false; }

        for (int step = 0; step < 5000; step++)
        {
            int i = random.Next(n);
            int action = random.Next(10);
            // Of ten actions four write a local value, one changes a parent and five read, so
            // writes pile up between reads in varying patterns.
            if (action < 4)
            {
                switch (random.Next(3))
                {
                    case 0: locals[i].p = V(random.Next(-5, 6), random.Next(-5, 6), random.Next(-5, 6)); nodes[i].LocalPosition = locals[i].p; break;
                    case 1: locals[i].r = MathX.Euler(random.Next(0, 4) * 90, random.Next(0, 4) * 90, 0); nodes[i].LocalRotation = locals[i].r; break;
                    // Scales are uniform and from 1 to 3, never zero, and rotations go in steps of
                    // 90°, which keeps the expected pose simple to compute over five levels.
                    default: float k = random.Next(1, 4); locals[i].s = V(k, k, k); nodes[i].LocalScale = locals[i].s; break;
                }
            }
            else if (action < 5)
            {
                int to = random.Next(-1, n);
                // A move that would make a loop is skipped before the model changes, since
                // SetParent would throw and the model's own walks would not end.
                if (to >= 0 && IsAncestor(i, to)) continue;
                parent[i] = to;
                nodes[i].SetParent(to < 0 ? null : nodes[to], worldPositionStays: false);
            }
            else
            {
                var chain = new List<int>();
                // Walks up from the node but inserts at the front, so the root comes first and the
                // pose can be built downwards.
                for (int x = i; x >= 0; x = parent[x]) chain.Insert(0, x);
                var pos = Vector3.Zero; var rot = Quaternion.Identity; var scale = Vector3.One;
                foreach (int j in chain)
                {
                    // The position uses the rotation and scale gathered so far, before this node's
                    // own are added, because a node's own rotation and scale do not affect where
                    // it stands itself.
                    pos += MathX.Rotate(rot, locals[j].p * scale);
                    rot *= locals[j].r;
                    scale *= locals[j].s;
                }
                Assert.Equal(parent[i] < 0 ? null : nodes[parent[i]], nodes[i].Parent);
                Near(pos, nodes[i].Position, 1e-3f);
                SameRotation(rot, nodes[i].Rotation, 0.01f);
                Near(scale, nodes[i].LossyScale, 1e-4f);
            }
        }
    }

    [Fact]
    public void ACleanChildMovedUnderAMovedParentTakesTheNewParentPose()
    {
        NewRuntime();
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        var c = new SceneObject("C", a.SceneObject).Transform;
        var d = new SceneObject("D", c.SceneObject).Transform;
        c.LocalPosition = V(1, 0, 0);
        d.LocalPosition = V(0, 1, 0);
        Near(V(0, 1, 0), d.LocalPosition);
        Near(V(1, 1, 0), d.Position);   // C and D are clean now
        b.Position = V(100, 0, 0);      // B is dirty and unread
        // C's and D's world values were read under A, and B has moved without being read. Both
        // must now be taken afresh from B, though neither C's nor D's local values changed.
        c.SetParent(b, worldPositionStays: false);
        Near(V(101, 0, 0), c.Position);
        Near(V(101, 1, 0), d.Position);

        // a clean grandchild after its new parent moves
        Near(V(101, 1, 0), d.Position);
        b.Rotation = MathX.Euler(0, 0, 90);
        // The roll of 90° turns C's local +X into +Y, giving (100, 1, 0), and D's local +Y into
        // -X, giving (99, 1, 0).
        Near(V(100, 1, 0), c.Position);
        Near(V(99, 1, 0), d.Position);
        // and when the old parent moves, the moved child no longer follows it
        a.Position = V(-50, 0, 0);
        Near(V(99, 1, 0), d.Position);
    }

    [Fact]
    public void VersionChangesWhenAnAncestorMovesAfterARead()
    {
        var (g, p, c) = Chain();
        // The version is taken after a read, so that the world values are up to date and only the
        // later move can account for a difference.
        _ = c.Position;
        int v = c.Version;
        g.LocalPosition = V(3, 3, 3);
        Assert.NotEqual(v, c.Version);
        _ = c.LocalToWorld;
        v = c.Version;
        _ = c.Position;
        Assert.Equal(v, c.Version); // reading does not count as a change
        p.LocalScale = V(2, 2, 2);
        Assert.NotEqual(v, c.Version);
    }

    [Fact]
    public void ACopyMovesIndependentlyOfItsTemplate()
    {
        NewRuntime();
        var template = SceneObject.CreateTemplate("T");
        var child = new SceneObject("Child", template);
        child.Transform.LocalPosition = V(0, 0, 2);
        var copy = SceneObject.Instantiate(template, V(10, 0, 0), MathX.Euler(0, 90, 0));
        var copyChild = copy.FindChild("Child")!.Transform;
        // The child's local (0, 0, 2) turns with the copy's yaw of 90 to (2, 0, 0) and is added to
        // (10, 0, 0).
        Near(V(12, 0, 0), copyChild.Position);
        copy.Transform.Position = V(20, 0, 0);
        Near(V(22, 0, 0), copyChild.Position);
        Near(V(0, 0, 2), child.Transform.Position);
        Assert.Single(template.Transform.Children);
        Assert.Single(copy.Transform.Children);
        Assert.Same(copy.Transform, copyChild.Parent);
        // The write goes to the copy's child; the template's child must keep its own local
        // position, or later copies would start from a changed template.
        copyChild.LocalPosition = V(0, 5, 0);
        Near(V(0, 0, 2), child.Transform.LocalPosition);
    }
}
