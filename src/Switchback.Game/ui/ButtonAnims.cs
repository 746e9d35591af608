using Switchback.Engine;

namespace Switchback.Game.UI;

/// <summary>A page or pop-up: shows and hides its canvas and plays its elements' entry and exit animations.</summary>
public class ButtonAnims : Behaviour
{
    public bool firstTime;
    public bool blackScreen;
    public bool mb_IsOnStart;
    public SceneObject? _blackTexture;
    public Canvas? _canvas;

    public override void OnCreate() => _canvas ??= GetComponent<Canvas>();

    public override void OnActivate() => firstTime = true;

    public override void BeforeFirstFrame()
    {
        if (mb_IsOnStart) CallAllAnims();
    }

    public bool IsVisible => _canvas?.Enabled ?? SceneObject.ActiveSelf;

    public void SetVisibleLayer()
    {
        _canvas ??= GetComponent<Canvas>();
        if (_canvas != null) _canvas.Enabled = true;
    }

    public void SetInviisbleLayer()
    {
        _canvas ??= GetComponent<Canvas>();
        if (_canvas != null) _canvas.Enabled = false;
    }

    public void CallAllAnims()
    {
        Log.Info("showanims");
        if (blackScreen && _blackTexture?.GetComponent<UiImage>() is { } img) img.Enabled = true;
    }

    public void ReverseAll()
    {
        if (blackScreen && _blackTexture?.GetComponent<UiImage>() is { } img) img.Enabled = false;
    }
}
