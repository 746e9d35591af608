namespace Switchback.Engine;

/// <summary>A loaded scene: its name, build position and root objects in order.</summary>
public sealed class Scene
{
    public string Name { get; }
    public int BuildIndex { get; }
    internal bool IsPersistentScene { get; }
    readonly List<SceneObject> _roots = new();
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal Scene(string name, int buildIndex, bool persistent = false)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsPersistentScene = persistent;
    }

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
        Runtime.HierarchyChanged();
    }

    internal void RemoveRoot(SceneObject o)
    {
        _roots.Remove(o);
        Runtime.HierarchyChanged();
    }

    public override string ToString() => Name;
}

/// <summary>How a registered scene is built: content code creating its objects.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class SceneLoadOperation
{
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    internal int FramesLeft;
    internal readonly int Frames;
    internal double Started = double.NaN;
    internal SceneLoadOperation(string name, int frames) { SceneName = name; FramesLeft = Frames = frames; }
}

/// <summary>Scenes registered by name and build position. A load replaces every object
/// except persistent ones at the end of the current frame.</summary>
public sealed class SceneManager
{
    readonly Runtime _runtime;
    readonly List<(string Name, SceneBuilder Build)> _registered = new();
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    string? _pending;
    // asynchronous loads run one after another; each operation finishes with its own scene loaded
    readonly Queue<SceneLoadOperation> _async = new();

    /// <summary>Frames an asynchronous load spreads its progress over before the switch.</summary>
    public int AsyncLoadFrames { get; set; } = 10;
    /// <summary>Least unscaled time an asynchronous load takes, so that a progress bar bound to it is seen to fill
    /// at any frame rate (0: frames only).</summary>
    public float AsyncLoadMinSeconds { get; set; }

    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a scene is about to be torn down for the next one, while its objects are all still there.</summary>
    public event Action<Scene>? SceneUnloading;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        ActiveScene = new Scene("<empty>", -1);
        PersistentScene = new Scene("<persistent>", -2, persistent: true);
    }

    public void Register(string name, SceneBuilder build)
    {
        if (_registered.Any(r => r.Name == name)) throw new InvalidOperationException($"scene '{name}' registered twice");
        _registered.Add((name, build));
    }

    public IReadOnlyList<string> SceneNames => _registered.Select(r => r.Name).ToList();
    public int SceneCount => _registered.Count;
    public bool Exists(string name) => _registered.Any(r => r.Name == name);
    public string NameOf(int buildIndex) => buildIndex >= 0 && buildIndex < _registered.Count
        ? _registered[buildIndex].Name
        : throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no scene at that build position");

    /// <summary>Raised with the scene's name when a load is asked for (at once, or over frames), before it is built:
    /// what the scene needs can be prepared on a worker meanwhile.</summary>
    public event Action<string>? LoadRequested;

    public void Load(string name)
    {
        if (!Exists(name)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        _pending = name;
        LoadRequested?.Invoke(name);
    }

    public void Load(int buildIndex) => Load(NameOf(buildIndex));

    public SceneLoadOperation LoadAsync(string name)
    {
        if (!Exists(name)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        // asking again for the scene already on its way (a double tap) is the same load
        var last = _async.LastOrDefault();
        if (last != null && last.SceneName == name) return last;
        var op = new SceneLoadOperation(name, Math.Max(1, AsyncLoadFrames));
        _async.Enqueue(op);
        LoadRequested?.Invoke(name);
        return op;
    }

    public SceneLoadOperation LoadAsync(int buildIndex) => LoadAsync(NameOf(buildIndex));

    /// <summary>Loads a scene immediately (start-up and tests).</summary>
    public void LoadNow(string name)
    {
        // check before anything is torn down: a wrong name must not leave an empty world behind
        if (!Exists(name)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        _pending = name;
        ProcessPending();
    }

    internal void EndOfFrame()
    {
        if (_async.Count > 0)
        {
            var op = _async.Peek();
            double now = _runtime.Clock.UnscaledTimeAsDouble;
            if (double.IsNaN(op.Started)) op.Started = now;
            op.FramesLeft = Math.Max(0, op.FramesLeft - 1);
            float byFrames = 1f - op.FramesLeft / (float)op.Frames;
            float byTime = AsyncLoadMinSeconds > 0f ? (float)Math.Min(1.0, (now - op.Started) / AsyncLoadMinSeconds) : 1f;
            op.Progress = MathF.Min(0.9f, 0.9f * MathF.Min(byFrames, byTime));
            if (op.FramesLeft <= 0 && byTime >= 1f)
            {
                _async.Dequeue();
                _pending = op.SceneName;
                ProcessPending();
                op.Progress = 1f;
                op.IsDone = true;
                return;
            }
        }
        ProcessPending();
    }

    void ProcessPending()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        int index = _registered.FindIndex(r => r.Name == name);
        var old = ActiveScene;
        SceneUnloading?.Invoke(old);
        // destroy hooks may spawn objects (an effect, a sound) into the old scene; those go with it
        for (int pass = 0; pass < 8 && old.Roots.Count > 0; pass++)
            foreach (var root in old.Roots.ToArray()) _runtime.DestroyImmediate(root, sceneUnload: true);
        var scene = new Scene(name, index);
        ActiveScene = scene;
        Runtime.HierarchyChanged();
        _runtime.RenderSettings = new RenderSettings();
        using (_runtime.SuspendHooks())
        {
            try { _registered[index].Build(scene); }
            catch (Exception e) when (!_runtime.Options.RethrowHookErrors)
            {
                // a content fault: keep what was built rather than ending the game loop
                Log.Error($"scene '{name}' failed to build: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
        foreach (var root in scene.Roots.ToArray())
            if (root.ActiveSelf) _runtime.PropagateActivation(root, true, force: true);
        Log.Info($"scene '{name}' loaded");
        SceneLoaded?.Invoke(scene);
    }
}
