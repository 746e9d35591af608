using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Engine;
using Switchback.Game.Camera;
using Switchback.Game.State;
using Switchback.Game.UI;

namespace Switchback.Content.Ui;

/// <summary>The tutorial overlay of a level: a screen cover, the instruction panel with its text and OK button, and
/// the pointing hand that carries <see cref="InstructionHandler"/>. Laid out on the HUD's 1280×720 reference;
/// every hand position is taken from the corner its control is anchored to in <see cref="LevelHud"/>.</summary>
/// <remarks>
/// Only the OK button takes touches. The instructions that are completed by using a control (throttle, brake,
/// camera button) need that control to stay reachable, and the camera instruction asks for a drag on the view, which
/// the free-hand camera ignores when the touch starts on any touch-taking element. So the cover, the panel, the
/// text and the hand are all see-through for touches; the HUD itself ignores the controls an instruction is not
/// teaching.
/// </remarks>
public static class InstructionOverlay
{
    /// <summary>Above the driving HUD, below the pop-ups.</summary>
    public const int SortOrder = 5;

    /// <summary>Side of the hand's square, in reference units.</summary>
    public const float HandSize = 112f;

    /// <summary>The finger tip in the hand picture (from its bottom-left, 0..1); the hand is placed by it.</summary>
    public static readonly Vector2 FingerTip = new(0.29f, 0.88f);

    static readonly Vector2 BottomLeft = new(0, 0), BottomRight = new(1, 0), TopLeft = new(0, 1),
        TopCentre = new(0.5f, 1), TopRight = new(1, 1), Centre = new(0.5f, 0.5f);

    static readonly Color Cover = new(0f, 0f, 0f, 0.18f);

    /// <summary>Creates the overlay as roots of the active scene; call after <see cref="LevelHud.Build"/>.</summary>
    public static InstructionHandler Build()
    {
        var canvas = SceneObject.CreateUi("InstructionCanvas");
        canvas.AddComponent<Canvas>(c =>
        {
            c.SortOrder = SortOrder;
            c.ReferenceResolution = new Vector2(1280, 720);
            c.MatchWidthOrHeight = 0.5f;
        });

        var cover = SceneObject.CreateUi("InsCover", canvas);
        cover.RectTransform.SetAnchors(Vector2.Zero, Vector2.One);
        cover.RectTransform.SizeDelta = Vector2.Zero;
        cover.RectTransform.AnchoredPosition = Vector2.Zero;
        var coverImage = cover.AddComponent<UiImage>(i => { i.Color = Cover; i.RaycastTarget = false; });

        // Centred over the view, above the bottom corner controls and below the top bar at every window shape.
        var panel = Place(canvas, "InsBG", Centre, new(0, 40), new(780, 150));
        panel.AddComponent<UiImage>(i => { i.Sprite = GameSprites.PanelDark; i.RaycastTarget = false; });

        var text = Place(canvas, "InstructionText", Centre, new(-50, 40), new(640, 130));
        text.AddComponent<UiText>(t =>
        {
            t.FontSize = 24;
            t.Color = Color.White;
            t.Alignment = TextAlign.MiddleCenter;
        });

        var ok = Place(canvas, "InsOkButton", Centre, new(330, 40), new(96, 96));
        ok.AddComponent<UiImage>(i => i.Sprite = GameSprites.IconOk);
        ok.AddComponent<Button>(b => b.Clicked = ClickEventManager.CheckGUIClick);

        // The hand is drawn last, over the panel; it points at a control without covering it for touches.
        var hand = SceneObject.CreateUi("InsHand", canvas);
        var rt = hand.RectTransform;
        rt.SetAnchors(BottomLeft, BottomLeft);
        rt.Pivot = FingerTip;
        rt.SizeDelta = new Vector2(HandSize, HandSize);
        rt.AnchoredPosition = OffScreen;
        hand.AddComponent<UiImage>(i => { i.Sprite = GameSprites.Hand; i.RaycastTarget = false; });

        // Hidden until the level controller shows its first instruction.
        coverImage.Enabled = false;
        panel.GetComponent<UiImage>()!.Enabled = false;
        ok.GetComponent<UiImage>()!.Enabled = false;
        ok.GetComponent<Button>()!.Enabled = false;

        return hand.AddComponent<InstructionHandler>(h =>
        {
            h._transpTexture = coverImage;
            h._handTexture = new Sprite?[] { GameSprites.Hand, GameSprites.HandPress };
            // Finger tips over the controls of the level HUD, from the corners those controls hang on.
            h.AcclerationPos = At(h, e_INSTRUCTION_STATE.Accelration, BottomRight, -84, 90);      // throttle handle at rest
            h.BreakPos = At(h, e_INSTRUCTION_STATE.Break, BottomLeft, 96, 96);
            h.CameraPos = At(h, e_INSTRUCTION_STATE.CameraButton, TopRight, -60, -70);
            h.HornPos = At(h, e_INSTRUCTION_STATE.Horn, BottomLeft, 240, 84);
            h.SpeedIndicatorPos = At(h, e_INSTRUCTION_STATE.Speed, BottomRight, -320, 130);     // left of the speed figure
            h.XPPointsPos = At(h, e_INSTRUCTION_STATE.XpPoints, TopLeft, 340, -80);
            h.TimePos = At(h, e_INSTRUCTION_STATE.TimeForLevels, TopCentre, 22, -80);
            h.SpeedLimitPos = At(h, e_INSTRUCTION_STATE.SpeedLimit, BottomRight, -280, 250);
            // The swipe slides to the screen's left edge or to two hand widths from it, so it starts halfway,
            // one hand width in, above the bottom-left buttons.
            h.ChangeDirectionPos = At(h, e_INSTRUCTION_STATE.ChangeDirection, BottomLeft, HandSize, 400);
            h.ReversePos = At(h, e_INSTRUCTION_STATE.Reverse, BottomLeft, 96, 240);
            h.NoInstructionPos = At(h, e_INSTRUCTION_STATE.NoInstruction, BottomLeft, OffScreen.X, OffScreen.Y);
        });
    }

    /// <summary>Where the hand waits while no instruction (or the signal instruction, which points at nothing) shows.</summary>
    static readonly Vector2 OffScreen = new(-1000, -1000);

    static Vector3 At(InstructionHandler h, e_INSTRUCTION_STATE state, Vector2 anchor, float x, float y)
    {
        h.PosAnchors[state] = anchor;
        return new Vector3(x, y, 0);
    }

    static SceneObject Place(SceneObject parent, string name, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var o = SceneObject.CreateUi(name, parent);
        var rt = o.RectTransform;
        rt.SetAnchors(anchor, anchor);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return o;
    }
}
