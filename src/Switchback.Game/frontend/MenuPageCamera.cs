using System.Numerics;
using Switchback.Engine;
using Switchback.Game.UI;

namespace Switchback.Game.Frontend;

/// <summary>The menu camera: glides to the menu viewpoint when the scene opens, then sits on whichever viewpoint the
/// page asks for (a change of viewpoint is a cut, not a move).</summary>
public class MenuPageCamera : Behaviour
{
    public Transform? _MenuposTransform;
    public Transform? _SettingsTransform;
    public Transform? _posTransform;
    public bool isStartMovement;
    public float timer = 3f;
    public Ease _easetype = Ease.Linear;
    public MenuTrainMovement? _scr;
    public ButtonAnims? _FadeAnimation;

    /// <summary>Layers of the diorama's detail (8 to 11) are drawn up to this distance.</summary>
    public const float DetailCullDistance = 200f;

    public override void BeforeFirstFrame()
    {
        if (GetComponent<Engine.Camera>() is { } cam)
        {
            var distances = new float[32];
            for (int layer = 8; layer <= 11; layer++) distances[layer] = DetailCullDistance;
            cam.LayerCullDistances = distances;
        }
        FadeFromLoading();
        _posTransform = _MenuposTransform;
        if (_posTransform != null)
        {
            Tween.MoveTo(SceneObject, _posTransform.Position, timer).Ease(_easetype);
            Tween.RotateTo(SceneObject, _posTransform.EulerAngles, timer).Ease(_easetype);
        }
        timer += 0.5f;
        Schedule(nameof(OnCameraMoveAnimationFinish), timer);
    }

    public void OnCameraMoveAnimationFinish()
    {
        isStartMovement = true;
        if (_scr != null) _scr.Enabled = true;
        MenuPageHandler.Instance?.setToMenuPage();
    }

    public override void FrameUpdate()
    {
        if (!isStartMovement || _posTransform == null) return;
        Transform.SetPositionAndRotation(_posTransform.Position, _posTransform.Rotation);
    }

    public void ChangeCamera(int cameraID)
    {
        if (cameraID == 1) _posTransform = _SettingsTransform;
        else if (cameraID == 0) _posTransform = _MenuposTransform;
    }

    public void FadeFromLoading() => _FadeAnimation?.CallAllAnims();
    public void FadeToLoading() => _FadeAnimation?.ReverseAll();
}
