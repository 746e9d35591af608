using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.UI;

// How controls answer a finger: grow or shrink while held, dip and punch, glow.

/// <summary>A held control shows larger (or smaller) at once and springs back to its resting size when let go.</summary>
public sealed class UIButtonClickAnimation : Behaviour
{
    public Vector3 mv_ButtonScale = Vector3.One, mv_ButtonScaleHAlt = Vector3.One, mv_ButtonScaleHorn = Vector3.One, MainVal = Vector3.One;
    public bool isButtonPressed, makelarge;

    public override void OnPointerDown(PointerEvent e)
    {
        isButtonPressed = true;
        Transform.LocalScale = mv_ButtonScale + Vector3.One * (makelarge ? 0.2f : -0.2f);
    }

    public override void OnPointerUp(PointerEvent e)
    {
        isButtonPressed = false;
        mv_ButtonScale = SceneObject.Name switch
        {
            "Halt" => mv_ButtonScaleHAlt,
            "Horn" => mv_ButtonScaleHorn,
            _ => MainVal,
        };
        // on unscaled time: the horn is pressed during its lesson, while the game stands frozen
        Tween.ScaleTo(SceneObject, mv_ButtonScale, 0.25f).Ease(Ease.EaseOutBack).Unscaled();
    }
}

/// <summary>A pressed object dips to 90 % and greys, then punches; let go it returns to its size and colour.</summary>
public sealed class ClickButtonEffect : Behaviour
{
    public Vector3 orgScale;

    public override void OnCreate() => orgScale = Transform.LocalScale;

    public override void OnPointerDown(PointerEvent e)
    {
        Tween.Stop(SceneObject);
        Transform.LocalScale = orgScale;
        var o = SceneObject;
        Tween.ScaleTo(o, orgScale * 0.9f, 0.3f).Ease(Ease.EaseOutBack)
            .OnComplete(() => Tween.PunchScale(o, new Vector3(0.25f, 0.25f, 0f), 0.5f).Ease(Ease.EaseOutBack));
        Tween.ColorTo(o, Color.Grey, 0.2f);
    }

    public override void OnPointerUp(PointerEvent e)
    {
        // lifted over the object: the dip is cut short before the return
        if (IsUnder(e.Position)) Tween.Stop(SceneObject);
        Tween.ScaleTo(SceneObject, orgScale, 0.3f).Ease(Ease.EaseInOutBack);
        Tween.ColorTo(SceneObject, Color.White, 0.3f);
    }

    bool IsUnder(Vector2 screen)
    {
        if (Transform is RectTransform rt) return rt.ContainsScreenPoint(screen);
        var camera = Engine.Camera.Main;
        return camera != null && Runtime.Current.Physics.Raycast(camera.ScreenPointToRay(screen), out var hit, camera.FarClip)
            && hit.SceneObject == SceneObject;
    }
}

/// <summary>A glow that throbs in colour or size until turned off.</summary>
public sealed class BtnEffect : Behaviour
{
    public float mf_size = 0.0025f;
    public bool mb_colorEffect, mb_IsStartOnAwake;
    public float mf_SpeedOfAnimation = 1f;
    public Color _color = Color.Cyan;
    public float mf_delay;

    public override void BeforeFirstFrame()
    {
        if (mb_IsStartOnAwake) BtnEffectOn();
    }

    public void BtnEffectOn()
    {
        if (mb_colorEffect)
            Tween.ColorTo(SceneObject, _color, mf_SpeedOfAnimation).Ease(Ease.EaseInOutSine).Loop(LoopType.PingPong);
        else
            Tween.ScaleTo(SceneObject, Axes.XY, new Vector3(mf_size, mf_size, 1f), mf_SpeedOfAnimation)
                .Ease(Ease.EaseInOutSine).Loop(LoopType.PingPong).Named("BtnEffect");
    }

    public void BtnEffectOff() => Tween.Stop(SceneObject);
}

/// <summary>A press that squashes, fades or drops the object for half a second, unless it is already animating.</summary>
public sealed class OnMouseDownEffect : Behaviour
{
    public bool tweenExist, scale, fade, posY;

    public override void OnPointerDown(PointerEvent e)
    {
        if (Tween.IsTweening(SceneObject)) return;
        var s = Transform.LocalScale;
        if (scale) Tween.ScaleFrom(SceneObject, new Vector3(0.8f * s.X, 0.8f * s.Y, 0.5f), 0.5f);
        if (fade) Tween.AlphaFrom(SceneObject, 0.5f, 0.5f);
        if (posY) Tween.MoveFrom(SceneObject, Axes.Y, Transform.LocalPosition.Y - 0.1f, 0.5f).Local();
    }
}
