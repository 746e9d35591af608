using System.Collections;
using System.Reflection;

namespace Switchback.Engine;

/// <summary>A node of the scene graph: a name, tag, layer, active flag, a transform and components.</summary>
public sealed class SceneObject
{
    internal const int RootIndex = -1;

    public string Name;
    public string Tag = "Untagged";
    int _layer;
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0 to 31");
    }

    public Transform Transform { get; private set; }
    readonly List<Component> _components = new();
    public IReadOnlyList<Component> Components => _components;

    bool _activeSelf = true;
    internal bool _activeInHierarchy;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The scene that owns this object's root; null for templates.</summary>
    public Scene? Scene { get; internal set; }
    public bool IsTemplate { get; private set; }
    public bool IsPersistent => Scene != null && Scene.IsPersistentScene;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending;

    /// <summary>Creates an object in the active scene, as a root or under <paramref name="parent"/>.</summary>
    public SceneObject(string name, SceneObject? parent = null) : this(name, parent, rect: false) { }

    SceneObject(string name, SceneObject? parent, bool rect, bool template = false, Scene? scene = null)
    {
        Name = name;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        IsTemplate = template || (parent?.IsTemplate ?? false);
        if (parent != null)
        {
            Scene = parent.Scene;
            Transform._parent = parent.Transform;
            parent.Transform._children.Add(Transform);
            Layer = parent.Layer;
        }
        else if (!IsTemplate)
        {
            Scene = scene ?? Runtime.Current.Scenes.ActiveScene;
            Scene.AddRoot(this);
        }
        _activeInHierarchy = !IsTemplate && (parent == null || parent._activeInHierarchy);
        Runtime.HierarchyChanged();
    }

    /// <summary>A UI object whose transform is a <see cref="RectTransform"/>.</summary>
    public static SceneObject CreateUi(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent, rect: true);
        o.RectTransform.PlaceAtAnchor(); // a new element sits on its anchor, whatever the parent's pivot
        return o;
    }

    /// <summary>An object outside every scene, used as a template for copies; it never receives hooks.</summary>
    public static SceneObject CreateTemplate(string name, bool ui = false) => new(name, null, ui, template: true);

    public RectTransform RectTransform => Transform as RectTransform ?? throw new InvalidOperationException($"'{Name}' is not a UI object");

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    // ---------- components

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component configured before any of its hooks run.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        configure(c);
        return AddComponent(c);
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached) throw new InvalidOperationException("component already attached");
        component.Attach(this);
        _components.Add(component);
        Runtime.HierarchyChanged();
        if (component is Behaviour b)
        {
            b.Hooks = HookSet.For(b.GetType());
            if (_activeInHierarchy && !IsTemplate) Runtime.Current.ActivateBehaviour(b);
        }
        else if (component is IEngineComponent ec && _activeInHierarchy && !IsTemplate) ec.OnAttachedActive();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.Destroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in Transform._children)
        {
            var r = c.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Every matching component in this object and its descendants, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return;
        foreach (var c in _components) if (c is T t && !c.Destroyed) list.Add(t);
        foreach (var ch in Transform._children) ch.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IEnumerable<SceneObject> Children()
    {
        foreach (var c in Transform._children) yield return c.SceneObject;
    }

    /// <summary>This object and every descendant, depth first in hierarchy order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in Transform._children.ToArray())
            foreach (var d in c.SceneObject.SelfAndDescendants()) yield return d;
    }

    public SceneObject? FindChild(string name) => Transform.Find(name)?.SceneObject;
    public SceneObject? FindDescendant(string name) => Transform.FindDeep(name)?.SceneObject;

    // ---------- content made on first use

    Action<SceneObject>? _content;
    /// <summary>Objects in a scene whose content waits for their first activation; while none do, activation skips
    /// the look for them.</summary>
    internal static int PendingInScenes;

    /// <summary>True while content given to <see cref="BuildContentOnFirstUse"/> has not been made yet.</summary>
    public bool ContentPending => _content != null;

    /// <summary>
    /// Makes this object's content (children, components) with <paramref name="build"/> only when it is needed: for an
    /// object in a scene, as it first becomes active in the hierarchy, before any of its hooks run (at once if it
    /// already is); for a template, before it is first copied. An object that is never activated or copied costs
    /// neither the time nor the memory. Until then its subtree holds only what was made before.
    /// </summary>
    public void BuildContentOnFirstUse(Action<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (_content != null) throw new InvalidOperationException($"'{Name}' already has content waiting");
        if (_activeInHierarchy && !IsTemplate) { build(this); return; }
        _content = build;
        if (!IsTemplate) Interlocked.Increment(ref PendingInScenes);
    }

    /// <summary>Makes the waiting content of this object and of its descendants now.</summary>
    public void EnsureContent()
    {
        BuildOwnContent();
        // by index: a child's content adds only to that child's own list
        for (int i = 0; i < Transform._children.Count; i++) Transform._children[i].SceneObject.EnsureContent();
    }

    /// <summary>Before <paramref name="o"/> turns active: the waiting content of every object in its subtree that
    /// turns active with it, made while the subtree is still inactive so its hooks run in the usual walk.</summary>
    internal static void BuildContentTurningActive(SceneObject o)
    {
        if (!o._activeSelf) return;
        o.BuildOwnContent();
        for (int i = 0; i < o.Transform._children.Count; i++) BuildContentTurningActive(o.Transform._children[i].SceneObject);
    }

    /// <summary>A destroyed object's content is never made.</summary>
    internal void DropContent()
    {
        if (_content == null) return;
        _content = null;
        if (!IsTemplate) Interlocked.Decrement(ref PendingInScenes);
    }

    void BuildOwnContent()
    {
        var build = _content;
        if (build == null) return;
        _content = null;
        if (!IsTemplate) Interlocked.Decrement(ref PendingInScenes);
        build(this);
    }

    // ---------- activation

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        if (IsTemplate) return;
        bool parentActive = Parent == null || Parent._activeInHierarchy;
        Runtime.Current.PropagateActivation(this, parentActive && active);
    }

    internal void Reparent(SceneObject? newParent)
    {
        var oldParentT = Transform._parent;
        if (oldParentT != null) oldParentT._children.Remove(Transform);
        else Scene?.RemoveRoot(this);
        if (newParent != null)
        {
            Transform._parent = newParent.Transform;
            newParent.Transform._children.Add(Transform);
            SetSceneRecursive(newParent.Scene);
        }
        else
        {
            Transform._parent = null;
            if (IsTemplate) return;
            var scene = Scene ?? Runtime.Current.Scenes.ActiveScene;
            SetSceneRecursive(scene);
            scene.AddRoot(this);
        }
        Runtime.HierarchyChanged();
        if (!IsTemplate)
            Runtime.Current.PropagateActivation(this, _activeSelf && (newParent == null || newParent._activeInHierarchy));
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform._children) c.SceneObject.SetSceneRecursive(scene);
    }

    // ---------- lookups (active objects only unless asked, hierarchy order)

    public static SceneObject? Find(string name) => Runtime.Current.Find(name);
    public static SceneObject? FindWithTag(string tag) => Runtime.Current.FindAll(o => o.Tag == tag).FirstOrDefault();
    public static List<SceneObject> FindAllWithTag(string tag) => Runtime.Current.FindAll(o => o.Tag == tag);
    public static T? FindComponent<T>() where T : class => Runtime.Current.FindComponents<T>().FirstOrDefault();
    /// <summary>Every <typeparamref name="T"/> of the active and persistent scenes in hierarchy order; with
    /// <paramref name="includeInactive"/>, those on inactive objects too.</summary>
    public static List<T> FindComponents<T>(bool includeInactive = false) where T : class =>
        Runtime.Current.FindComponents<T>(includeInactive);

    // ---------- lifetime

    /// <summary>Destroys the object and its subtree at the end of this frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyPending) return;
        if (obj.IsTemplate) { obj.IsDestroyed = true; return; }
        obj.DestroyPending = true;
        Runtime.Current.QueueDestroy(obj);
    }

    public static void Destroy(Component? c)
    {
        if (c == null || c.Destroyed || c is Transform) return;
        Runtime.Current.QueueDestroy(c);
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        Runtime.HierarchyChanged();
    }

    /// <summary>Keeps this root object across scene loads.</summary>
    public void MakePersistent()
    {
        var root = Transform.Root.SceneObject;
        if (root.IsTemplate) return;
        var ps = Runtime.Current.Scenes.PersistentScene;
        if (root.Scene == ps) return;
        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(ps);
        ps.AddRoot(root);
        Runtime.HierarchyChanged();
    }

    // ---------- copies

    public static SceneObject Instantiate(SceneObject original) =>
        Instantiate(original, original.Transform.Position, original.Transform.Rotation, null);

    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, SceneObject? parent = null)
    {
        var copy = Cloner.Clone(original, parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        if (copy._activeSelf && (parent == null || parent._activeInHierarchy))
            Runtime.Current.PropagateActivation(copy, true, force: true);
        return copy;
    }

    public static SceneObject Instantiate(SceneObject original, SceneObject parent)
    {
        var copy = Cloner.Clone(original, parent);
        copy.Transform.CopyPoseFrom(original.Transform);
        if (copy._activeSelf && parent._activeInHierarchy)
            Runtime.Current.PropagateActivation(copy, true, force: true);
        return copy;
    }

    internal static SceneObject CreateBare(string name, SceneObject? parent, bool rect) => new(name, parent, rect);

    internal void ReplaceTransform(Transform t)
    {
        _components[0] = t;
        Transform = t;
        Runtime.HierarchyChanged();
    }

    internal void AddClonedComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        if (c is Behaviour b) b.Hooks = HookSet.For(b.GetType());
        Runtime.HierarchyChanged();
    }

    internal void SetActiveSelfRaw(bool v) => _activeSelf = v;

    public override string ToString() => Name;
}

/// <summary>Engine-side components (colliders, audio sources…) that want to know when they go live.</summary>
public interface IEngineComponent
{
    void OnAttachedActive();
    void OnActiveChanged(bool active);
}

/// <summary>Copies a subtree with its components and field values, remapping references inside the subtree.</summary>
internal static class Cloner
{
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject original, SceneObject? parent)
    {
        // a copy is of the whole thing, so content still waiting is made first
        original.EnsureContent();
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneNode(original, parent, map, isRoot: true);
        foreach (var (orig, clone) in map.ToArray())
            if (orig is Component oc && clone is Component cc)
            {
                RemapFields(cc, map);
                cc.OnCloned(oc);
            }
        // the copy's nodes were made inactive and their transforms swapped after they were added
        Runtime.HierarchyChanged();
        return copy;
    }

    static SceneObject CloneNode(SceneObject o, SceneObject? parent, Dictionary<object, object> map, bool isRoot)
    {
        bool rect = o.Transform is RectTransform;
        SceneObject copy;
        using (Runtime.Current.SuspendHooks())
            copy = SceneObject.CreateBare(isRoot ? o.Name : o.Name, parent, rect);
        copy.Tag = o.Tag;
        copy.Layer = o.Layer;
        copy.SetActiveSelfRaw(o.ActiveSelf);
        copy._activeInHierarchy = false;
        map[o] = copy;
        var t = (Transform)o.Transform.CloneShallow();
        ResetTransformLinks(t, copy);
        map[o.Transform] = t;
        foreach (var c in o.Components)
        {
            if (c is Transform || c.Destroyed) continue;
            var cc = c.CloneShallow();
            if (cc is Behaviour b) { b.Created = b.Started = b.ActivationHooked = b.Registered = false; }
            copy.AddClonedComponent(cc);
            map[c] = cc;
        }
        foreach (var ch in o.Transform.Children.ToArray())
            CloneNode(ch.SceneObject, copy, map, isRoot: false);
        return copy;
    }

    static void ResetTransformLinks(Transform cloned, SceneObject owner)
    {
        // The clone shares the original's child list after MemberwiseClone; give it the new object's.
        var fresh = owner.Transform;
        var childrenField = typeof(Transform).GetField("_children", BindingFlags.Instance | BindingFlags.NonPublic)!;
        childrenField.SetValue(cloned, fresh._children);
        cloned._parent = fresh._parent;
        if (fresh._parent != null)
        {
            int i = fresh._parent._children.IndexOf(fresh);
            fresh._parent._children[i] = cloned;
        }
        owner.ReplaceTransform(cloned);
        cloned.Attach(owner);
        cloned.ForceDirty();
    }

    static FieldInfo[] Fields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // readonly fields count too: a readonly list or dictionary still holds per-object state
            for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
                list.AddRange(cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(fi => MayHoldReferences(fi.FieldType)));
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    static readonly Dictionary<Type, bool> HoldsReferences = new();

    /// <summary>False for types whose values never need copying or remapping (numbers, enums, strings, plain structs).</summary>
    static bool MayHoldReferences(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t.IsPointer) return false;
        if (!t.IsValueType) return true;
        lock (HoldsReferences)
        {
            if (HoldsReferences.TryGetValue(t, out var known)) return known;
            HoldsReferences[t] = false;
            bool any = IsRecord(t) && RecordFields(t).Any(f => MayHoldReferences(f.FieldType));
            HoldsReferences[t] = any;
            return any;
        }
    }

    /// <summary>The game's own serializable classes and structs; library types are left alone.</summary>
    static bool IsRecord(Type t) =>
        t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t)
        && !(t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.")));

    static readonly MethodInfo MemberwiseCloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    static object CopyRecord(object v) => MemberwiseCloneMethod.Invoke(v, null)!;

    static FieldInfo[] RecordFields(Type t) => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);

    static void RemapFields(Component c, Dictionary<object, object> map)
    {
        if (c is Transform) return;
        foreach (var f in Fields(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            var nv = RemapValue(v, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
        }
    }

    static object? RemapOrNull(object? v, Dictionary<object, object> map) => v == null ? null : RemapValue(v, map);

    /// <summary>The copy's value for a field value of the original. Containers and records met before
    /// (shared, or pointing back at themselves) map to the same copy, so loops end.</summary>
    static object RemapValue(object v, Dictionary<object, object> map)
    {
        if (v is SceneObject or Component) return map.TryGetValue(v, out var m) ? m : v;
        var type = v.GetType();
        if (!MayHoldReferences(type)) return v;
        if (type.IsValueType)
        {
            // a boxed serializable struct: copy the box and remap its fields
            var box = CopyRecord(v);
            foreach (var f in RecordFields(type))
                if (f.GetValue(box) is { } fv) f.SetValue(box, RemapValue(fv, map));
            return box;
        }
        if (map.TryGetValue(v, out var done)) return done;
        if (v is Array arr)
        {
            // serialized arrays are per-copy, like the rest of the fields
            var copy = (Array)arr.Clone();
            map[v] = copy;
            if (MayHoldReferences(type.GetElementType()!))
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e) copy.SetValue(RemapValue(e, map), i);
            return copy;
        }
        if (IsRecord(type))
        {
            // plain serializable records (door sets, passenger groups…) are copied with the object
            var copy = CopyRecord(v);
            map[v] = copy;
            foreach (var f in RecordFields(type))
                if (f.GetValue(copy) is { } fv) f.SetValue(copy, RemapValue(fv, map));
            return copy;
        }
        if (type.IsGenericType) return CopyCollection(v, type, map) ?? v;
        return v;
    }

    /// <summary>Lists, dictionaries, sets, queues and stacks are per-copy state too (a shared one would let
    /// every copy of a template write into the same collection).</summary>
    static object? CopyCollection(object v, Type type, Dictionary<object, object> map)
    {
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>))
        {
            var list = (IList)v;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            map[v] = copy;
            foreach (var e in list) copy.Add(RemapOrNull(e, map));
            return copy;
        }
        if (def == typeof(Dictionary<,>))
        {
            var copy = (IDictionary)Activator.CreateInstance(type, type.GetProperty("Comparer")!.GetValue(v))!;
            map[v] = copy;
            foreach (DictionaryEntry e in (IDictionary)v) copy.Add(RemapValue(e.Key, map), RemapOrNull(e.Value, map));
            return copy;
        }
        string? add = def == typeof(HashSet<>) ? "Add" : def == typeof(Queue<>) ? "Enqueue" : def == typeof(Stack<>) ? "Push" : null;
        if (add == null) return null;
        {
            var copy = def == typeof(HashSet<>)
                ? Activator.CreateInstance(type, type.GetProperty("Comparer")!.GetValue(v))!
                : Activator.CreateInstance(type)!;
            map[v] = copy;
            var items = ((IEnumerable)v).Cast<object?>().ToList();
            if (def == typeof(Stack<>)) items.Reverse(); // a stack lists its top first
            var method = type.GetMethod(add)!;
            foreach (var e in items) method.Invoke(copy, new[] { RemapOrNull(e, map) });
            return copy;
        }
    }
}
