/*
 * Carries one tween from creation to its final value. TweenSystem fills the fields, and for a
 * "from" kind calls ApplyFrom at once, so the target shows the start value even while a delay
 * runs. On later frames it calls Advance, which waits out the delay, runs Begin once to capture
 * the start and end values, then has Apply write the eased value to the target or hand it to a
 * callback. Stopping only clears Alive; Reset runs later, when the system returns the instance to
 * its pool.
 */
using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// The kind picks the case in ApplyFrom, UndoFrom, Begin and Apply. The Value kinds have no case in
/// Begin, so their start and end must be filled in before the first Advance.
/// </summary>
internal enum TweenKind : byte
{
    MoveTo, MoveFrom, MoveAdd, MovePath,
    RotateTo, RotateFrom, RotateAdd,
    ScaleTo, ScaleFrom, ScaleAdd, ScaleBy, PunchScale,
    ValueFloat, ValueVector, ValueColor,
    ColorTo, ColorFrom, AlphaTo, AlphaFrom,
}

/// <summary>A colour-carrying component a fade drives, with its own start and end.</summary>
internal struct ColorElement
{
    public Component Component;
    /// <summary>
    /// Original is what UndoFrom writes back; Start and End are what Apply blends between.
    /// </summary>
    public Color Original, Start, End;
}

/// <summary>One tween. Instances are pooled by <see cref="TweenSystem"/>; handles check <see cref="Generation"/>.</summary>
internal sealed class TweenState
{
    /// <summary>
    /// Raised by Reset, not when the tween is stopped: until the list is compacted a handle still
    /// matches, and only Alive tells that the tween is over.
    /// </summary>
    public int Generation;
    public bool Alive;
    public TweenKind Kind;
    public TweenSystem Owner = null!;
    public SceneObject Target = null!;
    public string? Name;
    public Axes Axes = Axes.All;

    /// <summary>Target, from value, delta, factor or punch amount, by kind.</summary>
    public Vector3 Amount;
    public Color ColorAmount;
    public Vector3 Start, End;
    public Color StartColor, EndColor;

    /// <summary>
    /// Elapsed counts within the current play and wraps when a loop begins a new one.
    /// </summary>
    public float Duration, DelayLeft, Elapsed;
    public Ease Ease = TweenSystem.DefaultEase;
    public LoopType Loop;
    /// <summary>Plays left including the current one; 0 = forever.</summary>
    public int PlaysLeft;
    /// <summary>
    /// Local selects local over world space for position and rotation; scale is local either way.
    /// SelfOnly leaves child objects out of a fade. Upright only matters with Orient.
    /// </summary>
    public bool Backward, Started, Local, Unscaled, SelfOnly, Orient, Upright;

    public Action? OnStart, OnComplete;
    public Action<float>? FloatUpdate;
    public Action<Vector3>? VectorUpdate;
    public Action<Color>? ColorUpdate;

    public readonly List<Vector3> Path = new();
    public readonly List<float> PathLength = new();
    public readonly List<ColorElement> Elements = new();

    // raw local values before a "from" tween overwrote them, so a change of space can redo it
    Vector3 _rawVector;
    Quaternion _rawRotation;
    /// <summary>
    /// Position written by the previous step, from which Orient takes its facing direction.
    /// </summary>
    Vector3 _lastPosition;

    public bool IsFrom => Kind is TweenKind.MoveFrom or TweenKind.RotateFrom or TweenKind.ScaleFrom or TweenKind.ColorFrom or TweenKind.AlphaFrom;

    /// <summary>
    /// Must not run before the completion call: the system marks the tween dead first and then
    /// still reads OnComplete and the target's name. Owner and the raw values are left alone, since
    /// creation sets Owner and ApplyFrom rewrites the raw values before UndoFrom needs them.
    /// </summary>
    public void Reset()
    {
        Generation++;
        Alive = false;
        Target = null!;
        Name = null;
        Axes = Axes.All;
        Amount = Start = End = default;
        ColorAmount = StartColor = EndColor = default;
        Duration = DelayLeft = Elapsed = 0f;
        Ease = TweenSystem.DefaultEase;
        Loop = LoopType.None;
        PlaysLeft = 0;
        Backward = Started = Local = Unscaled = SelfOnly = Orient = Upright = false;
        OnStart = OnComplete = null;
        FloatUpdate = null;
        VectorUpdate = null;
        ColorUpdate = null;
        Path.Clear();
        PathLength.Clear();
        Elements.Clear();
    }

    // ---------- "from": applied at creation

    public void ApplyFrom()
    {
        var tr = Target.Transform;
        switch (Kind)
        {
            case TweenKind.MoveFrom:
            {
                _rawVector = tr.LocalPosition;
                var orig = ReadPosition();
                // Axes that are not driven start at their present value: with only X driven,
                // amount (5, 9, 9) and position (1, 2, 3) give a start of (5, 2, 3) and an end of
                // (1, 2, 3).
                Start = Masked(Amount, orig);
                End = orig;
                WritePosition(Start);
                break;
            }
            case TweenKind.RotateFrom:
            {
                _rawRotation = tr.LocalRotation;
                var orig = ReadEuler();
                Start = Masked(Amount, orig);
                // The end is the start plus the angle difference, not the original angle itself,
                // so it may pass a full turn: a difference of 20 from 350 ends at 370, where
                // blending towards 10 would spin the long way back.
                End = Start + DeltaAngles(Start, orig);
                WriteEuler(Start);
                break;
            }
            case TweenKind.ScaleFrom:
            {
                _rawVector = tr.LocalScale;
                Start = Masked(Amount, tr.LocalScale);
                End = tr.LocalScale;
                WriteScale(Start);
                break;
            }
            case TweenKind.ColorFrom:
            case TweenKind.AlphaFrom:
            {
                CollectElements();
                for (int i = 0; i < Elements.Count; i++)
                {
                    var e = Elements[i];
                    e.Original = ReadColor(e.Component);
                    e.Start = Kind == TweenKind.ColorFrom ? ColorAmount : e.Original with { A = ColorAmount.A };
                    e.End = e.Original;
                    // ColorElement is a struct, so the edited copy has to be stored back in the
                    // list.
                    Elements[i] = e;
                    WriteColor(e.Component, e.Start);
                }
                break;
            }
        }
    }

    /// <summary>Puts back what <see cref="ApplyFrom"/> overwrote.</summary>
    public void UndoFrom()
    {
        var tr = Target.Transform;
        switch (Kind)
        {
            case TweenKind.MoveFrom: tr.LocalPosition = _rawVector; break;
            case TweenKind.RotateFrom: tr.LocalRotation = _rawRotation; break;
            case TweenKind.ScaleFrom: tr.LocalScale = _rawVector; break;
            case TweenKind.ColorFrom:
            case TweenKind.AlphaFrom:
                for (int i = 0; i < Elements.Count; i++)
                    if (Elements[i].Component.Exists) WriteColor(Elements[i].Component, Elements[i].Original);
                Elements.Clear();
                break;
        }
    }

    // ---------- start: after the delay

    void Begin()
    {
        // Reads the target only now, so a change made to it during the delay becomes part of the
        // start value.
        var tr = Target.Transform;
        switch (Kind)
        {
            case TweenKind.MoveTo: Start = ReadPosition(); End = Masked(Amount, Start); break;
            // Undriven axes get zero added, and for ScaleBy below a factor of one, which leaves
            // them unchanged.
            case TweenKind.MoveAdd: Start = ReadPosition(); End = Start + Masked(Amount, Vector3.Zero); break;
            case TweenKind.MovePath:
                Start = ReadPosition();
                // The start becomes point 0, so even an empty list of points leaves one entry.
                // PathLength[i] is the distance travelled up to point i: from the origin through
                // (3, 0, 0) and (3, 4, 0) it holds 0, 3, 7.
                Path.Insert(0, Start);
                PathLength.Add(0f);
                for (int i = 1; i < Path.Count; i++) PathLength.Add(PathLength[i - 1] + Vector3.Distance(Path[i - 1], Path[i]));
                End = Path[^1];
                break;
            case TweenKind.RotateTo:
            {
                Start = ReadEuler();
                End = Start + DeltaAngles(Start, Masked(Amount, Start));
                break;
            }
            case TweenKind.RotateAdd: Start = ReadEuler(); End = Start + Masked(Amount, Vector3.Zero); break;
            case TweenKind.ScaleTo: Start = tr.LocalScale; End = Masked(Amount, Start); break;
            case TweenKind.ScaleAdd: Start = tr.LocalScale; End = Start + Masked(Amount, Vector3.Zero); break;
            case TweenKind.ScaleBy: Start = tr.LocalScale; End = Start * Masked(Amount, Vector3.One); break;
            case TweenKind.PunchScale: Start = End = tr.LocalScale; break;
            case TweenKind.ColorTo:
            case TweenKind.AlphaTo:
                // Collected after the delay, so components added while waiting are faded too.
                CollectElements();
                for (int i = 0; i < Elements.Count; i++)
                {
                    var e = Elements[i];
                    e.Original = e.Start = ReadColor(e.Component);
                    e.End = Kind == TweenKind.ColorTo ? ColorAmount : e.Start with { A = ColorAmount.A };
                    Elements[i] = e;
                }
                break;
        }
        _lastPosition = Start;
    }

    /// <summary>Moves the tween on by <paramref name="dt"/> of its own time and applies its value.
    /// True when it has reached its end; the final value is then already applied.</summary>
    public bool Advance(float dt)
    {
        if (DelayLeft > 0f)
        {
            DelayLeft -= dt;
            if (DelayLeft > 0f) return false;
            // Time left over from the delay goes to the first play: with 0.1 left and a step of
            // 0.25, the tween starts 0.15 in.
            dt = -DelayLeft;
            DelayLeft = 0f;
        }
        if (!Started)
        {
            Started = true;
            Begin();
            OnStart?.Invoke();
            // OnStart may have stopped this tween; leaving here keeps a stopped tween from writing
            // a value.
            if (!Alive) return false;
        }
        // A zero-length tween jumps to its end and finishes whatever its loop setting, which also
        // keeps zero out of the divisions below.
        if (Duration <= 0f)
        {
            Apply(1f);
            return true;
        }
        Elapsed += dt;
        if (Elapsed >= Duration)
        {
            // One long step can cover several plays: a duration of 0.5 and 1.2 elapsed give 2
            // legs, with 0.2 carried into the next. The limit is tested before the cast because a
            // huge ratio does not fit an int.
            float legsF = MathF.Floor(Elapsed / Duration);
            int legs = legsF >= int.MaxValue ? int.MaxValue : Math.Max(1, (int)legsF);
            if (Loop == LoopType.None || (PlaysLeft > 0 && legs >= PlaysLeft))
            {
                // the last play ends forward, or backward when a ping-pong flips an odd number of times more
                bool lastBackward = Loop == LoopType.PingPong && PlaysLeft > 0 ? Backward ^ ((PlaysLeft - 1) % 2 == 1) : Backward;
                // A ping-pong with 2 plays left while going forward flips once more and ends on
                // the start value; with 3 left it ends on the end value.
                Apply(lastBackward ? 0f : 1f);
                return true;
            }
            Elapsed = MathX.Clamp(Elapsed - legs * Duration, 0f, Duration);
            // Legs are fewer than PlaysLeft here, so the count stays at 1 or more and cannot reach
            // 0, which would mean forever.
            if (PlaysLeft > 0) PlaysLeft -= legs;
            // An even number of flips cancels out. A restarting loop jumps back to its first
            // point, so the last position moves there too; otherwise Orient would face along the
            // jump.
            if (Loop == LoopType.PingPong) { if (legs % 2 == 1) Backward = !Backward; }
            else _lastPosition = Kind == TweenKind.MovePath ? Path[0] : Start;
        }
        float t = Elapsed / Duration;
        // Progress is mirrored before easing, so the way back retraces the same curve in reverse.
        Apply(Backward ? 1f - t : t);
        return false;
    }

    /// <summary>Applies the value at forward progress <paramref name="p"/> of one play.</summary>
    void Apply(float p)
    {
        float e = Easing.Evaluate(Ease, p);
        switch (Kind)
        {
            case TweenKind.MoveTo:
            case TweenKind.MoveFrom:
            case TweenKind.MoveAdd:
                SetPosition(Mix(Start, End, e));
                break;
            case TweenKind.MovePath:
                SetPosition(PathPoint(e));
                break;
            case TweenKind.RotateTo:
            case TweenKind.RotateFrom:
            case TweenKind.RotateAdd:
                WriteEuler(Mix(Start, End, e));
                break;
            case TweenKind.ScaleTo:
            case TweenKind.ScaleFrom:
            case TweenKind.ScaleAdd:
            case TweenKind.ScaleBy:
                WriteScale(Mix(Start, End, e));
                break;
            case TweenKind.PunchScale:
                // the punch has its own curve; an ease would only distort it
                WriteScale(p >= 1f || p <= 0f ? Start : Start + Amount * Easing.PunchCurve(p));
                break;
            case TweenKind.ValueFloat:
                // A float tween travels in the X component. The exact ends are passed through
                // unblended, so rounding cannot leave the last value slightly off.
                FloatUpdate?.Invoke(e == 1f ? End.X : e == 0f ? Start.X : Start.X + (End.X - Start.X) * e);
                break;
            case TweenKind.ValueVector:
                VectorUpdate?.Invoke(Mix(Start, End, e));
                break;
            case TweenKind.ValueColor:
                ColorUpdate?.Invoke(Mix(StartColor, EndColor, e));
                break;
            case TweenKind.ColorTo:
            case TweenKind.ColorFrom:
            case TweenKind.AlphaTo:
            case TweenKind.AlphaFrom:
                for (int i = 0; i < Elements.Count; i++)
                {
                    var el = Elements[i];
                    // An ease that overshoots can push channels outside 0..1, hence the clamp.
                    // Components destroyed during the fade are skipped while the rest go on.
                    if (el.Component.Exists) WriteColor(el.Component, Clamp(Mix(el.Start, el.End, e)));
                }
                break;
        }
    }

    // ---------- reading and writing the target

    Vector3 ReadPosition() => Local ? Target.Transform.LocalPosition : Target.Transform.Position;

    void WritePosition(Vector3 v)
    {
        var tr = Target.Transform;
        // Undriven axes are read back on each write, so other code or a second tween can move them
        // meanwhile.
        var cur = Axes == Axes.All ? v : Merge(ReadPosition(), v, Axes);
        if (Local) tr.LocalPosition = cur; else tr.Position = cur;
    }

    void SetPosition(Vector3 v)
    {
        WritePosition(v);
        if (!Orient) return;
        var dir = v - _lastPosition;
        _lastPosition = v;
        if (Upright) dir.Y = 0f;
        // Too short a step gives no usable direction, so the rotation stays as it was; a purely
        // vertical move with Upright ends here as well.
        if (dir.LengthSquared() < 1e-12f) return;
        var look = MathX.LookRotation(dir, Vector3.UnitY);
        if (Local) Target.Transform.LocalRotation = look; else Target.Transform.Rotation = look;
    }

    Vector3 ReadEuler() => Local ? Target.Transform.LocalEulerAngles : Target.Transform.EulerAngles;

    // angles not driven keep the values read at the start: reading Euler angles back each frame could flip their representation
    void WriteEuler(Vector3 v)
    {
        if (Local) Target.Transform.LocalEulerAngles = v; else Target.Transform.EulerAngles = v;
    }

    void WriteScale(Vector3 v)
    {
        var tr = Target.Transform;
        tr.LocalScale = Axes == Axes.All ? v : Merge(tr.LocalScale, v, Axes);
    }

    void CollectElements()
    {
        Elements.Clear();
        Collect(Target, !SelfOnly);
    }

    void Collect(SceneObject o, bool children)
    {
        var comps = o.Components;
        // The type pattern groups before the &&, so the existence check applies to all three
        // types. ReadColor and WriteColor handle the same three, and a new type has to be added in
        // each place.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiImage or UiText or MeshRenderer && comps[i].Exists)
                Elements.Add(new ColorElement { Component = comps[i] });
        if (!children) return;
        var kids = o.Transform.Children;
        // Descends the whole subtree, without asking whether a child is active.
        for (int i = 0; i < kids.Count; i++) Collect(kids[i].SceneObject, true);
    }

    static Color ReadColor(Component c) => c switch
    {
        UiImage img => img.Color,
        UiText txt => txt.Color,
        MeshRenderer mr => mr.Tint,
        _ => default,
    };

    static void WriteColor(Component c, Color v)
    {
        switch (c)
        {
            case UiImage img: img.Color = v; break;
            case UiText txt: txt.Color = v; break;
            case MeshRenderer mr: mr.Tint = v; break;
        }
    }

    // ---------- maths

    Vector3 PathPoint(float e)
    {
        // Eased progress is turned into distance, so speed does not depend on how the points are
        // spaced. With lengths 0, 3, 7 and progress 0.5 the distance is 3.5, which falls in
        // segment 2 at (3.5 - 3) / 4 = 0.125.
        int last = Path.Count - 1;
        if (e == 1f || last == 0) return Path[last];
        float total = PathLength[last];
        if (total <= 0f) return Path[last];
        float d = e * total;
        // overshooting eases run on along the first or last segment
        int seg = 1;
        while (seg < last && PathLength[seg] < d) seg++;
        float a = PathLength[seg - 1], len = PathLength[seg] - a;
        // Two equal neighbouring points make a segment of no length; taking its end avoids
        // dividing by zero.
        float f = len > 0f ? (d - a) / len : 1f;
        return Path[seg - 1] + (Path[seg] - Path[seg - 1]) * f;
    }

    Vector3 Masked(Vector3 value, Vector3 keep) => Axes == Axes.All ? value : Merge(keep, value, Axes);

    static Vector3 Merge(Vector3 baseValue, Vector3 v, Axes axes) => new(
        (axes & Axes.X) != 0 ? v.X : baseValue.X,
        (axes & Axes.Y) != 0 ? v.Y : baseValue.Y,
        (axes & Axes.Z) != 0 ? v.Z : baseValue.Z);

    static Vector3 DeltaAngles(Vector3 from, Vector3 to) =>
        new(MathX.DeltaAngle(from.X, to.X), MathX.DeltaAngle(from.Y, to.Y), MathX.DeltaAngle(from.Z, to.Z));

    /// <summary>
    /// Progress is not clamped, so overshooting eases go past either end, while exactly 0 and 1
    /// return the inputs without rounding.
    /// </summary>
    static Vector3 Mix(Vector3 a, Vector3 b, float e) => e == 1f ? b : e == 0f ? a : a + (b - a) * e;
    static Color Mix(Color a, Color b, float e) => e == 1f ? b : e == 0f ? a : Color.LerpUnclamped(a, b, e);
    static Color Clamp(Color c) => new(MathX.Clamp01(c.R), MathX.Clamp01(c.G), MathX.Clamp01(c.B), MathX.Clamp01(c.A));
}
