using System.Numerics;
using Switchback.Engine;
using Switchback.Game.State;
using Switchback.Game.UI;

namespace Switchback.Game.Progression;

/// <summary>The level page's orthographic camera: a horizontal drag scrolls the strip with inertia and springs back past
/// either end; opening a level's details zooms in beside its button and closing them zooms back out.</summary>
public class LevelSelectionCamera : Behaviour
{
    public Vector3 newpos;
    public Vector3 transformPos;
    public float positionDamping = 2f;
    public float newFieldOfView = 4f;
    public float fieldOfViewDamping = 2f;
    /// <summary>Invisible carrier the camera follows while scrolling.</summary>
    public SceneObject? dragObj;
    public float RightLimit, LeftLimit;
    public float initx;
    public float ydiff;
    public float offset;
    public bool onpress;
    public ButtonAnims? _FadeAnimation;

    Engine.Camera? _camera;

    public override void OnCreate() => _camera = GetComponent<Engine.Camera>();

    public override void BeforeFirstFrame()
    {
        newpos = Transform.Position;
        // on the next frame: the fade group gathers its elements before its own first frame
        Schedule(nameof(FadeFromLoading), 0f);
    }

    /// <summary>Puts the carrier and the camera straight at <paramref name="x"/> (held within the limits), so the page opens
    /// on the level the player is at rather than at the start of the strip.</summary>
    public void JumpTo(float x)
    {
        x = Math.Clamp(x, Math.Min(LeftLimit, RightLimit), Math.Max(LeftLimit, RightLimit));
        if (dragObj != null) dragObj.Transform.Position = dragObj.Transform.Position with { X = x };
        Transform.Position = Transform.Position with { X = x };
        newpos = Transform.Position;
    }

    public override void FrameUpdate()
    {
        if (LevelSelectionHandler.Instance is not { } page || page.mPopUpState != e_POPUP_STATE.Levels)
        {
            offset = 0f;
            return;
        }
        var input = Runtime.Current.Input;
        int h = Runtime.Current.Screen.Height;
        bool has = input.TouchCount > 0;
        var touch = has ? input.GetTouch(0) : default;
        if (has && touch.Phase == TouchPhase.Began && touch.Position.Y > h / 10 && touch.Position.Y < h - h / 10)
        {
            initx = touch.Position.X;
            onpress = true;
        }
        if (has && touch.IsFinished)
        {
            onpress = false;
            offset *= 0.9f;
        }
        else if (onpress && has)
        {
            ydiff = initx - touch.Position.X;
            initx = touch.Position.X;
            offset = ydiff * 0.0053f;
        }
        else
        {
            // a finger that went away without an end frame ends the drag too
            onpress = false;
            offset *= 0.9f;
        }
        if (dragObj == null) return;
        var t = dragObj.Transform;
        float dt = GameTime.DeltaTime;
        var p = t.Position;
        p.X += 2f * offset;
        p.Y += (1f - p.Y) * MathX.Clamp01(dt * 5f);
        t.Position = p;
        newpos = p;
        float k = Math.Clamp(dt * 10f, 0f, 1f);
        if (t.Position.X >= RightLimit) t.Position = Vector3.Lerp(t.Position, t.Position with { X = RightLimit }, k);
        if (t.Position.X <= LeftLimit) t.Position = Vector3.Lerp(t.Position, t.Position with { X = LeftLimit }, k);
    }

    public override void AfterUpdate()
    {
        float dt = GameTime.DeltaTime;
        Transform.Position += (newpos - Transform.Position) * Math.Clamp(dt * positionDamping, 0f, 1f);
        if (_camera != null)
            _camera.OrthographicSize += (newFieldOfView - _camera.OrthographicSize) * MathX.Clamp01(dt * fieldOfViewDamping);
    }

    /// <summary>Zooms in so the button at (<paramref name="x"/>, <paramref name="y"/>) sits left of centre.</summary>
    public void ChangeCameraToSelected(float x, float y)
    {
        transformPos = Transform.Position;
        newFieldOfView = 4f;
        newpos = new Vector3(x + 3f, y, newpos.Z);
    }

    public void ChangeCameraToNormalMode()
    {
        newFieldOfView = 5f;
        newpos = transformPos;
    }

    public void FadeFromLoading() => _FadeAnimation?.CallAllAnims();
    public void FadeToLoading() => _FadeAnimation?.ReverseAll();
}
