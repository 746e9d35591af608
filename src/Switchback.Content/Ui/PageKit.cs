using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Engine;
using Switchback.Game.UI;

namespace Switchback.Content.Ui;

/// <summary>Building blocks of the front-end pages on a 1280×720 reference: canvases, panels, texts and buttons that
/// report their names to the click router.</summary>
public static class PageKit
{
    public const string BackKey = "Escape";
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Color Ink = SpriteFactory.Hex(0x1C2128);
    public static readonly Color Cream = new(1f, 0.98f, 0.92f);
    public static readonly Color Dim = new(0.02f, 0.04f, 0.08f, 0.62f);

    /// <summary>A screen canvas on a root UI object.</summary>
    public static (SceneObject Obj, Canvas Canvas) Canvas(string name, int sortOrder, SceneObject? parent = null)
    {
        var o = SceneObject.CreateUi(name, parent);
        var c = o.AddComponent<Canvas>(c => { c.ReferenceResolution = new Vector2(1280, 720); c.SortOrder = sortOrder; });
        Stretch(o.RectTransform);
        return (o, c);
    }

    public static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = Centre;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A UI object of <paramref name="size"/> at <paramref name="at"/> from <paramref name="anchor"/> (centre by default).</summary>
    public static SceneObject Place(SceneObject parent, string name, Vector2 at, Vector2 size, Vector2? anchor = null)
    {
        var o = SceneObject.CreateUi(name, parent);
        var rt = o.RectTransform;
        rt.AnchorMin = rt.AnchorMax = anchor ?? Centre;
        rt.Pivot = Centre;
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return o;
    }

    /// <summary>A full-screen element.</summary>
    public static SceneObject Fill(SceneObject parent, string name)
    {
        var o = SceneObject.CreateUi(name, parent);
        Stretch(o.RectTransform);
        return o;
    }

    public static UiImage Image(SceneObject o, Sprite? sprite, Color? colour = null, bool hits = false) =>
        o.AddComponent<UiImage>(i => { i.Sprite = sprite; i.Color = colour ?? Color.White; i.RaycastTarget = hits; });

    /// <summary>A text in the player's language: <paramref name="text"/> is the English, <paramref name="key"/> its key in
    /// the language table (by default made from the English words; "" for a text the code fills in).</summary>
    public static UiText Text(SceneObject parent, string name, string text, int size, Vector2 at, Vector2 box, Color colour,
        TextAlign align = TextAlign.MiddleCenter, bool bold = false, Vector2? anchor = null, string? key = null)
    {
        var o = Place(parent, name, at, box, anchor);
        return Words.Localize(o.AddComponent<UiText>(t => { t.Text = text; t.FontSize = size; t.Color = colour; t.Alignment = align; t.Bold = bold; t.WordWrap = true; }), key);
    }

    /// <summary>A pill button with a caption; its click goes to <paramref name="click"/>, the click router by default.</summary>
    public static SceneObject PillButton(SceneObject parent, string name, string caption, Vector2 at, Vector2? size = null,
        Vector2? anchor = null, Action<string, SceneObject>? click = null, int fontSize = 30, string? key = null)
    {
        var o = Place(parent, name, at, size ?? new Vector2(300, 80), anchor);
        Image(o, GameSprites.ButtonPill, hits: true);
        o.AddComponent<Button>(b => b.Clicked = click ?? ClickEventManager.CheckGUIClick);
        var text = Fill(o, "Caption");
        Words.Localize(text.AddComponent<UiText>(t => { t.Text = caption; t.FontSize = fontSize; t.Bold = true; t.Color = Color.White; t.Alignment = TextAlign.MiddleCenter; }),
            key, button: true);
        return o;
    }

    public static SceneObject IconButton(SceneObject parent, string name, Sprite icon, Vector2 at, float size = 84,
        Vector2? anchor = null, Action<string, SceneObject>? click = null)
    {
        var o = Place(parent, name, at, new Vector2(size, size), anchor);
        Image(o, icon, hits: true);
        o.AddComponent<Button>(b => b.Clicked = click ?? ClickEventManager.CheckGUIClick);
        return o;
    }

    /// <summary>The device's back action: an invisible button named "OrvaneBackButton" that the Escape key presses.</summary>
    public static Button BackAction(SceneObject parent)
    {
        var back = Place(parent, "OrvaneBackButton", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        Runtime.Current.Ui.BindKey(BackKey, "OrvaneBackButton");
        return back.AddComponent<Button>(b => b.Clicked = ClickEventManager.CheckGUIClick);
    }

    /// <summary>The top of a front-end page: its title sliding down, the back button top left and the star and coin
    /// counters top right.</summary>
    public static (UiText Stars, UiText Coins) Header(SceneObject page, string key, string title, int fontSize, float titleHeight, Sprite backIcon)
    {
        var t = Text(page, key, title, fontSize, new Vector2(0, -60), new Vector2(700, titleHeight), Cream, bold: true, anchor: new Vector2(0.5f, 1f), key: key);
        Entry.Slide(t.SceneObject, Entry.Side.Top, 3, time: 0.5f);
        Entry.Slide(IconButton(page, "Back", backIcon, new Vector2(70, -64), 84, new Vector2(0, 1)), Entry.Side.Left, 3, 0.1f);
        return (Counter(page, "StarsCounter", GameSprites.StarFull, new Vector2(-330, -64)),
            Counter(page, "CoinsCounter", GameSprites.Coin, new Vector2(-130, -64)));
    }

    /// <summary>An icon and a figure on a dark pill, top right.</summary>
    public static UiText Counter(SceneObject page, string name, Sprite icon, Vector2 at)
    {
        var box = Place(page, name, at, new Vector2(180, 60), new Vector2(1, 1));
        Image(box, GameSprites.PanelDark);
        var i = Place(box, "Icon", new Vector2(-60, 0), new Vector2(46, 46));
        Image(i, icon);
        var t = Text(box, "Value", "0", 30, new Vector2(22, 0), new Vector2(120, 50), Color.White, TextAlign.MiddleLeft, bold: true);
        Entry.Slide(box, Entry.Side.Top, 2, 0.15f);
        return t;
    }
}

/// <summary>How a page element enters when its page shows (its <see cref="MoveUIBase"/> settings).</summary>
public static class Entry
{
    public enum Side { Left, Right, Top, Bottom }

    /// <summary>Waits <paramref name="distance"/> world units (72 layout units each) off to <paramref name="side"/> and
    /// slides home; it leaves by one unit.</summary>
    public static MoveUIBase Slide(SceneObject o, Side side, int distance, float delay = 0f, float time = 0.5f) =>
        o.AddComponent<MoveUIBase>(m =>
        {
            m.xDir = side is Side.Left or Side.Right;
            m.yDir = !m.xDir;
            m.left = side == Side.Left;
            m.up = side == Side.Top;
            m.addValue = distance;
            m.delay = delay;
            m.time = time;
            m.effectType = Ease.EaseOutBack;
        });

    /// <summary>Pops up from half its size.</summary>
    public static MoveUIBase Pop(SceneObject o, float delay = 0f, float time = 0.45f) =>
        o.AddComponent<MoveUIBase>(m =>
        {
            m.popup = true;
            m.delay = delay;
            m.time = time;
            m.effectType = Ease.EaseOutBack;
        });

    /// <summary>Fades to <paramref name="shown"/> opacity on show and back to the opacity it was made with on hide.</summary>
    public static MoveUIBase Fade(SceneObject o, float shown, float time = 0.6f, bool text = false) =>
        o.AddComponent<MoveUIBase>(m =>
        {
            m.alphaFade = true;
            m.alphaVal = shown;
            m.IsText = text;
            m.time = time;
            m.effectType = Ease.Linear;
        });
}
