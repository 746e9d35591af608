using System.Collections;
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.UI;

// Small decorations the scenes attach to buttons, props and markers: breathing, pulsing, spinning,
// blinking, texture sequences and progress bars.

/// <summary>A scale that swings out and back forever, starting a little after each activation.</summary>
public sealed class PingPong : Behaviour
{
    public float X = 1.3f, Y = 1.3f, time = 0.3f;
    public Ease effectType = Ease.Linear;
    public float delayTime = 0.5f;

    public override void OnActivate()
    {
        Log.Info("----------- PingPong OnEnable");
        Schedule(nameof(startAnim), delayTime);
    }

    public void startAnim() =>
        Tween.ScaleBy(SceneObject, new Vector3(X, Y, 1f), time).Local().Ease(effectType).Loop(LoopType.PingPong);
}

/// <summary>Grows from a smaller scale to its own, by default breathing between 90 % and 100 % forever.</summary>
public class ScaleObj : Behaviour
{
    public float _xx = 0.9f, _yy = 0.9f, _time = 1f, _delay;
    public Ease _easetype = Ease.Linear;
    public LoopType _looptype = LoopType.PingPong;

    public override void BeforeFirstFrame() => Play(_delay);

    protected TweenHandle Play(float delay) =>
        Tween.ScaleFrom(SceneObject, Axes.XY, new Vector3(_xx, _yy, 1f), _time).Delay(delay).Ease(_easetype).Loop(_looptype);
}

/// <summary><see cref="ScaleObj"/> started by a deferred call instead of a tween delay.</summary>
public sealed class ScaleObjDelay : ScaleObj
{
    public override void BeforeFirstFrame() => Schedule(nameof(StartAnim), _delay);

    public void StartAnim() => Play(0f);
}

/// <summary>A button that breathes between its size and 1 + <see cref="newChangeValue"/> of it.</summary>
public class ButtonScaleAnim : Behaviour
{
    public float timeForAnim = 0.2f, newChangeValue = 0.1f;

    public override void BeforeFirstFrame() =>
        Tween.ScaleTo(SceneObject, Vector3.One * (1f + newChangeValue), timeForAnim).Ease(Ease.Linear).Loop(LoopType.PingPong);
}

/// <summary>The breathing of an advertisement button (the same as <see cref="ButtonScaleAnim"/>).</summary>
public sealed class ButtonAnimationForAds : ButtonScaleAnim { }

/// <summary>Turns a button's animations on or off as it activates.</summary>
public sealed class ButtonAnimControl : Behaviour
{
    public Animator? ANimObj;
    public ScaleObjDelay? ScaleCompnnt;
    public ButtonAnimationForAds? banimComp;
    public bool BoolVal;

    public override void OnActivate()
    {
        if (ANimObj != null) ANimObj.Enabled = BoolVal;
        if (ScaleCompnnt != null) ScaleCompnnt.Enabled = BoolVal;
        if (banimComp != null) banimComp.Enabled = BoolVal;
    }
}

/// <summary>Spins about its own axes by a per-frame step that eases toward <see cref="RotateOffset"/>.</summary>
public sealed class RotateObject : Behaviour
{
    public Vector3 RotateOffset, RotateMulti;
    public float m_delay;
    public float startTime;
    public bool running;

    public override void OnCreate()
    {
        startTime = GameTime.Time;
        Schedule(nameof(CanRun), m_delay);
        if (m_delay <= 0f) running = true;
    }

    public void CanRun() => running = true;

    public override void FrameUpdate()
    {
        if (!running) return;
        RotateMulti += (RotateOffset - RotateMulti) * MathF.Min(GameTime.DeltaTime, 1f);
        Transform.Rotate(RotateMulti);
    }
}

/// <summary>Turns every frame by a fixed step, the given speed times the first frame's time.</summary>
public sealed class rotateComponent : Behaviour
{
    public float xx, yy, zz, speed;

    public override void BeforeFirstFrame()
    {
        float k = speed * GameTime.DeltaTime;
        xx *= k;
        yy *= k;
        zz *= k;
    }

    public override void FrameUpdate() => Transform.Rotate(new Vector3(xx, yy, zz));
}

/// <summary>An image that blinks between two colours.</summary>
public sealed class glowingA : Behaviour
{
    public int colorTag;
    public float f_timer, f_Targettimer = 0.5f;
    public Color _color1 = Color.White, _color2 = Color.White;

    public override void FrameUpdate()
    {
        f_timer += GameTime.DeltaTime;
        if (f_timer < f_Targettimer) return;
        colorTag = colorTag == 0 ? 1 : 0;
        if (GetComponent<UiImage>() is { } img) img.Color = colorTag == 1 ? _color2 : _color1;
        f_timer = 0f;
    }
}

/// <summary>An image that steps through its pictures, one every <see cref="mf_TargetTime"/> seconds.</summary>
public sealed class TextureChangeAniamtion : Behaviour
{
    public UiImage? _textureObj;
    public Sprite[] _textures = Array.Empty<Sprite>();
    public float mf_TargetTime = 1f, mf_Timer;
    public int currentIndex;

    public override void BeforeFirstFrame() => _textureObj = GetComponent<UiImage>();

    public override void FrameUpdate()
    {
        if (_textureObj == null) return;
        mf_Timer += GameTime.DeltaTime;
        if (mf_Timer < mf_TargetTime) return;
        mf_Timer = 0f;
        currentIndex++;
        if (currentIndex >= _textures.Length) currentIndex = 0;
        if (_textures.Length > 0) _textureObj.Sprite = _textures[currentIndex];
    }
}

/// <summary>A frame-by-frame picture sequence on an image.</summary>
public sealed class UIAnimation : Behaviour
{
    public SceneObject? _target;
    public Sprite[] _loading = Array.Empty<Sprite>();
    public float delay;
    public bool sprites, loop, fromStart;
    public UiImage? _spriteTarget;

    public override void BeforeFirstFrame()
    {
        _target ??= SceneObject;
        if (fromStart) AnimateTexture();
    }

    public void AnimateTexture() => StartSequence(ChangeTexture());

    IEnumerator ChangeTexture()
    {
        do
        {
            foreach (var sprite in _loading)
            {
                var image = sprites ? _spriteTarget : _target?.GetComponent<UiImage>();
                if (image != null) image.Sprite = sprite;
                yield return Wait.Seconds(delay);
            }
        } while (loop && _loading.Length > 0);
    }
}

/// <summary>The spinning wheel of a scene change; it outlives the scene that starts it.</summary>
public sealed class AsyncLevelLoadingAnim : Behaviour
{
    public SceneObject? wheel;

    public override void OnCreate() => SceneObject.MakePersistent();

    public void showme()
    {
        if (wheel == null) return;
        wheel.SetActive(true);
        Tween.RotateAdd(wheel, Axes.Z, 7 * 360f, 5f).Ease(Ease.Linear);
        Tween.AlphaFrom(wheel, 0f, 1f);
    }

    public void hideme() => wheel?.SetActive(false);
    public void hidemeNow() => wheel?.SetActive(false);
}

/// <summary>Works out the filled part of a progress bar from a percentage; something else draws it.</summary>
public sealed class GUIProgressBar : Behaviour
{
    public Rect _TextureCompleteRect, _TextureCurrentRect;
    public float mf_Percentage, f_PercentageVisible;

    public override void FrameUpdate()
    {
        if (mf_Percentage == f_PercentageVisible) return;
        f_PercentageVisible = mf_Percentage;
        SetPercentage(mf_Percentage);
    }

    public void SetPercentage(float percentage)
    {
        float full = _TextureCompleteRect.Width;
        float w = Math.Clamp(percentage / 100f * full, 0f, Math.Max(0f, full));
        _TextureCurrentRect = new Rect(0f, 0f, w, _TextureCompleteRect.Height);
    }
}

/// <summary>A marker that pulses between its own colour and <see cref="_ToColor"/>.</summary>
public sealed class StationPointAnimation : Behaviour
{
    public Color _ToColor = Color.White;
    public float _Time = 1f;

    public override void BeforeFirstFrame() =>
        Tween.ColorTo(SceneObject, _ToColor, _Time).Ease(Ease.Linear).Loop(LoopType.PingPong);
}

/// <summary>Scrolls the texture of its renderer's material.</summary>
public sealed class UVMapping : Behaviour
{
    public Material? _Material;
    public float mf_XSpeed, mf_YSpeed;
    public bool mb_IsXMovement, mb_IsYMovement;
    public Vector2 Val;

    public override void BeforeFirstFrame()
    {
        _Material ??= GetComponent<MeshRenderer>()?.Material;
        if (_Material != null) Val = _Material.TextureOffset;
    }

    public override void FrameUpdate()
    {
        if (mb_IsXMovement) Val.X += mf_XSpeed * GameTime.DeltaTime;
        if (mb_IsYMovement) Val.Y += mf_YSpeed * GameTime.DeltaTime;
        if ((mb_IsXMovement || mb_IsYMovement) && _Material != null) _Material.TextureOffset = Val;
    }
}

/// <summary>A self-starting element slide in the manner of <see cref="MoveUIBase"/> on unscaled time,
/// so it also plays while the game is paused.</summary>
public sealed class UIAnimationForBetween : Behaviour
{
    public bool xDir, yDir, left, up, scale, directPlay, alphaFade;
    public float distance, time, delay, _val;
    public Ease effectType = Ease.Linear;
    public LoopType loopType = LoopType.None;
    public int addValue;

    public override void BeforeFirstFrame()
    {
        if (addValue == 0) addValue = 1;
        if (time == 0f) time = 1f;
        var t = Transform;
        if (xDir)
        {
            _val = ElementCoordinates.GetX(t);
            ElementCoordinates.SetX(t, left ? _val - addValue : _val + addValue);
        }
        if (yDir)
        {
            _val = ElementCoordinates.GetY(t);
            ElementCoordinates.SetY(t, up ? _val + addValue : _val - addValue);
        }
        Animate();
    }

    TweenHandle Slide(bool horizontal, float to, float after) =>
        ElementCoordinates.Slide(SceneObject, horizontal, to, time).Delay(after).Loop(loopType).Ease(effectType).Unscaled();

    public void Animate()
    {
        if (xDir) Slide(true, _val, delay);
        if (yDir) Slide(false, _val, delay);
        if (scale) Tween.ScaleAdd(SceneObject, Axes.XY, _val, time).Delay(delay).Loop(loopType).Ease(effectType).Unscaled();
        if (alphaFade) Tween.AlphaFrom(SceneObject, 0f, 0.5f).Unscaled();
    }

    public void ReverseAnimate()
    {
        if (xDir) Slide(true, left ? _val - 1f : _val + 1f, 0f);
        if (yDir) Slide(false, up ? _val + 1f : _val - 1f, 0f);
    }
}
