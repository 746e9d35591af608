using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Localization;

/// <summary>
/// In a right-to-left language the elements of a panel stand mirrored: each child's anchors, pivot and anchored x are
/// reflected about the panel's vertical centre line, so a row of a label and its value reads label first from the
/// right, and the text of each keeps to its own box (the renderer aligns a right-to-left text from the other side,
/// which in the mirrored box is the panel's outer edge). Put back when the language changes to a left-to-right one.
/// The panel itself does not move, so a slide of the panel is left alone.
/// </summary>
public sealed class RightToLeftMirror : Behaviour
{
    bool _mirrored;

    public override void OnActivate()
    {
        languageSetup.languageSetupEvent += Apply;
        Apply();
    }

    public override void OnDeactivate() => languageSetup.languageSetupEvent -= Apply;

    public void Apply()
    {
        bool rightToLeft = languageSetup.CurrentlangIndex == languageSetup.ArabicIndex;
        if (rightToLeft == _mirrored) return;
        foreach (var child in Transform.Children)
            if (child is RectTransform rt) Mirror(rt);
        _mirrored = rightToLeft;
    }

    static void Mirror(RectTransform rt)
    {
        var min = rt.AnchorMin;
        var max = rt.AnchorMax;
        rt.AnchorMin = new Vector2(1f - max.X, min.Y);
        rt.AnchorMax = new Vector2(1f - min.X, max.Y);
        rt.Pivot = rt.Pivot with { X = 1f - rt.Pivot.X };
        rt.AnchoredPosition = rt.AnchoredPosition with { X = -rt.AnchoredPosition.X };
    }
}
