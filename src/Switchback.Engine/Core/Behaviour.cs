using System.Collections;

namespace Switchback.Engine;

/// <summary>
/// Game code lives in behaviours. The engine calls the hooks below; per frame the order is
/// physics steps (<see cref="PhysicsStep"/>, then trigger and collision events), <see cref="FrameUpdate"/>,
/// deferred calls and sequences, tweens, <see cref="AfterUpdate"/>, then the interface pass.
/// Behaviours of one phase run in the order they were created.
/// Forces and torques added outside a physics step pile up until the next step, which runs every 0.02 s whatever the
/// frame rate: a drive or brake that acts continuously is decided in a frame hook and added in <see cref="PhysicsStep"/>,
/// once per step, so that it does not grow with the frame rate.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool Created, Started, ActivationHooked, Registered;
    internal HookSet? Hooks;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached && Created && SceneObject.ActiveInHierarchy) Runtime.Current.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && IsAttached && !Destroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Once, when the object is first active (scene load, copy, or first activation).</summary>
    public virtual void OnCreate() { }
    /// <summary>Each time the behaviour becomes active and enabled.</summary>
    public virtual void OnActivate() { }
    /// <summary>Each time it stops being active and enabled.</summary>
    public virtual void OnDeactivate() { }
    /// <summary>Once, before the first frame update it receives.</summary>
    public virtual void BeforeFirstFrame() { }
    /// <summary>Every fixed step of 0.02 s of scaled time.</summary>
    public virtual void PhysicsStep() { }
    /// <summary>Every frame.</summary>
    public virtual void FrameUpdate() { }
    /// <summary>Every frame after all frame updates, deferred calls and tweens.</summary>
    public virtual void AfterUpdate() { }
    /// <summary>The immediate-mode interface pass, once per rendered frame.</summary>
    public virtual void OnInterface(ImmediateGui gui) { }
    public virtual void OnDestroyed() { }

    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollision(Collision collision) { }

    /// <summary>A UI control on this object was pressed or released by a touch.</summary>
    public virtual void OnPointerDown(PointerEvent e) { }
    public virtual void OnPointerUp(PointerEvent e) { }

    // Deferred calls by method name, on scaled time.

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="seconds"/> of scaled time.
    /// Scheduling the same name twice schedules two calls.</summary>
    public void Schedule(string methodName, float seconds) => Runtime.Current.Scheduler.Schedule(this, methodName, seconds, 0f);
    /// <summary>Calls it after <paramref name="seconds"/>, then every <paramref name="repeat"/> seconds.</summary>
    public void ScheduleRepeating(string methodName, float seconds, float repeat) => Runtime.Current.Scheduler.Schedule(this, methodName, seconds, repeat);
    public void CancelScheduled(string methodName) => Runtime.Current.Scheduler.Cancel(this, methodName);
    public void CancelAllScheduled() => Runtime.Current.Scheduler.Cancel(this, null);
    public bool IsScheduled(string methodName) => Runtime.Current.Scheduler.IsScheduled(this, methodName);
    public bool IsAnyScheduled() => Runtime.Current.Scheduler.IsScheduled(this, null);

    /// <summary>Starts a timed sequence: yield <see cref="Wait.Seconds"/>, <see cref="Wait.Until"/>, or null for one frame.
    /// It stops when this object is deactivated or destroyed.</summary>
    public Sequence StartSequence(IEnumerator routine) => Runtime.Current.Scheduler.StartSequence(this, routine);
    public void StopSequence(Sequence? s) { if (s != null) Runtime.Current.Scheduler.StopSequence(s); }
    public void StopAllSequences() => Runtime.Current.Scheduler.StopSequences(this);
}

/// <summary>Handle on a running timed sequence.</summary>
public sealed class Sequence
{
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal double WakeAt;
    internal long SteppedInFrame;
    public bool Running { get; internal set; } = true;

    internal Sequence(Behaviour owner, IEnumerator routine) { Owner = owner; Stack.Push(routine); }
}

/// <summary>Things a timed sequence can wait for.</summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    internal sealed class WaitSeconds(float seconds) : Wait { public readonly float Duration = seconds; }
    internal sealed class WaitUntil(Func<bool> condition) : Wait { public readonly Func<bool> Condition = condition; }
}
