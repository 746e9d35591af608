using System.Reflection;

namespace Switchback.Engine;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    SceneObject? _owner;

    // the throw lives in its own method so this getter, read everywhere every step, can be inlined
    public SceneObject SceneObject => _owner ?? NotAttached();

    SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public bool IsAttached => _owner != null;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool Exists => _owner != null && !Destroyed && !_owner.IsDestroyed;
    internal bool Destroyed;

    internal void Attach(SceneObject owner) => _owner = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Called on the copy right after a template was cloned, before any hook.</summary>
    protected internal virtual void OnCloned(Component original) { }

    internal Component CloneShallow() => (Component)MemberwiseClone();

    public override string ToString() => $"{GetType().Name} on '{_owner?.Name}'";
}

/// <summary>Which lifecycle hooks a behaviour type overrides, so the frame loop only calls those.</summary>
internal sealed class HookSet
{
    public bool PhysicsStep, FrameUpdate, AfterUpdate, Interface;

    static readonly Dictionary<Type, HookSet> Cache = new();

    public static HookSet For(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var h)) return h;
            h = new HookSet
            {
                PhysicsStep = Overrides(t, nameof(Behaviour.PhysicsStep)),
                FrameUpdate = Overrides(t, nameof(Behaviour.FrameUpdate)),
                AfterUpdate = Overrides(t, nameof(Behaviour.AfterUpdate)),
                Interface = Overrides(t, nameof(Behaviour.OnInterface), typeof(ImmediateGui)),
            };
            Cache[t] = h;
            return h;
        }
    }

    static bool Overrides(Type t, string name, params Type[] parameters)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
