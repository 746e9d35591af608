using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.UI;

namespace Switchback.Content.Ui;

// The driving HUD's aids: the stopping aid under the score and the over-the-limit warning under the aid, a column
// hung from the top-left corner. The line ahead runs up the middle of the view to the horizon, the controls and the
// dial keep to the bottom corners, and the top corner groups end 104 units down: the left column below them is clear
// of all of it at every window shape, and the warning ends above the reverse button's reach.
public static partial class LevelHud
{
    /// <summary>Where the stopping aid's panel hangs from the top centre, and its size.</summary>
    public static readonly Vector2 AidAt = new(220, -152), AidSize = new(400, 80);
    /// <summary>The label and the cue change sides in a language read from right to left.</summary>
    public const float AidLabelX = -60f, AidCueX = 132f;

    static readonly Color AidGreen = SpriteFactory.Hex(0x3FD35A);
    static readonly Color WarnRed = SpriteFactory.Hex(0xFF5A4A);

    static StoppingAid BuildStoppingAid(SceneObject canvas)
    {
        var host = Place(canvas, "StoppingAidHost", TopLeft, AidAt, AidSize);
        var panel = Decor(host, "StoppingAid", GameSprites.PanelDark, Centre, Vector2.Zero, AidSize);
        var label = Text(panel, "AidLabel", "", 22, Centre, new(AidLabelX, 17), new(260, 32), Color.White, TextAlign.MiddleLeft, bold: true, key: "");
        var cue = Decor(panel, "BrakeCue", GameSprites.White, Centre, new(AidCueX, 17), new(116, 34));
        cue.GetComponent<UiImage>()!.Color = SpriteFactory.Hex(0xE5392B);
        Text(cue, "CueText", "Brake!", 22, Centre, Vector2.Zero, new(110, 32), Color.White, bold: true, key: "cue_brake");
        cue.AddComponent<ScaleObj>(s => { s._xx = s._yy = 1.12f; s._time = 0.3f; s._easetype = Ease.EaseInOutSine; });
        cue.SetActive(false);

        var bar = Decor(panel, "AidBar", GameSprites.White, Centre, new(0, -19), new(370, 14));
        bar.GetComponent<UiImage>()!.Color = new Color(1f, 1f, 1f, 0.18f);
        RectTransform Part(string name, Color colour, Vector2 size)
        {
            var o = SceneObject.CreateUi(name, bar);
            var rt = o.RectTransform;
            rt.SetAnchors(Vector2.Zero, Vector2.Zero);
            rt.SizeDelta = size;
            rt.AnchoredPosition = Vector2.Zero;
            o.AddComponent<UiImage>(i => { i.Sprite = GameSprites.White; i.Color = colour; i.RaycastTarget = false; });
            return rt;
        }
        var zone = Part("AidZone", AidGreen.WithAlpha(0.45f), Vector2.Zero);
        var fill = Part("AidFill", SpriteFactory.Hex(0x5A9EF2), Vector2.Zero);
        var target = Part("AidTarget", Color.White, new(3, 6));
        var marker = Part("AidMarker", Color.White, new(10, 12));
        panel.SetActive(false);

        return host.AddComponent<StoppingAid>(a =>
        {
            a.Panel = panel;
            a.Label = label.GetComponent<UiText>();
            a.Cue = cue;
            a.Bar = bar.RectTransform;
            a.Zone = zone;
            a.Fill = fill;
            a.Target = target;
            a.Marker = marker;
            a.FillImage = fill.SceneObject.GetComponent<UiImage>();
            a.ZoneImage = zone.SceneObject.GetComponent<UiImage>();
            a.InZoneColor = AidGreen;
            a.ZoneColor = AidGreen.WithAlpha(0.45f);
            a.MissedColor = WarnRed;
            a.LabelX = AidLabelX;
            a.CueX = AidCueX;
        });
    }

    /// <summary>Shown while the train runs over its limit: no XP is earned then.</summary>
    static SceneObject BuildOverLimit(SceneObject canvas)
    {
        var pill = Decor(canvas, HudNames.OverLimit, GameSprites.PanelDark, TopLeft, new(170, -220), new(300, 42));
        Text(pill, "OverLimitText", "Over the limit: XP stopped", 20, Centre, Vector2.Zero, new(286, 36), WarnRed, bold: true, key: "over_limit_no_xp");
        // active, so that the level controller finds it by name; it hides it as it starts
        return pill;
    }
}
