using Switchback.Engine;

namespace Switchback.Game.UI;

/// <summary>A page or pop-up: shows and hides its canvas and plays its elements' entry
/// (<see cref="CallAllAnims"/>) and exit (<see cref="ReverseAll"/>) animations, with an optional dimming backdrop.</summary>
public class ButtonAnims : Behaviour
{
    /// <summary>The page's animated elements in hierarchy order, gathered before the first frame.</summary>
    public MoveUIBase[] _buttons = Array.Empty<MoveUIBase>();
    public bool firstTime;
    public bool blackScreen;
    public bool mb_IsOnStart;
    public SceneObject? _blackTexture;
    public Canvas? _canvas;

    /// <summary>The main menu's language control while the menu is loaded (its controller sets it on creation);
    /// any page that hides collapses it, so an open language list never lingers over the next page.</summary>
    public static SceneObject? MenuLanguageSet;

    public override void OnCreate() => _canvas ??= GetComponent<Canvas>();

    public override void OnActivate() => firstTime = true;

    public override void BeforeFirstFrame()
    {
        _buttons = SceneObject.GetComponentsInChildren<MoveUIBase>().ToArray();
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

    /// <summary>The page shows: its canvas on, its elements enter.</summary>
    public void Show()
    {
        SetVisibleLayer();
        CallAllAnims();
    }

    /// <summary>The page hides: its canvas off, its elements leave.</summary>
    public void Hide()
    {
        SetInviisbleLayer();
        ReverseAll();
    }

    /// <summary>The page's show animation.</summary>
    public void CallAllAnims()
    {
        Log.Info("showanims");
        if (blackScreen && _blackTexture?.GetComponent<UiImage>() is { } img) img.Enabled = true;
        foreach (var b in _buttons)
            if (b.Exists) b.CallStart();
    }

    /// <summary>The page's hide animation.</summary>
    public void ReverseAll()
    {
        if (blackScreen && _blackTexture?.GetComponent<UiImage>() is { } img) img.Enabled = false;
        foreach (var b in _buttons)
            if (b.Exists) b.Reverse();
        if (MenuLanguageSet is { IsDestroyed: false } language) language.Transform.LocalScale = new System.Numerics.Vector3(0f, 0f, 1f);
    }
}
