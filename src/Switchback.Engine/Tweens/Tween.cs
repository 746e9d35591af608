using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// A running tween, configured fluently right after it is made:
/// <c>Tween.MoveTo(obj, target, 1f).Delay(0.5f).Ease(Ease.Linear).Loop(LoopType.PingPong).Local().Unscaled().OnComplete(done).Named("slide")</c>.
/// Options take effect if set before the tween starts (the end of its delay); later they are ignored.
/// A handle to a finished or stopped tween does nothing.
/// </summary>
public readonly struct TweenHandle
{
    readonly TweenState? _state;
    readonly int _generation;

    internal TweenHandle(TweenState s) { _state = s; _generation = s.Generation; }

    internal TweenState? State => _state != null && _state.Generation == _generation && _state.Alive ? _state : null;
    TweenState? Configurable => State is { Started: false } s ? s : null;

    /// <summary>Still waiting out its delay or playing.</summary>
    public bool IsRunning => State != null;

    /// <summary>Seconds of the tween's own time base (scaled or unscaled) before it starts.</summary>
    public TweenHandle Delay(float seconds)
    {
        if (Configurable is { } s) s.DelayLeft = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        return this;
    }

    public TweenHandle Ease(Ease ease)
    {
        if (Configurable is { } s) s.Ease = ease;
        return this;
    }

    /// <summary>Loop type; <paramref name="plays"/> is how many times it plays (each way of a ping-pong counts once), 0 for forever.</summary>
    public TweenHandle Loop(LoopType type, int plays = 0)
    {
        if (Configurable is { } s) { s.Loop = type; s.PlaysLeft = Math.Max(0, plays); }
        return this;
    }

    /// <summary>Position and rotation in the parent's space instead of the world (scale is always local).</summary>
    public TweenHandle Local() => Space(true);
    public TweenHandle World() => Space(false);

    TweenHandle Space(bool local)
    {
        if (Configurable is { } s && s.Local != local)
        {
            // a "from" tween already wrote its start value in the old space
            if (s.IsFrom) s.UndoFrom();
            s.Local = local;
            if (s.IsFrom) s.ApplyFrom();
        }
        return this;
    }

    /// <summary>Runs on unscaled time: it moves while the game is paused, and its delay counts unscaled seconds too.</summary>
    public TweenHandle Unscaled(bool unscaled = true)
    {
        if (Configurable is { } s) s.Unscaled = unscaled;
        return this;
    }

    /// <summary>Colour and alpha tweens: only the object's own image, text and renderer, not its children's.</summary>
    public TweenHandle SelfOnly()
    {
        if (Configurable is { SelfOnly: false } s)
        {
            if (s.IsFrom) s.UndoFrom();
            s.SelfOnly = true;
            if (s.IsFrom) s.ApplyFrom();
        }
        return this;
    }

    /// <summary>Move tweens: the object turns to face its direction of motion;
    /// <paramref name="upright"/> keeps it level (only turning about the vertical).</summary>
    public TweenHandle OrientToPath(bool upright = false)
    {
        if (Configurable is { } s) { s.Orient = true; s.Upright = upright; }
        return this;
    }

    /// <summary>Called once when the delay is over, before the first value is applied.</summary>
    public TweenHandle OnStart(Action action)
    {
        if (Configurable is { } s) s.OnStart += action;
        return this;
    }

    /// <summary>Called after the final value is applied. Never called for a stopped tween, a destroyed target or an endless loop.</summary>
    public TweenHandle OnComplete(Action action)
    {
        if (State is { } s) s.OnComplete += action;
        return this;
    }

    /// <summary>A name for <see cref="Tween.Stop(SceneObject, string)"/>.</summary>
    public TweenHandle Named(string name)
    {
        if (State is { } s) s.Name = name;
        return this;
    }

    /// <summary>Stops it where it is, without its completion call.</summary>
    public void Stop()
    {
        if (State is { } s) s.Owner.Kill(s);
    }
}

/// <summary>
/// Tweens of scene objects: move, rotate, scale, fade and colour, and plain value tweens.
/// "To" starts from the value the object has when the tween starts (after its delay). "From" sets the given
/// value at once, even with a delay, and animates back to the value the object had. "Add" and "By" are relative
/// to the value at the start. Axis overloads drive only the given components and leave the others to whoever else
/// moves them. Rotations are Euler degrees; rotate-to and rotate-from turn each angle the short way round,
/// rotate-add turns by the full amount. Colour and alpha tweens drive <see cref="UiImage.Color"/>,
/// <see cref="UiText.Color"/> and <see cref="MeshRenderer.Tint"/> of the object and all its descendants
/// (inactive ones too, so a hidden child matches its siblings when shown), each from its own colour; use
/// <see cref="TweenHandle.SelfOnly"/> for the object alone. A new tween never stops older ones: tweens on the same
/// value fight and the later one wins each frame. Tweens keep playing while their object is inactive and end
/// silently when it is destroyed. The default ease is <see cref="TweenSystem.DefaultEase"/>; the default is no loop.
/// </summary>
public static class Tween
{
    static TweenSystem Sys => Runtime.Current.Tweens;

    // ---------- move

    public static TweenHandle MoveTo(SceneObject target, Vector3 position, float seconds) =>
        Sys.Create(TweenKind.MoveTo, target, seconds, Axes.All, position);
    public static TweenHandle MoveTo(SceneObject target, Axes axes, float value, float seconds) =>
        Sys.Create(TweenKind.MoveTo, target, seconds, axes, new Vector3(value));
    public static TweenHandle MoveTo(SceneObject target, Axes axes, Vector3 position, float seconds) =>
        Sys.Create(TweenKind.MoveTo, target, seconds, axes, position);

    public static TweenHandle MoveFrom(SceneObject target, Vector3 position, float seconds) =>
        Sys.Create(TweenKind.MoveFrom, target, seconds, Axes.All, position);
    public static TweenHandle MoveFrom(SceneObject target, Axes axes, float value, float seconds) =>
        Sys.Create(TweenKind.MoveFrom, target, seconds, axes, new Vector3(value));
    public static TweenHandle MoveFrom(SceneObject target, Axes axes, Vector3 position, float seconds) =>
        Sys.Create(TweenKind.MoveFrom, target, seconds, axes, position);

    public static TweenHandle MoveAdd(SceneObject target, Vector3 delta, float seconds) =>
        Sys.Create(TweenKind.MoveAdd, target, seconds, Axes.All, delta);
    public static TweenHandle MoveAdd(SceneObject target, Axes axes, float delta, float seconds) =>
        Sys.Create(TweenKind.MoveAdd, target, seconds, axes, new Vector3(delta));

    /// <summary>Moves from where the object is at the start through <paramref name="points"/> in order, at an even speed
    /// along the straight segments between them.</summary>
    public static TweenHandle MovePath(SceneObject target, IReadOnlyList<Vector3> points, float seconds) =>
        Sys.CreatePath(target, points, seconds);

    // ---------- rotate (Euler degrees)

    public static TweenHandle RotateTo(SceneObject target, Vector3 euler, float seconds) =>
        Sys.Create(TweenKind.RotateTo, target, seconds, Axes.All, euler);
    public static TweenHandle RotateTo(SceneObject target, Axes axes, float angle, float seconds) =>
        Sys.Create(TweenKind.RotateTo, target, seconds, axes, new Vector3(angle));
    public static TweenHandle RotateTo(SceneObject target, Axes axes, Vector3 euler, float seconds) =>
        Sys.Create(TweenKind.RotateTo, target, seconds, axes, euler);

    public static TweenHandle RotateFrom(SceneObject target, Vector3 euler, float seconds) =>
        Sys.Create(TweenKind.RotateFrom, target, seconds, Axes.All, euler);
    public static TweenHandle RotateFrom(SceneObject target, Axes axes, float angle, float seconds) =>
        Sys.Create(TweenKind.RotateFrom, target, seconds, axes, new Vector3(angle));

    public static TweenHandle RotateAdd(SceneObject target, Vector3 degrees, float seconds) =>
        Sys.Create(TweenKind.RotateAdd, target, seconds, Axes.All, degrees);
    public static TweenHandle RotateAdd(SceneObject target, Axes axes, float degrees, float seconds) =>
        Sys.Create(TweenKind.RotateAdd, target, seconds, axes, new Vector3(degrees));

    /// <summary>Rotate-add in whole turns (1 = 360°).</summary>
    public static TweenHandle RotateBy(SceneObject target, Vector3 turns, float seconds) =>
        RotateAdd(target, turns * 360f, seconds);

    // ---------- scale (always local)

    public static TweenHandle ScaleTo(SceneObject target, Vector3 scale, float seconds) =>
        Sys.Create(TweenKind.ScaleTo, target, seconds, Axes.All, scale);
    public static TweenHandle ScaleTo(SceneObject target, Axes axes, float value, float seconds) =>
        Sys.Create(TweenKind.ScaleTo, target, seconds, axes, new Vector3(value));
    public static TweenHandle ScaleTo(SceneObject target, Axes axes, Vector3 scale, float seconds) =>
        Sys.Create(TweenKind.ScaleTo, target, seconds, axes, scale);

    public static TweenHandle ScaleFrom(SceneObject target, Vector3 scale, float seconds) =>
        Sys.Create(TweenKind.ScaleFrom, target, seconds, Axes.All, scale);
    public static TweenHandle ScaleFrom(SceneObject target, Axes axes, float value, float seconds) =>
        Sys.Create(TweenKind.ScaleFrom, target, seconds, axes, new Vector3(value));
    public static TweenHandle ScaleFrom(SceneObject target, Axes axes, Vector3 scale, float seconds) =>
        Sys.Create(TweenKind.ScaleFrom, target, seconds, axes, scale);

    public static TweenHandle ScaleAdd(SceneObject target, Vector3 delta, float seconds) =>
        Sys.Create(TweenKind.ScaleAdd, target, seconds, Axes.All, delta);
    public static TweenHandle ScaleAdd(SceneObject target, Axes axes, float delta, float seconds) =>
        Sys.Create(TweenKind.ScaleAdd, target, seconds, axes, new Vector3(delta));

    /// <summary>Multiplies the scale by <paramref name="factor"/> per axis.</summary>
    public static TweenHandle ScaleBy(SceneObject target, Vector3 factor, float seconds) =>
        Sys.Create(TweenKind.ScaleBy, target, seconds, Axes.All, factor);
    public static TweenHandle ScaleBy(SceneObject target, Axes axes, float factor, float seconds) =>
        Sys.Create(TweenKind.ScaleBy, target, seconds, axes, new Vector3(factor));

    /// <summary>Swings the scale out by about <paramref name="amount"/>, back past the start and settles on the start scale.
    /// It follows its own curve; the ease option does not change it.</summary>
    public static TweenHandle PunchScale(SceneObject target, Vector3 amount, float seconds) =>
        Sys.Create(TweenKind.PunchScale, target, seconds, Axes.All, amount);

    // ---------- values: the callback receives each frame's value; the object only bounds the tween's life

    public static TweenHandle Value(SceneObject owner, float from, float to, float seconds, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var h = Sys.Create(TweenKind.ValueFloat, owner, seconds, Axes.All, Vector3.Zero);
        if (h.State is { } s) { s.Start = new Vector3(from, 0, 0); s.End = new Vector3(to, 0, 0); s.FloatUpdate = onUpdate; }
        return h;
    }

    public static TweenHandle Value(SceneObject owner, Vector3 from, Vector3 to, float seconds, Action<Vector3> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var h = Sys.Create(TweenKind.ValueVector, owner, seconds, Axes.All, Vector3.Zero);
        if (h.State is { } s) { s.Start = from; s.End = to; s.VectorUpdate = onUpdate; }
        return h;
    }

    public static TweenHandle Value(SceneObject owner, Color from, Color to, float seconds, Action<Color> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var h = Sys.Create(TweenKind.ValueColor, owner, seconds, Axes.All, Vector3.Zero);
        if (h.State is { } s) { s.StartColor = from; s.EndColor = to; s.ColorUpdate = onUpdate; }
        return h;
    }

    // ---------- colour and alpha

    public static TweenHandle ColorTo(SceneObject target, Color color, float seconds) =>
        Sys.Create(TweenKind.ColorTo, target, seconds, Axes.All, Vector3.Zero, color);
    public static TweenHandle ColorFrom(SceneObject target, Color color, float seconds) =>
        Sys.Create(TweenKind.ColorFrom, target, seconds, Axes.All, Vector3.Zero, color);
    public static TweenHandle AlphaTo(SceneObject target, float alpha, float seconds) =>
        Sys.Create(TweenKind.AlphaTo, target, seconds, Axes.All, Vector3.Zero, new Color(0, 0, 0, alpha));
    public static TweenHandle AlphaFrom(SceneObject target, float alpha, float seconds) =>
        Sys.Create(TweenKind.AlphaFrom, target, seconds, Axes.All, Vector3.Zero, new Color(0, 0, 0, alpha));

    // ---------- control

    /// <summary>Stops every tween of <paramref name="target"/> where it is.</summary>
    public static void Stop(SceneObject target) => Sys.StopAll(target);
    public static void Stop(SceneObject target, string name) => Sys.Stop(target, name);
    public static bool IsTweening(SceneObject target) => Sys.IsTweening(target);
    public static bool IsTweening(SceneObject target, string name) => Sys.IsTweening(target, name);
}
