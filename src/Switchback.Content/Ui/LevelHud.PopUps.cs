using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Engine;
using Switchback.Game.Localization;
using Switchback.Game.Play;
using Switchback.Game.UI;

namespace Switchback.Content.Ui;

// The level's pop-ups: pause, exit question, level complete and level failed. Each is a page whose
// backdrop dims in, whose panel pops, whose title slides or fades in and whose buttons pop one after the
// other. The pause freezes the game 0.8 s after it opens and the exit question 0.5 s after it opens
// from driving, so their entries are over by then.
public static partial class LevelHud
{
    const float BackdropAlpha = 0.62f;

    static ButtonAnims BuildLevelComplete()
    {
        PopUp("LevelComplete", PopUpSortOrder, new(660, 540), out var panel, out var group);
        Title(Text(panel, "LC_Title", "Level Complete!", 40, Centre, new(0, 222), new(580, 56), Ink, bold: true), slideFrom: 0.1f);
        Fade(Text(panel, "LC_LevleNo", "Level", 28, Centre, new(0, 178), new(400, 36), Slate), 0.2f);
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector2(-124 + 124 * i, i == 1 ? 104 : 90);
            // the earned star sits in its empty one, so it pops with it; the controller shows it when earned
            var back = Image(panel, $"LC_Star{i + 1}Back", GameSprites.StarEmpty, Centre, at, new(108, 108));
            Pop(back, 0.25f + 0.12f * i, from: 0.1f);
            var star = Image(back, $"LC_Star{i + 1}", GameSprites.StarFull, Centre, Vector2.Zero, new(108, 108));
            star.AddComponent<ScaleObj>(s => { s._xx = s._yy = 0.88f; s._time = 0.7f; s._easetype = Ease.EaseInOutSine; });
            Fade(Text(panel, $"LC_XP{i + 1}", "", 24, Centre, new(at.X, 20), new(110, 30), Slate), 0.45f + 0.12f * i);
        }
        // where the XP came from: driving, horn zones, penalties (the controller writes it)
        Fade(Text(panel, GamePlayManager.LevelCompleteBreakdown, "", 22, Centre, new(0, 13), new(620, 28), Slate, key: ""), 0.5f);
        var xpRow = Place(panel, "XPRow", Centre, new(-110, -22), new(240, 48));
        Text(xpRow, "XPLabel", "XP", 30, Centre, new(-84, 0), new(60, 44), XpPurple, bold: true);
        Text(xpRow, "LC_XPEarned", "", 32, Centre, new(24, 0), new(140, 44), Ink, TextAlign.MiddleLeft, bold: true);
        xpRow.AddComponent<RightToLeftMirror>();
        Slide(xpRow, fromLeft: true, 0.35f);
        var coinRow = Place(panel, "CoinRow", Centre, new(130, -22), new(240, 48));
        var coin = Image(coinRow, "CoinIcon", GameSprites.Coin, Centre, new(-76, 0), new(46, 46));
        coin.AddComponent<RotateObject>(r => r.RotateOffset = new Vector3(0f, 4f, 0f)); // a coin that spins on its edge
        Text(coinRow, "LC_RewardEarned", "", 32, Centre, new(30, 0), new(140, 44), Ink, TextAlign.MiddleLeft, bold: true);
        coinRow.AddComponent<RightToLeftMirror>();
        Slide(coinRow, fromLeft: false, 0.35f);

        PopUpButton(panel, "Home", GameSprites.IconHome, new(-198, -124), "Home", 0.45f);
        PopUpButton(panel, "Retry", GameSprites.IconRetry, new(-66, -124), "Retry", 0.5f);
        VideoButton(panel, new(66, -124), 0.55f);
        // the way on breathes, so the eye goes to it; its caption stays out of the breath, on the others' line
        var next = Place(panel, "NextLevelHolder", Centre, new(198, -124), new(104, 104));
        next.AddComponent<ButtonScaleAnim>(b => { b.timeForAnim = 0.6f; b.newChangeValue = 0.08f; });
        var caption = PopUpButton(next, "NextLevel", GameSprites.IconNext, Vector2.Zero, "Next", 0.6f);
        var still = Place(panel, "NextCaptionHolder", Centre, new(198, -124), new(104, 104));
        caption.Transform.SetParent(still.Transform, worldPositionStays: false);
        Pop(still, 0.6f, from: 0.05f);
        return group;
    }

    static ButtonAnims BuildLevelFailed()
    {
        PopUp("LevelFailed", PopUpSortOrder, new(600, 420), out var panel, out var group);
        Title(Text(panel, "LF_Title", "Level Failed", 40, Centre, new(0, 138), new(520, 60), TitleRed, bold: true), slideFrom: 0.1f);
        Fade(Text(panel, "LF_LevelNo", "Level", 28, Centre, new(0, 82), new(400, 36), Slate), 0.2f);
        PopUpButton(panel, "Home", GameSprites.IconHome, new(-150, -60), "Home", 0.25f);
        PopUpButton(panel, "Retry", GameSprites.IconRetry, new(0, -60), "Retry", 0.32f);
        VideoButton(panel, new(150, -60), 0.39f);
        return group;
    }

    static ButtonAnims BuildPause(Sprite soundOn)
    {
        PopUp("PausePopUp", PopUpSortOrder, new(600, 400), out var panel, out var group);
        Title(Text(panel, "PauseTitle", "Paused", 40, Centre, new(0, 128), new(520, 60), Ink, bold: true), slideFrom: 0.05f);
        Fade(Text(panel, "CurrentLevel", "Level", 28, Centre, new(0, 72), new(400, 36), Slate), 0.15f);
        PopUpButton(panel, "Resume", GameSprites.IconPlay, new(-198, -56), "Resume", 0.1f);
        PopUpButton(panel, "Retry", GameSprites.IconRetry, new(-66, -56), "Retry", 0.18f);
        // The level controller swaps this image between the two sound pictures.
        PopUpButton(panel, "Sound", soundOn, new(66, -56), "Sound", 0.26f);
        PopUpButton(panel, "Home", GameSprites.IconHome, new(198, -56), "Home", 0.34f);
        return group;
    }

    static ButtonAnims BuildExit()
    {
        PopUp("ExitCanvas", ExitSortOrder, new(560, 340), out var panel, out var group, entry: 0.25f);
        Fade(Text(panel, "ExitQuestion", "Leave this level?", 36, Centre, new(0, 96), new(500, 50), Ink, bold: true), 0.05f, 0.3f);
        PopUpButton(panel, "PlayOn", GameSprites.IconPlay, new(-100, -30), "Play On", 0.05f, 0.3f);
        PopUpButton(panel, "Exit", GameSprites.IconHome, new(100, -30), "Exit", 0.12f, 0.3f);
        return group;
    }

    static ButtonAnims BuildNotice(string name, string message, string closeName, string closeCaption)
    {
        PopUp(name, SideSheetSortOrder, new(520, 300), out var panel, out var group);
        Text(panel, "Message", message, 34, Centre, new(0, 76), new(480, 50), Ink, bold: true);
        PopUpButton(panel, closeName, GameSprites.IconBack, new(0, -30), closeCaption, 0.1f);
        return group;
    }

    /// <summary>A hidden pop-up page: a backdrop that dims in and swallows touches, and a centred panel that pops.</summary>
    static SceneObject PopUp(string name, int sortOrder, Vector2 panelSize, out SceneObject panel, out ButtonAnims group, float entry = 0.35f)
    {
        var canvas = RootCanvas(name, sortOrder, visible: false, out group);
        // whatever the backdrop's fade is doing, a shown pop-up keeps touches off the HUD underneath
        Stretch(canvas, "TouchBlock", Vector2.Zero, Vector2.Zero).AddComponent<UiImage>(i => i.Color = Color.Clear);
        var dim = Stretch(canvas, "Backdrop", Vector2.Zero, Vector2.Zero);
        // clear until shown: the page turns the image on and the fade brings it in
        dim.AddComponent<UiImage>(i => { i.Color = Dim with { A = 0f }; i.Enabled = false; });
        dim.AddComponent<MoveUIBase>(m => { m.alphaFade = true; m.alphaVal = BackdropAlpha; m.time = entry; m.effectType = Ease.EaseOutQuad; });
        group.blackScreen = true;
        group._blackTexture = dim;
        panel = Image(canvas, "Panel", GameSprites.Panel, Centre, Vector2.Zero, panelSize);
        Pop(panel, 0f, from: 0.6f, entry);
        return canvas;
    }

    /// <returns>The caption.</returns>
    static SceneObject PopUpButton(SceneObject parent, string name, Sprite icon, Vector2 at, string caption, float delay, float time = 0.35f)
    {
        var b = IconButton(parent, name, icon, Centre, at, 104);
        var label = Text(b, "Caption", caption, 24, new(0.5f, 0), new(0, -4), new(150, 30), Slate);
        label.RectTransform.Pivot = new Vector2(0.5f, 1);
        label.RectTransform.AnchoredPosition = new Vector2(0, -4);
        Pop(b, delay, from: 0.05f, time);
        return label;
    }

    /// <summary>"WatchVideo" is answered by the level enabler, which asks for the rewarded video. Its caption says what
    /// it gives: the coins, with the coin beside the figure.</summary>
    static void VideoButton(SceneObject panel, Vector2 at, float delay)
    {
        var caption = PopUpButton(panel, "WatchVideo", GameSprites.IconVideo, at, "+" + LevelEnabler.VideoReward, delay);
        var figure = caption.GetComponent<UiText>()!;
        // a figure without words, written in the digits of the pop-up's other texts
        Words.Compose(figure, () => languageSetup.Figures("+" + LevelEnabler.VideoReward));
        figure.Alignment = TextAlign.MiddleLeft;
        caption.RectTransform.SizeDelta = new Vector2(84, 30);
        caption.RectTransform.AnchoredPosition = new Vector2(24, -4);
        Decor(caption, "CoinIcon", GameSprites.Coin, new(0f, 0.5f), new(-16, 0), new(26, 26));
        var button = panel.FindChild("WatchVideo")!.GetComponent<Button>()!;
        button.Clicked = (name, _) => LevelEnabler.mee?.OnButtonClick(name);
    }

    // ---------- entries

    static void Pop(SceneObject o, float delay, float from, float time = 0.35f) =>
        o.AddComponent<MoveUIBase>(m => { m.popup = true; m._val = from; m.delay = delay; m.time = time; m.effectType = Ease.EaseOutBack; });

    /// <summary>Drops in from two units above the panel the first time the page shows; it leaves by one unit and comes
    /// back from there.</summary>
    static void Title(SceneObject o, float slideFrom) =>
        o.AddComponent<MoveUIBase>(m => { m.yDir = true; m.up = true; m.addValue = 2; m.delay = slideFrom; m.time = 0.4f; m.effectType = Ease.EaseOutBack; });

    static void Slide(SceneObject o, bool fromLeft, float delay) =>
        o.AddComponent<MoveUIBase>(m => { m.xDir = true; m.left = fromLeft; m.addValue = 13; m.delay = delay; m.time = 0.45f; m.effectType = Ease.EaseOutCubic; });

    static void Fade(SceneObject o, float delay, float time = 0.4f)
    {
        var colour = o.GetComponent<UiText>()!.Color;
        o.AddComponent<MoveUIBase>(m => { m.alphaFade = true; m.IsText = true; m._textColor = colour; m.alphaVal = colour.A; m.delay = delay; m.time = time; });
    }
}
