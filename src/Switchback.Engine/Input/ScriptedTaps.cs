using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// A scripted finger: taps the controls or scene objects named in <see cref="Names"/>, in order, each as soon as it
/// is visible, on top and answering. A tap is a real touch (its own finger id) fed to the input system: down after
/// one frame, up after the next, at the target's centre, so it goes through hit testing and the control's own
/// handling exactly as a finger's would. Names are UI controls (a button by its name, a slider or a pointer-taking
/// object by its object name) or, failing that, scene objects seen by the main camera, touched where they show on
/// the screen. It lives on a persistent object, so a script can go on across scene changes.
/// </summary>
public sealed class ScriptedTaps : Behaviour
{
    /// <summary>The finger the script taps with; the mouse is finger 0.</summary>
    public const int TouchId = 7;

    /// <summary>A target whose centre moved less than this since the frame before counts as still.</summary>
    public const float StillPixels = 1f;

    readonly Queue<string> _names = new();
    string? _watching;
    Vector2? _lastPoint;
    Vector2? _holding;

    /// <summary>Whether the game would act on a press of a control now (a page in a transition answers nothing).
    /// Null answers always.</summary>
    public Func<SceneObject, bool>? Answering;

    /// <summary>Taps made (released) so far.</summary>
    public int Taps { get; private set; }
    /// <summary>Names not tapped yet, the one being looked for first.</summary>
    public IReadOnlyCollection<string> Pending => _names;
    /// <summary>Unscaled game time of the last release; null before the first tap.</summary>
    public double? LastTapAt { get; private set; }
    /// <summary>Unscaled game time since the current name started being looked for.</summary>
    public double WaitingFor => _watching == null ? 0 : Runtime.Current.Clock.UnscaledTimeAsDouble - _waitStart;
    double _waitStart;

    /// <summary>Every name has been tapped and <paramref name="afterLastTap"/> s of unscaled game time have passed since
    /// the last one, or the name looked for now has not shown for <paramref name="giveUpAfter"/> s.</summary>
    public bool Settled(double afterLastTap, double giveUpAfter)
    {
        double now = Runtime.Current.Clock.UnscaledTimeAsDouble;
        if (_names.Count > 0) return _holding == null && WaitingFor >= giveUpAfter;
        return _holding == null && (LastTapAt == null || now - LastTapAt.Value >= afterLastTap - 1e-9);
    }

    /// <summary>A persistent script tapping <paramref name="names"/> in order.</summary>
    public static ScriptedTaps Start(IEnumerable<string> names)
    {
        var o = new SceneObject("ScriptedTaps");
        var taps = o.AddComponent<ScriptedTaps>();
        foreach (var n in names) taps._names.Enqueue(n);
        o.MakePersistent();
        return taps;
    }

    /// <summary>Adds <paramref name="name"/> to the end of the script (a player deciding as it goes).</summary>
    public void Enqueue(string name) => _names.Enqueue(name);

    /// <summary>Drops the names not tapped yet; a finger already down still lifts.</summary>
    public void ClearPending()
    {
        _names.Clear();
        _watching = null;
    }

    /// <summary>A name is waiting to be tapped, or a finger is down.</summary>
    public bool Busy => _names.Count > 0 || _holding != null;

    public override void AfterUpdate()
    {
        var input = Runtime.Current.Input;
        if (_holding is { } down)
        {
            // the finger came down last frame; it lifts where it landed
            input.FeedPointer(TouchId, down, false);
            _holding = null;
            Taps++;
            LastTapAt = Runtime.Current.Clock.UnscaledTimeAsDouble;
            return;
        }
        if (_names.Count == 0) return;
        string name = _names.Peek();
        if (_watching != name)
        {
            _watching = name;
            _lastPoint = null;
            _waitStart = Runtime.Current.Clock.UnscaledTimeAsDouble;
        }
        var point = Runtime.Current.Ui.TapPoint(name, Answering);
        bool still = point != null && _lastPoint != null && Vector2.Distance(point.Value, _lastPoint.Value) < StillPixels;
        _lastPoint = point;
        if (!still) return;
        input.FeedPointer(TouchId, point!.Value, true);
        _holding = point;
        _names.Dequeue();
        _watching = null;
    }
}
