using Switchback.Engine;

namespace Switchback.Game.UI;

/// <summary>The coordinates element animations slide along: a UI element's anchored position (its canvas's
/// layout units, which a window resize leaves alone), any other object's world position.</summary>
internal static class ElementCoordinates
{
    public static float GetX(Transform t) => t is RectTransform rt ? rt.AnchoredPosition.X : t.Position.X;
    public static float GetY(Transform t) => t is RectTransform rt ? rt.AnchoredPosition.Y : t.Position.Y;

    public static void SetX(Transform t, float x)
    {
        if (t is RectTransform rt) rt.AnchoredPosition = rt.AnchoredPosition with { X = x };
        else t.Position = t.Position with { X = x };
    }

    public static void SetY(Transform t, float y)
    {
        if (t is RectTransform rt) rt.AnchoredPosition = rt.AnchoredPosition with { Y = y };
        else t.Position = t.Position with { Y = y };
    }

    /// <summary>A tween of one coordinate from where it is now to <paramref name="to"/>.</summary>
    public static TweenHandle Slide(SceneObject o, bool horizontal, float to, float seconds)
    {
        var t = o.Transform;
        return horizontal
            ? Tween.Value(o, GetX(t), to, seconds, v => SetX(t, v))
            : Tween.Value(o, GetY(t), to, seconds, v => SetY(t, v));
    }
}
