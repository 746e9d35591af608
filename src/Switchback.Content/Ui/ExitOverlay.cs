/*
 * Builds one object tree holding a camera, a canvas and two sibling layers, the quit screen and
 * the friends panel, then attaches an ExitPage to its root. Build only lays the pieces out and
 * hands their references to that component, which it returns to the caller. No button handler is
 * wired here.
 */
using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Engine;
using Switchback.Game.Frontend;
using static Switchback.Content.Ui.PageKit;

namespace Switchback.Content.Ui;

/// <summary>The persistent exit overlay: a quit screen and a friends panel over everything, with a camera of its own.
/// Everything starts hidden.</summary>
public static class ExitOverlay
{
    /// <summary>
    /// Higher than the tutorial overlay's 5 but lower than the advertisements' 99 and 100, so an
    /// advertisement still covers this page.
    /// </summary>
    public const int SortOrder = 60;

    public static ExitPage Build()
    {
        var root = new SceneObject("ExitPage");
        var cam = new SceneObject("Exitcam", root).AddComponent<Camera>(c => c.CullingMask = 0);
        var (canvasObj, _) = Canvas("ExitCanvas", SortOrder);
        canvasObj.Transform.SetParent(root.Transform);

        var quit = Fill(canvasObj, "newExitBG");
        // Takes touches across the whole screen, so nothing under the quit screen answers.
        Image(quit, GameSprites.White, Dim, hits: true);
        var panel = Place(quit, "Panel", Vector2.Zero, new Vector2(640, 300));
        Image(panel, GameSprites.Panel, hits: true);
        Text(panel, "Thanks", "Thanks for driving!", 42, new Vector2(0, 60), new Vector2(580, 60), Ink, bold: true);
        Text(panel, "SeeYou", "The trains will wait for you.", 26, new Vector2(0, -20), new Vector2(580, 40), Ink);
        // Spans 146 to 314 in height, so its foot overlaps the panel's top edge at 150 by 4 units.
        var exitImg = Place(quit, "ExitImg", new Vector2(0, 230), new Vector2(510, 168));
        Image(exitImg, FrontSprites.TrainSide);
        exitImg.SetActive(false);

        // the friends panel: kept for the scenes that ask for lives; hidden like the rest
        var friends = Fill(canvasObj, "FriendListPopup");
        // Deactivates each piece by itself, so activating FriendListPopup alone shows none of
        // them.
        SceneObject Part(string name, Vector2 at, Vector2 size, Sprite sprite, Color? colour = null)
        {
            var o = Place(friends, name, at, size);
            Image(o, sprite, colour, hits: true);
            o.SetActive(false);
            return o;
        }
        // Created first so that the later siblings draw over it.
        var tint = Part("Tint", Vector2.Zero, new Vector2(1280, 720), GameSprites.White, Dim);
        var bg = Part("BG", Vector2.Zero, new Vector2(700, 460), GameSprites.Panel);
        var all = Part("AllFriends", new Vector2(-170, 150), new Vector2(300, 70), GameSprites.ButtonPill);
        var app = Part("AppFriends", new Vector2(170, 150), new Vector2(300, 70), GameSprites.ButtonPill);
        var selectAll = Part("SelectAll", new Vector2(-170, -160), new Vector2(260, 70), GameSprites.ButtonPill);
        var send = Part("Send", new Vector2(170, -160), new Vector2(260, 70), GameSprites.ButtonPill);
        // Reaches 355 across and 235 up, 5 units past the corner of BG at 350 and 230.
        var close = Part("Close", new Vector2(320, 200), new Vector2(70, 70), FrontSprites.IconClose);

        return root.AddComponent<ExitPage>(p =>
        {
            p.Exitcam = cam;
            p.newExitBG = quit;
            p.ExitImg = exitImg;
            p.FriendListPopup = friends;
            p.Tint = tint; p.BG = bg; p.AllFriends = all; p.AppFriends = app;
            p.SelectAll = selectAll; p.Send = send; p.Close = close;
        });
    }
}
