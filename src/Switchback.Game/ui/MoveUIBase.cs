using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.UI;

/// <summary>One animated element of a page: where it waits while the page is hidden, how it enters
/// (<see cref="CallStart"/>) and how it leaves (<see cref="Reverse"/>).</summary>
/// <remarks>
/// Slides work in world units: a UI element's anchored position counted in the world units of an
/// orthographic UI camera (72 layout units each, see <see cref="ElementCoordinates"/>), so a window resized
/// while a page waits does not send its elements to stale pixels; any other object's world position.
/// All tweens run on scaled time.
/// </remarks>
public class MoveUIBase : Behaviour
{
    public bool xDir, yDir, left, up;
    public bool scale, scaleF, popup;
    public bool directPlay;
    public float distance;
    public float time;
    public float delay;
    public float revdelay;
    public float alphaVal;
    /// <summary>Home coordinate of a slide, or the pop's start scale.</summary>
    public float _val;
    public Ease effectType = Ease.Linear;
    public LoopType loopType = LoopType.None;
    /// <summary>How far (in world units) it waits from its place.</summary>
    public int addValue;
    public Vector3 _pos;
    public bool alphaFade;
    public bool withReverse;
    public bool moveToPos;
    public bool IsText;
    public Color _textColor = Color.White;

    UiText? Label => GetComponent<UiText>();
    UiImage? Picture => GetComponent<UiImage>();

    public override void OnCreate()
    {
        if (_val == 0f) _val = Transform.LocalScale.X - 0.5f;
        if (addValue == 0) addValue = 1;
        if (alphaVal == 0f) alphaVal = 1f;
        if (time == 0f) time = 1f;

        if (xDir)
        {
            _val = X;
            X = left ? X - addValue : X + addValue;
        }
        if (yDir)
        {
            _val = Y;
            Y = up ? Y + addValue : Y - addValue;
        }
        if (directPlay) CallStart();

        if (IsText && alphaFade)
        {
            if (Label is { } t) t.Color = _textColor with { A = 0f };
        }
        else if (Picture is { } img) _textColor = img.Color;
    }

    float X { get => ElementCoordinates.GetX(Transform); set => ElementCoordinates.SetX(Transform, value); }
    float Y { get => ElementCoordinates.GetY(Transform); set => ElementCoordinates.SetY(Transform, value); }

    TweenHandle Slide(bool horizontal, float to, float after) =>
        ElementCoordinates.Slide(SceneObject, horizontal, to, time).Delay(after).Loop(loopType).Ease(effectType);

    // ---------- entry and exit

    /// <summary>The element's entry.</summary>
    public void CallStart()
    {
        if (popup)
            Tween.ScaleFrom(SceneObject, Axes.XY, new Vector3(_val, _val, 1f), time).Delay(delay).Loop(loopType).Ease(effectType);
        if (scale)
            Tween.ScaleAdd(SceneObject, Axes.XY, -0.5f, time).Delay(delay).Loop(loopType).Ease(effectType);
        if (scaleF)
            Tween.ScaleTo(SceneObject, Axes.XY, 1f, time).Delay(delay).Loop(loopType).Ease(effectType);
        if (alphaFade)
        {
            bool text = IsText;
            Tween.Value(SceneObject, Opacity, alphaVal, time - 0.1f, v => { if (text) TextFade(v); else SpriteFade(v); })
                .Delay(delay).Ease(effectType)
                .OnComplete(() => { if (text) OnTextFadeComplete(); else OnSpriteFadeComplete(); });
        }
        if (moveToPos)
            Tween.MoveTo(SceneObject, _pos, time).World().Delay(delay).Loop(loopType).Ease(effectType);
        if (!alphaFade) Call();
    }

    /// <summary>Slides home.</summary>
    public void Call()
    {
        if (xDir) Slide(horizontal: true, _val, delay);
        if (yDir) Slide(horizontal: false, _val, delay);
    }

    /// <summary>Slides home and leaves again <see cref="time"/> + 1 s later.</summary>
    public void CallWithReverse()
    {
        Call();
        Schedule(nameof(Reverse), time + 1f);
    }

    /// <summary>The element's exit: one unit past its place on the side it came from, and a fade.</summary>
    public void Reverse()
    {
        if (xDir) Slide(horizontal: true, left ? _val - 1f : _val + 1f, revdelay);
        if (yDir) Slide(horizontal: false, up ? _val + 1f : _val - 1f, revdelay);
        if (alphaFade)
        {
            bool text = IsText;
            float to = text ? 0f : _textColor.A;
            Tween.Value(SceneObject, Opacity, to, time, v => { if (text) TextFade(v); else SpriteFade(v); })
                .Delay(revdelay).Ease(effectType)
                .OnComplete(() => { if (text) OnTextFadeReverseComplete(); else OnSpriteFadeReverseComplete(); });
        }
    }

    // ---------- opacity

    /// <summary>The faded colour's opacity now: the text's for a text element, else the image's.</summary>
    public float Opacity => IsText ? Label?.Color.A ?? 0f : Picture?.Color.A ?? 0f;

    public void TextFade(float alpha)
    {
        if (Label is { } t) t.Color = _textColor with { A = alpha };
    }

    public void SpriteFade(float alpha)
    {
        if (Picture is { } img) img.Color = img.Color with { A = alpha };
    }

    public void OnTextFadeComplete() => TextFade(alphaVal);
    public void OnSpriteFadeComplete() => SpriteFade(alphaVal);
    public void OnTextFadeReverseComplete() => TextFade(0f);
    public void OnSpriteFadeReverseComplete() => SpriteFade(0f);
}
