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

    /// <summary>Shown and in use: a page playing its exit (see <see cref="Hide"/>) no longer counts.</summary>
    public bool IsVisible => _canvas is { } c ? c.Enabled && c.Interactable : SceneObject.ActiveSelf;

    public void SetVisibleLayer()
    {
        _canvas ??= GetComponent<Canvas>();
        CancelScheduled(nameof(SetInviisbleLayer));
        if (_canvas == null) return;
        _canvas.Enabled = true;
        _canvas.Interactable = true;
    }

    public void SetInviisbleLayer()
    {
        _canvas ??= GetComponent<Canvas>();
        CancelScheduled(nameof(SetInviisbleLayer));
        if (_canvas == null) return;
        _canvas.Enabled = false;
        _canvas.Interactable = true;
    }

    /// <summary>The page shows: its canvas on, its elements enter.</summary>
    public void Show()
    {
        SetVisibleLayer();
        CallAllAnims();
    }

    /// <summary>The page hides: its elements leave, and its canvas goes off once they are gone, taking no touch
    /// meanwhile. Turned off at once, the page would vanish before its exit could be seen.</summary>
    public void Hide()
    {
        ReverseAll();
        _canvas ??= GetComponent<Canvas>();
        float exit = ExitSeconds;
        if (_canvas is not { Enabled: true } || exit <= 0f || GameTime.TimeScale <= 0f)
        {
            SetInviisbleLayer();
            return;
        }
        _canvas.Interactable = false;
        CancelScheduled(nameof(SetInviisbleLayer));
        Schedule(nameof(SetInviisbleLayer), exit);
    }

    /// <summary>How long the page's exit lasts: the longest slide or fade of its elements, after its exit delay
    /// (pops and scales have no exit).</summary>
    public float ExitSeconds
    {
        get
        {
            float longest = 0f;
            foreach (var b in _buttons)
                if (b.Exists && (b.xDir || b.yDir || b.alphaFade)) longest = MathF.Max(longest, b.revdelay + b.time);
            return longest;
        }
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
