/*
 * Turns parts of a quit overlay on and off on request. On creation the object publishes itself in
 * the static Obj, is kept across scene changes and hides its camera and newExitBG. Other code can
 * reach it through Obj, which is emptied when that same instance is destroyed.
 */
using Switchback.Engine;

namespace Switchback.Game.Frontend;

/// <summary>A persistent overlay with its own camera: a quit screen and a friends panel. It starts hidden; scenes show
/// the part they need.</summary>
public class ExitPage : Behaviour
{
    public static ExitPage? Obj;

    public SceneObject? Close, BG, AllFriends, AppFriends, Send, SelectAll, Tint;
    public Engine.Camera? Exitcam;
    public Engine.Camera? PopupCamera, ScrollCamera;
    public SceneObject? InviteBtn, FriendListPopup, FeedBackBtn;
    public SceneObject? newExitBG;
    public SceneObject? ExitImg;

    public override void OnCreate()
    {
        Obj = this;
        SceneObject.MakePersistent();
        hideAllChildrens();
    }

    public override void OnDestroyed()
    {
        if (Obj == this) Obj = null;
    }

    /// <summary>
    /// Covers the camera and newExitBG alone; ExitImg and the objects switched on by ShowBGAskLives
    /// stay as they are.
    /// </summary>
    public void hideAllChildrens()
    {
        newExitBG?.SetActive(false);
        Exitcam?.SceneObject.SetActive(false);
    }

    public void showNewExitU5()
    {
        Exitcam?.SceneObject.SetActive(true);
        newExitBG?.SetActive(true);
    }

    public void hideNewExitU5() => hideAllChildrens();

    public void HideInviteOnly()
    {
        hideAllChildrens();
        ExitImg?.SetActive(true);
    }

    public void ShowBGAskLives()
    {
        foreach (var o in new[] { Close, BG, AllFriends, Send, SelectAll, Tint, AppFriends }) o?.SetActive(true);
    }
}
