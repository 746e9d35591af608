using System.Numerics;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

/// <summary>Shared helpers for the engine core tests: a fresh runtime with one scene, and
/// a behaviour that writes its hooks to a journal.</summary>
static class CoreKit
{
    public static readonly List<string> Journal = new();

    public static Runtime NewRuntime(Action<Scene>? build = null, bool rethrow = true)
    {
        Journal.Clear();
        Log.Clear();
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = rethrow });
        rt.Scenes.Register("Main", s => build?.Invoke(s));
        rt.Scenes.LoadNow("Main");
        return rt;
    }

    public static void Frames(Runtime rt, int count, float dt = 0.02f)
    {
        for (int i = 0; i < count; i++) rt.Frame(dt);
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q are the same rotation) within <paramref name="degrees"/>.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f)
    {
        float angle = MathX.Angle(expected, actual);
        Assert.True(angle <= degrees, $"expected {expected}, got {actual} ({angle}° apart)");
    }

    /// <summary>Hook names of one probe, in order, without the probe's prefix.</summary>
    public static List<string> HooksOf(string who) =>
        Journal.Where(e => e.StartsWith(who + ".")).Select(e => e[(who.Length + 1)..]).ToList();
}

/// <summary>Writes every lifecycle hook to <see cref="CoreKit.Journal"/> as "Label.hook".</summary>
class HookProbe : Behaviour
{
    public string Label = "";
    public int Updates, PhysicsSteps, Pings;
    public float LastDelta;
    public Action<HookProbe>? OnUpdateDo;

    protected void Add(string what) => CoreKit.Journal.Add($"{Label}.{what}");
    public override void OnCreate() => Add("create");
    public override void OnActivate() => Add("activate");
    public override void OnDeactivate() => Add("deactivate");
    public override void BeforeFirstFrame() => Add("start");
    public override void PhysicsStep() { PhysicsSteps++; LastDelta = GameTime.DeltaTime; Add("physics"); }
    public override void FrameUpdate() { Updates++; Add("update"); OnUpdateDo?.Invoke(this); }
    public override void AfterUpdate() => Add("after");
    public override void OnDestroyed() => Add("destroyed");

    public void Ping() { Pings++; Add("ping"); }
    void Pong() => Add("pong");
    public void Boom() => throw new InvalidOperationException("boom from a deferred call");
}

/// <summary>A probe that only records creation-time hooks, so journals stay short.</summary>
class QuietProbe : Behaviour
{
    public string Label = "";
    void Add(string what) => CoreKit.Journal.Add($"{Label}.{what}");
    public override void OnCreate() => Add("create");
    public override void OnActivate() => Add("activate");
    public override void OnDeactivate() => Add("deactivate");
    public override void BeforeFirstFrame() => Add("start");
    public override void OnDestroyed() => Add("destroyed");
}
