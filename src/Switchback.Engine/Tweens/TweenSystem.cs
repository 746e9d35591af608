using System.Numerics;

namespace Switchback.Engine;

/// <summary>Runs every tween; advanced once per frame after deferred calls.
/// Tweens run in creation order, so when several finish in one frame their completion calls run in that order.
/// A tween started during the tween pass (say from a completion call) first moves on the next frame.</summary>
public sealed partial class TweenSystem
{
    /// <summary>Ease of a tween that is given none.</summary>
    public const Ease DefaultEase = Ease.EaseOutExpo;

    readonly Runtime _runtime;
    readonly List<TweenState> _tweens = new();
    readonly Stack<TweenState> _pool = new();
    // live tweens per object: a scene unload asks for every object, most of which have none
    readonly Dictionary<SceneObject, int> _perTarget = new(ReferenceEqualityComparer.Instance);
    int _running;
    bool _needsCompact;

    internal TweenSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>Tweens waiting out their delay or playing.</summary>
    public int RunningCount => _running;

    /// <summary>Advances scaled tweens by <paramref name="scaledDelta"/> and unscaled ones by <paramref name="unscaledDelta"/>.</summary>
    internal void Tick(float scaledDelta, float unscaledDelta)
    {
        int n = _tweens.Count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var s = _tweens[i];
                if (!s.Alive) continue;
                if (s.Target.IsDestroyed) { Kill(s); continue; }
                float dt = s.Unscaled ? unscaledDelta : scaledDelta;
                if (dt <= 0f) continue; // paused: not even a zero-length tween finishes
                Run(s, dt);
            }
        }
        finally
        {
            if (_needsCompact) Compact();
        }
    }

    void Run(TweenState s, float dt)
    {
        try
        {
            if (!s.Advance(dt) || !s.Alive) return;
            Kill(s);
            s.OnComplete?.Invoke();
        }
        catch (Exception e)
        {
            Kill(s);
            Log.Error($"tween on '{s.Target.Name}'{(s.Name != null ? $" ({s.Name})" : "")}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            if (_runtime.Options.RethrowHookErrors) throw;
        }
    }

    /// <summary>Stops every tween whose target is <paramref name="target"/>. Stopped tweens leave their value where it is and make no completion call.</summary>
    public void StopAll(SceneObject target)
    {
        if (!_perTarget.ContainsKey(target)) return;
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].Alive && _tweens[i].Target == target) Kill(_tweens[i]);
    }

    /// <summary>Stops the tweens of <paramref name="target"/> named <paramref name="name"/>.</summary>
    public void Stop(SceneObject target, string name)
    {
        if (!_perTarget.ContainsKey(target)) return;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var s = _tweens[i];
            if (s.Alive && s.Target == target && s.Name == name) Kill(s);
        }
    }

    /// <summary>Whether any tween of <paramref name="target"/> is waiting or playing.</summary>
    public bool IsTweening(SceneObject target) => _perTarget.ContainsKey(target);

    public bool IsTweening(SceneObject target, string name)
    {
        if (!_perTarget.ContainsKey(target)) return false;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var s = _tweens[i];
            if (s.Alive && s.Target == target && s.Name == name) return true;
        }
        return false;
    }

    internal void Kill(TweenState s)
    {
        if (!s.Alive) return;
        s.Alive = false;
        _running--;
        if (_perTarget.TryGetValue(s.Target, out int n) && n > 1) _perTarget[s.Target] = n - 1;
        else _perTarget.Remove(s.Target);
        _needsCompact = true;
    }

    void Compact()
    {
        _needsCompact = false;
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var s = _tweens[r];
            if (s.Alive) { _tweens[w++] = s; continue; }
            s.Reset();
            _pool.Push(s);
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    // ---------- creation (see the Tween facade)

    internal TweenHandle Create(TweenKind kind, SceneObject target, float seconds, Axes axes, Vector3 amount, Color colorAmount = default)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed) return default;
        var s = _pool.Count > 0 ? _pool.Pop() : new TweenState();
        s.Owner = this;
        s.Kind = kind;
        s.Target = target;
        s.Duration = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        s.Axes = (axes & Axes.All) == 0 ? Axes.All : axes & Axes.All;
        s.Amount = amount;
        s.ColorAmount = colorAmount;
        s.Alive = true;
        _running++;
        _perTarget[target] = _perTarget.TryGetValue(target, out int n) ? n + 1 : 1;
        _tweens.Add(s);
        if (s.IsFrom) s.ApplyFrom();
        return new TweenHandle(s);
    }

    internal TweenHandle CreatePath(SceneObject target, IReadOnlyList<Vector3> points, float seconds)
    {
        ArgumentNullException.ThrowIfNull(points);
        var h = Create(TweenKind.MovePath, target, seconds, Axes.All, Vector3.Zero);
        if (h.State is { } s)
            for (int i = 0; i < points.Count; i++) s.Path.Add(points[i]);
        return h;
    }
}
