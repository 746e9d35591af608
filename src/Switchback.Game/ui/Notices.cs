using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.UI;

/// <summary>A card that pops up over a page for <see cref="Seconds"/> of unscaled time (pages answer while the game
/// is paused too) and then goes by itself.</summary>
public abstract class TimedCard : Behaviour
{
    /// <summary>Shown and hidden as a whole.</summary>
    public SceneObject? Card;
    public float Seconds;
    float _left;

    /// <summary>Shows the card for its time from now, popping from <paramref name="fromScale"/>.</summary>
    protected void Pop(float fromScale, float seconds)
    {
        if (Card == null) return;
        Card.SetActive(true);
        _left = Seconds;
        Tween.Stop(Card);
        Card.Transform.LocalScale = Vector3.One;
        Tween.ScaleFrom(Card, new Vector3(fromScale), seconds).Ease(Ease.EaseOutBack).Unscaled();
    }

    public void Hide()
    {
        _left = 0f;
        Card?.SetActive(false);
    }

    public override void FrameUpdate()
    {
        if (Card is not { ActiveSelf: true }) return;
        _left -= GameTime.UnscaledDeltaTime;
        if (_left <= 0f) Hide();
    }
}

/// <summary>A line of text that answers the player for a moment (why a tap did nothing, what opens a level). A new
/// line replaces the one shown.</summary>
public sealed class TimedNotice : TimedCard
{
    public const float DefaultSeconds = 3f;

    public UiText? Line;

    public TimedNotice() => Seconds = DefaultSeconds;

    /// <summary>What the notice says now, or null while it is hidden.</summary>
    public string? Showing => Card is { ActiveSelf: true } && Line != null ? Line.Text : null;

    public void Show(string text)
    {
        if (Line != null) Line.Text = text;
        // a pop draws the eye to it, again when it changes
        Pop(Card is { ActiveSelf: true } ? 1.08f : 0.7f, 0.25f);
    }
}

/// <summary>Celebrates an unlock or a purchase: a card with a title and a line pops up over the page and stars burst
/// out from it. Pages without one simply celebrate nothing.</summary>
public sealed class Celebration : TimedCard
{
    public static Celebration? Instance;

    public const float DefaultSeconds = 2.6f;

    public UiText? Title, Line;
    /// <summary>The stars that burst out from behind the card; each flies to its own spot.</summary>
    public SceneObject[] Sparks = Array.Empty<SceneObject>();
    /// <summary>How far the sparks fly out, in the canvas' units.</summary>
    public float SparkReach = 260f;
    Vector3[] _home = Array.Empty<Vector3>();

    public Celebration() => Seconds = DefaultSeconds;

    /// <summary>The title shown now, or null.</summary>
    public string? Showing => Card is { ActiveSelf: true } && Title != null ? Title.Text : null;
    /// <summary>How many celebrations this page has shown.</summary>
    public int Count { get; private set; }

    public override void OnCreate() => Instance = this;

    public override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public override void BeforeFirstFrame()
    {
        _home = Sparks.Select(s => s.Transform.LocalPosition).ToArray();
        if (Card is { ActiveSelf: true } && Count == 0) Card.SetActive(false);
    }

    /// <summary>Celebrates on the page open now, if it has a celebration.</summary>
    public static void Celebrate(string title, string line = "") => Instance?.Show(title, line);

    float? _titleY;

    public void Show(string title, string line = "")
    {
        Count++;
        if (Title != null) Title.Text = title;
        if (Line != null) Line.Text = line;
        // a title alone stands in the middle of the card
        if (Title?.Transform is RectTransform t)
        {
            _titleY ??= t.AnchoredPosition.Y;
            t.AnchoredPosition = t.AnchoredPosition with { Y = line.Length == 0 ? 0f : _titleY.Value };
        }
        if (Card == null) return;
        if (_home.Length != Sparks.Length) _home = Sparks.Select(s => s.Transform.LocalPosition).ToArray();
        Pop(0.4f, 0.45f);
        for (int i = 0; i < Sparks.Length; i++)
        {
            var s = Sparks[i];
            Tween.Stop(s);
            s.Transform.LocalPosition = _home[i];
            s.Transform.LocalScale = Vector3.One;
            float a = i * MathF.Tau / Math.Max(1, Sparks.Length) + 0.3f;
            var to = _home[i] + new Vector3(MathF.Cos(a), MathF.Sin(a) * 0.6f, 0f) * SparkReach;
            // out from behind the card, then gone
            Tween.MoveTo(s, to, 0.7f).Local().Ease(Ease.EaseOutCubic).Unscaled();
            Tween.ScaleTo(s, new Vector3(0.2f), 0.5f).Delay(0.6f).Unscaled();
        }
    }
}
