using Switchback.Engine;

namespace Switchback.Game.UI;

/// <summary>The coordinates element animations slide along, in world units: any object's world position, and for a
/// UI element its anchored position (its canvas's layout units, which a window resize leaves alone) counted in the
/// world units of an orthographic UI camera of the usual size 5, whose 10 units span the 720 reference lines. So a
/// page element that waits 3 units away waits 216 units off its place, and the exit's one unit moves it 72.</summary>
internal static class ElementCoordinates
{
    /// <summary>Layout units (of the 1280×720 reference) in one world unit of a UI element.</summary>
    public const float LayoutUnitsPerWorldUnit = 72f;

    public static float GetX(Transform t) => t is RectTransform rt ? rt.AnchoredPosition.X / LayoutUnitsPerWorldUnit : t.Position.X;
    public static float GetY(Transform t) => t is RectTransform rt ? rt.AnchoredPosition.Y / LayoutUnitsPerWorldUnit : t.Position.Y;

    public static void SetX(Transform t, float x)
    {
        if (t is RectTransform rt) rt.AnchoredPosition = rt.AnchoredPosition with { X = x * LayoutUnitsPerWorldUnit };
        else t.Position = t.Position with { X = x };
    }

    public static void SetY(Transform t, float y)
    {
        if (t is RectTransform rt) rt.AnchoredPosition = rt.AnchoredPosition with { Y = y * LayoutUnitsPerWorldUnit };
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
