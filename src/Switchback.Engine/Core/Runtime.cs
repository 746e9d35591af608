namespace Switchback.Engine;

/// <summary>
/// The running engine: scenes, clock, scheduler and the subsystems, driven one frame at a time by
/// <see cref="Frame"/>. Game code reaches it through <see cref="Current"/> and the static facades
/// (<see cref="GameTime"/>, <see cref="SceneObject.Find"/>…). Everything runs on one thread.
/// </summary>
public sealed partial class Runtime
{
    public static Runtime Current { get; private set; } = new Runtime(new RuntimeOptions());

    public RuntimeOptions Options { get; }
    public SceneManager Scenes { get; }
    public Clock Clock { get; } = new();
    public Scheduler Scheduler { get; }
    public TweenSystem Tweens { get; }
    public PhysicsWorld Physics { get; }
    /// <summary>Frames are drawn (a window): effects only for the eye (smoke, steam, sparks, falling snow) run. Headless
    /// runs and tests leave it off and skip them. It starts as <see cref="RuntimeOptions.Drawn"/>.</summary>
    public bool Drawn { get; set; }
    public InputSystem Input { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public PreferenceStore Prefs { get; }
    public ResourceStore Resources { get; } = new();
    public ImmediateGui Gui { get; } = new();
    public Screen Screen { get; } = new();

    /// <summary>Set when the game asks to end the app (the menu's Exit); the host ends its frame loop as if the window
    /// were closed.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>Raised, at once, when the host says the app is back in the foreground (a window restored from the
    /// taskbar).</summary>
    public event Action? ReturnedToForeground;

    /// <summary>The host's word that the app is back in the foreground. A listener's fault is logged like a hook's
    /// and does not keep the others from hearing it.</summary>
    public void ReturnToForeground()
    {
        if (ReturnedToForeground is not { } listeners) return;
        foreach (var listener in listeners.GetInvocationList().Cast<Action>())
        {
            if (Options.RethrowHookErrors) { listener(); continue; }
            try { listener(); }
            catch (Exception e) { Log.Error($"back in the foreground: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }

    readonly List<Behaviour> _physicsHooks = new(), _updateHooks = new(), _afterHooks = new(), _interfaceHooks = new();
    readonly List<Behaviour> _pendingStart = new();
    readonly List<SceneObject> _destroyQueue = new();
    readonly List<Component> _componentDestroyQueue = new();
    int _suspend;
    bool _listsDirty;
    // made once: a lambda capturing the runtime would allocate every frame
    readonly Action<Behaviour> _interfaceCall;

    public Runtime(RuntimeOptions options)
    {
        Options = options;
        Drawn = options.Drawn;
        _interfaceCall = b => b.OnInterface(Gui);
        Scenes = new SceneManager(this);
        Scheduler = new Scheduler(this);
        Tweens = new TweenSystem(this);
        Physics = new PhysicsWorld(this);
        Input = new InputSystem(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
        Prefs = options.PreferenceFile != null ? PreferenceStore.Open(options.PreferenceFile) : PreferenceStore.InMemory();
    }

    /// <summary>Makes a fresh runtime current (tests, start-up). The previous one's store is flushed; its scenes are
    /// left as they are (a test may still look at them) unless it was ended first (<see cref="End"/>).</summary>
    public static Runtime Reset(RuntimeOptions? options = null)
    {
        Current.Prefs.Flush();
        Current = new Runtime(options ?? new RuntimeOptions());
        return Current;
    }

    bool _ending;

    /// <summary>Ends this runtime's scenes, the persistent one too, as a change of scene ends the last one: every
    /// object's deactivation and destroy hooks run, so whatever a scene subscribed to process-wide events (a
    /// language change) lets go of it, and nothing of the run is kept alive by them. A hook's fault is logged, never
    /// thrown: a runtime on its way out still gives way. Idempotent. A game run ends the runtime it replaces.</summary>
    public void End()
    {
        if (_ending) return;
        _ending = true;
        foreach (var scene in new[] { Scenes.ActiveScene, Scenes.PersistentScene })
        {
            // destroy hooks may spawn objects (an effect, a sound) into the scene; those go with it
            for (int pass = 0; pass < 8 && scene.Roots.Count > 0; pass++)
                foreach (var root in scene.Roots.ToArray()) DestroyImmediate(root, sceneUnload: true);
        }
        _destroyQueue.Clear();
        _componentDestroyQueue.Clear();
        _pendingStart.Clear();
        CompactLists();
    }

    public long FrameCount => Clock.FrameCount;

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds of wall time.</summary>
    public void Frame(float unscaledDelta)
    {
        StartIdleWorkAfterFirstFrame();
        Clock.BeginFrame(unscaledDelta);
        Scheduler.BeginFrame();
        Input.BeginFrame();
        RunPendingStarts();
        Ui.ProcessInput();

        Clock.Accumulator += Clock.DeltaTime;
        while (Clock.TimeScale > 0f && Clock.Accumulator >= Clock.FixedDeltaTime - 1e-6f)
        {
            Clock.Accumulator -= Clock.FixedDeltaTime;
            Clock.InFixedStep = true;
            Clock.AdvanceFixedTime();
            try
            {
                RunHooks(_physicsHooks, static b => b.PhysicsStep());
                Physics.Step(Clock.FixedDeltaTime);
                Physics.DispatchEvents();
            }
            finally { Clock.InFixedStep = false; }
        }

        RunHooks(_updateHooks, static b => b.FrameUpdate());
        Scheduler.Tick();
        Tweens.Tick(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        RunHooks(_afterHooks, static b => b.AfterUpdate());

        Gui.Begin(Screen);
        RunHooks(_interfaceHooks, _interfaceCall);
        // drawn by the engine, so every scene and page shows it; it takes no input and blocks nothing
        if (Prefs.SaveFailing) SaveNotice.Draw(Gui);

        Audio.EndFrame();
        ProcessDestroyQueue();
        Scenes.EndOfFrame();
        Prefs.EndOfFrame();
        CompactLists();
        Clock.FrameCount++;
    }

    void RunHooks(List<Behaviour> list, Action<Behaviour> call)
    {
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var b = list[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            Invoke(b, call);
        }
    }

    /// <summary>Runs a hook; a fault in game code is logged and stops only that hook, like a content error.</summary>
    internal void Invoke(Behaviour b, Action<Behaviour> call)
    {
        if (Options.RethrowHookErrors && !_ending) { call(b); return; }
        try { call(b); }
        catch (Exception e) { Log.Error($"{b}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var b in batch)
        {
            if (b.Destroyed) continue;
            if (!b.IsActiveAndEnabled) { continue; }
            if (b.Started) continue;
            b.Started = true;
            Invoke(b, static x => x.BeforeFirstFrame());
        }
    }

    // ---------- activation

    internal IDisposable SuspendHooks() { _suspend++; return new Resume(this); }
    sealed class Resume(Runtime r) : IDisposable { public void Dispose() => r._suspend--; }
    internal bool HooksSuspended => _suspend > 0;

    /// <summary>Sets the active-in-hierarchy flags of <paramref name="o"/>'s subtree, then runs the hooks of the
    /// objects that changed (all active ones when forced) in hierarchy order. Flags come first so that a hook
    /// sees the final state of the whole subtree (a root's creation hook finds its children's components).</summary>
    internal void PropagateActivation(SceneObject o, bool active, bool force = false)
    {
        if (active && SceneObject.PendingInScenes > 0) SceneObject.BuildContentTurningActive(o);
        var changed = new List<(SceneObject Obj, bool On)>();
        SetActiveFlags(o, active, force, changed);
        HierarchyChanged();
        if (HooksSuspended) return;
        foreach (var (x, on) in changed)
        {
            // a hook earlier in the walk may have destroyed this object or flipped it back
            if (x.IsDestroyed || x._activeInHierarchy != on) continue;
            foreach (var c in x.Components.ToArray())
            {
                if (x._activeInHierarchy != on) break;
                if (c is Behaviour b)
                {
                    if (on) ActivateBehaviour(b);
                    else { DeactivateBehaviour(b); Scheduler.StopSequences(b); }
                }
                else if (c is IEngineComponent ec) ec.OnActiveChanged(on);
            }
        }
    }

    static void SetActiveFlags(SceneObject o, bool active, bool force, List<(SceneObject, bool)> changed)
    {
        bool was = o._activeInHierarchy;
        o._activeInHierarchy = active;
        if (!o.IsDestroyed && (active ? !was || force : was)) changed.Add((o, active));
        // the list itself, not the read-only view: its enumerator is a struct, not an allocation per node
        foreach (var ch in o.Transform._children)
            SetActiveFlags(ch.SceneObject, active && ch.SceneObject.ActiveSelf, force, changed);
    }

    internal void ActivateBehaviour(Behaviour b)
    {
        if (HooksSuspended || b.Destroyed) return;
        if (!b.Created)
        {
            b.Created = true;
            Register(b);
            Invoke(b, static x => x.OnCreate());
        }
        if (b.Enabled && !b.ActivationHooked && b.SceneObject.ActiveInHierarchy && !b.Destroyed)
        {
            b.ActivationHooked = true;
            Invoke(b, static x => x.OnActivate());
            if (!b.Started && !_pendingStart.Contains(b)) _pendingStart.Add(b);
        }
    }

    void DeactivateBehaviour(Behaviour b)
    {
        if (!b.ActivationHooked) return;
        b.ActivationHooked = false;
        Invoke(b, static x => x.OnDeactivate());
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.Enabled) ActivateBehaviour(b); else DeactivateBehaviour(b);
    }

    void Register(Behaviour b)
    {
        if (b.Registered) return;
        b.Registered = true;
        var h = b.Hooks ??= HookSet.For(b.GetType());
        if (h.PhysicsStep) _physicsHooks.Add(b);
        if (h.FrameUpdate) _updateHooks.Add(b);
        if (h.AfterUpdate) _afterHooks.Add(b);
        if (h.Interface) _interfaceHooks.Add(b);
    }

    void CompactLists()
    {
        if (!_listsDirty) return;
        _listsDirty = false;
        _physicsHooks.RemoveAll(static b => b.Destroyed);
        _updateHooks.RemoveAll(static b => b.Destroyed);
        _afterHooks.RemoveAll(static b => b.Destroyed);
        _interfaceHooks.RemoveAll(static b => b.Destroyed);
    }

    // ---------- destruction

    internal void QueueDestroy(SceneObject o) => _destroyQueue.Add(o);
    internal void QueueDestroy(Component c) => _componentDestroyQueue.Add(c);

    void ProcessDestroyQueue()
    {
        while (_componentDestroyQueue.Count > 0)
        {
            var batch = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in batch) DestroyComponent(c);
        }
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyImmediate(o, sceneUnload: false);
        }
    }

    void DestroyComponent(Component c)
    {
        if (c.Destroyed || !c.IsAttached) return;
        if (c is Behaviour b)
        {
            DeactivateBehaviour(b);
            if (b.Created) Invoke(b, static x => x.OnDestroyed());
            Scheduler.Forget(b);
        }
        else if (c is IEngineComponent ec) ec.OnActiveChanged(false);
        c.Destroyed = true;
        c.SceneObject.RemoveComponent(c);
        _listsDirty = true;
        HierarchyChanged();
    }

    /// <summary>Destroys an object and its subtree now: deactivation and destroy hooks, deferred calls, sequences and tweens end.</summary>
    public void DestroyImmediate(SceneObject o, bool sceneUnload = false)
    {
        if (o.IsDestroyed) return;
        foreach (var d in o.SelfAndDescendants().Reverse().ToArray())
        {
            foreach (var c in d.Components.ToArray())
            {
                if (c is Behaviour b)
                {
                    DeactivateBehaviour(b);
                    if (b.Created) Invoke(b, static x => x.OnDestroyed());
                    Scheduler.Forget(b);
                }
                else if (c is IEngineComponent ec) ec.OnActiveChanged(false);
                c.Destroyed = true;
                HierarchyChanged(); // the next component's hooks must not find this one
            }
            d._activeInHierarchy = false;
            d.IsDestroyed = true;
            d.DropContent();
            HierarchyChanged();
            Tweens.StopAll(d);
        }
        if (o.Transform.Parent != null) o.Transform.Parent._children.Remove(o.Transform);
        else o.Scene?.RemoveRoot(o);
        _listsDirty = true;
        HierarchyChanged();
    }

    // ---------- lookups

    /// <summary>Bumped by every change that can alter what a scene-wide search finds: objects made or destroyed,
    /// components added or removed, activation, parenting, scene roots and the active scene. Static, so a change
    /// made under any runtime counts; an extra bump only costs a fresh search.</summary>
    internal static int HierarchyVersion { get; private set; }
    internal static void HierarchyChanged() => HierarchyVersion++;

    // scene-wide component searches by type (and whether inactive objects count), valid while HierarchyVersion stays the same
    readonly Dictionary<(Type, bool), (int Version, object Found)> _componentSearches = new();

    IEnumerable<SceneObject> RootsInOrder()
    {
        foreach (var r in Scenes.ActiveScene.Roots) yield return r;
        foreach (var r in Scenes.PersistentScene.Roots) yield return r;
    }

    internal SceneObject? Find(string name)
    {
        // nothing runs during the search, so the root lists are walked as they are
        return FindActive(Scenes.ActiveScene.Roots, name) ?? FindActive(Scenes.PersistentScene.Roots, name);
    }

    static SceneObject? FindActive(IReadOnlyList<SceneObject> roots, string name)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var f = FindActive(roots[i], name);
            if (f != null) return f;
        }
        return null;
    }

    static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
        if (o.Name == name) return o;
        var children = o.Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindActive(children[i].SceneObject, name);
            if (f != null) return f;
        }
        return null;
    }

    internal List<SceneObject> FindAll(Func<SceneObject, bool> match)
    {
        var list = new List<SceneObject>();
        foreach (var r in RootsInOrder().ToArray())
            foreach (var o in r.SelfAndDescendants())
                if (o.ActiveInHierarchy && !o.IsDestroyed && match(o)) list.Add(o);
        return list;
    }

    internal List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        // game code searches every frame or two while the scene rarely changes: walk it only after a change.
        // Callers get their own copy, which they may change.
        var key = (typeof(T), includeInactive);
        if (!_componentSearches.TryGetValue(key, out var cached) || cached.Version != HierarchyVersion)
        {
            int version = HierarchyVersion;
            var found = new List<T>();
            foreach (var r in RootsInOrder().ToArray())
                found.AddRange(r.GetComponentsInChildren<T>(includeInactive));
            cached = (version, found);
            _componentSearches[key] = cached;
        }
        return new List<T>((List<T>)cached.Found);
    }

    /// <summary>Every object of the active and persistent scenes, in hierarchy order (active or not).</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in RootsInOrder().ToArray())
            foreach (var o in r.SelfAndDescendants()) yield return o;
    }
}

public sealed class RuntimeOptions
{
    /// <summary>File of the preference store; null keeps preferences in memory.</summary>
    public string? PreferenceFile { get; init; }
    /// <summary>Let exceptions from hooks escape (tests) instead of logging them.</summary>
    public bool RethrowHookErrors { get; init; }
    /// <summary>Frames are drawn to a window: what is only ever seen (falling snow) is made only then.</summary>
    public bool Drawn { get; init; }
}

/// <summary>Frame time, scaled and unscaled, and the fixed step.</summary>
public sealed class Clock
{
    public float TimeScale = 1f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float UnscaledDeltaTime { get; private set; }
    public float FrameDeltaTime { get; private set; }
    // long runs add 1/60 s hundreds of thousands of times: sum in double, hand out float
    double _time, _unscaledTime;
    public float Time => (float)_time;
    public float UnscaledTime => (float)_unscaledTime;
    public double TimeAsDouble => _time;
    public double UnscaledTimeAsDouble => _unscaledTime;
    double _fixedTime;
    /// <summary>Scaled time at the current or last fixed step.</summary>
    public float FixedTime => (float)_fixedTime;
    internal void AdvanceFixedTime() => _fixedTime += FixedDeltaTime;
    public long FrameCount { get; internal set; }
    internal float Accumulator;
    internal bool InFixedStep;

    /// <summary>Scaled frame time; inside a physics step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    internal void BeginFrame(float unscaled)
    {
        // a long stall (debugger, window drag) must not explode the physics
        unscaled = MathF.Max(0f, MathF.Min(unscaled, 0.25f));
        UnscaledDeltaTime = unscaled;
        FrameDeltaTime = unscaled * MathF.Max(0f, TimeScale);
        _time += FrameDeltaTime;
        _unscaledTime += unscaled;
    }
}

/// <summary>Static view of the current runtime's clock.</summary>
public static class GameTime
{
    static Clock C => Runtime.Current.Clock;
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float Time => C.Time;
    public static float UnscaledTime => C.UnscaledTime;
    public static float FixedDeltaTime => C.FixedDeltaTime;
    public static long FrameCount => C.FrameCount;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = MathF.Max(0f, value); }
}

/// <summary>The window's size in pixels.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Dpi { get; set; } = 96f;
}
