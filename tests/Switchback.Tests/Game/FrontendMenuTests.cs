/*
 * Checks the main menu by loading its scene and stepping time forward in chosen amounts, with
 * checks placed just before and just after the moments at which something should change. The
 * nested Menu class sets the scene up and exposes the handler, the camera and a log of played
 * clips. Presses go either straight to the handler through Press or through the UI by button name,
 * and Run then lets the staged change progress. Opened carries a menu past its opening, during
 * which presses are dropped. Menu state, time scale and the advertisement count are static, so
 * what one test leaves there can reach the next.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Ads;
using Switchback.Game.Frontend;
using Switchback.Game.State;
using Switchback.Tests.Game.Fixtures;
using Xunit;
using static Switchback.Tests.Game.FrontendFlowTests;

namespace Switchback.Tests.Game;

/// <summary>The main menu: its opening, its state machine with the staged page changes, the credits, the sound button,
/// the exit pop-up, the camera's viewpoints, the advertisement every 45 s and the diorama train.</summary>
public class FrontendMenuTests
{
    /// <summary>
    /// Ties one running game to the parts the tests read. The order in the constructor matters: the
    /// log has to be the audio backend before the scene loads to hear it from the start, and the
    /// handler and camera can be found only once the scene is in.
    /// </summary>
    sealed class Menu
    {
        public readonly Flow F;
        public readonly VoiceLog Voices = new();
        public readonly MenuPageHandler Handler;
        public readonly MenuPageCamera Camera;

        public Menu()
        {
            F = new Flow(null);
            F.Rt.Audio.Backend = Voices;
            F.Rt.Scenes.LoadNow(SceneFlow.MenuScene);
            Handler = SceneObject.FindComponent<MenuPageHandler>()!;
            Camera = SceneObject.FindComponent<MenuPageCamera>()!;
        }

        /// <summary>
        /// A running total since the menu was built, so a test expects the sum of the presses
        /// accepted so far and not the clicks since its last check.
        /// </summary>
        public int Clicks => Voices.ClipsOf("SoundController").Count(c => c == "ClickA");
        public eMENU_STATE State => GlobalVariables.mMenuState;
        public void Run(float s) => F.Run(s);
        /// <summary>
        /// Calls the handler with a button's name and skips the UI, so a press arrives whether or
        /// not that button is on show.
        /// </summary>
        public void Press(string name) => Handler.OnButtonClick(name);

        /// <summary>Past the opening: buttons answer.</summary>
        public Menu Opened()
        {
            Run(5.3f);
            Assert.Equal(eMENU_STATE.Menu, State);
            return this;
        }
    }

    [Fact]
    public void ButtonsAnswerOnlyOnceTheOpeningHasRunItsFiveAndAQuarterSeconds()
    {
        var m = new Menu();
        // One frame lets the scene start. The times below add up to 3.42, 3.57, 5.17 and 5.27 s,
        // which closely bracket the 3.5 s glide and the 5.25 s opening.
        m.Run(1 / 60f);
        Assert.Equal(eCURRENT_SCENE.Menu, GlobalVariables.mCurrentScene);
        Assert.Equal(eMENU_STATE.InititalAniamtion, m.State);
        Assert.True(m.Handler._MenuPage!.IsVisible);
        m.Run(3.4f);
        Assert.False(m.Camera.isStartMovement);
        m.Run(0.15f);   // 3.5 s: the glide is over, the menu page shows
        Assert.True(m.Camera.isStartMovement);
        // These presses must leave no trace. The next 1.6 s are longer than the half second Play
        // needs to change scene, so a press that was queued or merely delayed would show in the
        // checks.
        foreach (var name in new[] { "Settings", "Play", "OrvaneBackButton", "MoreGames" }) m.Press(name);
        m.Run(1.6f);    // 5.2 s
        Assert.Equal(eMENU_STATE.InititalAniamtion, m.State);
        Assert.Equal(0, m.Clicks);
        Assert.Equal(SceneFlow.MenuScene, m.F.Scene);
        m.Run(0.1f);
        Assert.Equal(eMENU_STATE.Menu, m.State);
        m.Press("Settings");
        m.Run(1 / 60f);
        Assert.Equal(1, m.Clicks);
    }

    [Fact]
    public void SettingsThenMenuAsFastAsPossibleIsIgnoredUntilOneSecondAfterTheFirstPress()
    {
        var m = new Menu().Opened();
        var settingsCanvas = m.Handler._SettingsPage!;
        var menuCanvas = m.Handler._MenuPage!;
        m.Press("Settings");
        // A press puts the state at LevelSelection, where it stays while the page change is
        // staged; in that time other presses are ignored.
        Assert.Equal(eMENU_STATE.LevelSelection, m.State);
        // 59 frames last 0.98 s, just short of the second at which the change ends. The check at i
        // = 40 comes after 41 frames, 0.68 s in, past the page switch at 0.5 s.
        for (int i = 0; i < 59; i++)
        {
            m.Press("Menu");
            m.Run(1 / 60f);
            if (i == 40)
            {
                // the pages switched 0.5 s in: the camera is at the settings viewpoint at once
                Assert.True(settingsCanvas.IsVisible);
                Assert.False(menuCanvas.IsVisible);
                Assert.Equal(m.Camera._SettingsTransform!.Position, m.Camera.Transform.Position);
            }
        }
        Assert.Equal(eMENU_STATE.LevelSelection, m.State);
        Assert.Equal(1, m.Clicks);
        m.Run(2 / 60f);   // 1 s after "Settings"
        Assert.Equal(eMENU_STATE.Settings, m.State);
        m.Press("Menu");
        m.Run(1 / 60f);
        Assert.Equal(2, m.Clicks);
        m.Run(1.05f);
        Assert.Equal(eMENU_STATE.Menu, m.State);
        Assert.True(menuCanvas.IsVisible);
        Assert.False(settingsCanvas.IsVisible);
        Assert.Equal(m.Camera._MenuposTransform!.Position, m.Camera.Transform.Position);
    }

    [Fact]
    public void CreditsToggleSwapsTheBackdropsHalfASecondAfterEachPressWhileTheFadesStartAtOnce()
    {
        var m = new Menu().Opened();
        m.Press("Settings");
        m.Run(1.05f);
        var settingsBG = m.Handler._SettingsBG!;
        var creditsBG = m.Handler._CreditsBG!;
        m.Run(0.5f);
        Assert.Equal(0.5f, settingsBG.Color.A, 3);
        Assert.True(settingsBG.SceneObject.ActiveSelf);
        Assert.False(creditsBG.SceneObject.ActiveSelf);

        m.Press("Credits");
        Assert.Equal(eMENU_STATE.LevelSelection, m.State);
        // Unlike a page change, which holds the state for a second, this one is back at Settings
        // by 0.27 s, so the buttons answer again while the fades still run.
        m.Run(0.27f);   // the toggle runs 0.25 s after the press
        Assert.True(m.Handler.isCreditsVisible);
        Assert.Equal(eMENU_STATE.Settings, m.State);
        Assert.True(settingsBG.Color.A < 0.5f);   // fading out already
        Assert.True(settingsBG.SceneObject.ActiveSelf);
        m.Run(0.5f);
        Assert.False(settingsBG.SceneObject.ActiveSelf);
        Assert.True(creditsBG.SceneObject.ActiveSelf);

        m.Press("Credits");
        m.Run(0.27f);
        Assert.False(m.Handler.isCreditsVisible);
        Assert.True(creditsBG.SceneObject.ActiveSelf);
        m.Run(0.5f);
        Assert.True(settingsBG.SceneObject.ActiveSelf);
        Assert.False(creditsBG.SceneObject.ActiveSelf);
        m.Run(0.3f);
        Assert.Equal(0.5f, settingsBG.Color.A, 3);
        Assert.Equal(0f, creditsBG.Color.A, 3);
    }

    [Fact]
    public void SoundsTogglesTheStoredSettingAndTheButtonFace()
    {
        var m = new Menu().Opened();
        var face = m.Handler._SoundBtn!;
        var on = face.Sprite;
        m.Press("Settings");
        m.Run(1.05f);
        m.Press("Sounds");
        Assert.Equal(1, Prefs.GetInt(GlobalVariables.sSoundsString));
        Assert.Equal(0f, m.F.Rt.Audio.ListenerVolume);
        Assert.Same(m.Handler._SoundSpr[1], face.Sprite);
        m.Press("Sounds");
        Assert.Equal(0, Prefs.GetInt(GlobalVariables.sSoundsString));
        Assert.Same(on, face.Sprite);
        m.Press("terms");
        m.Press("privacy");
        m.Run(1 / 60f);
        Assert.Equal(3, m.Clicks);   // "Settings" and two "Sounds": terms and privacy make no sound
    }

    [Fact]
    public void GraphicsTogglesTheStoredQualityTheRendererAndTheButtonsWords()
    {
        var m = new Menu().Opened();
        m.Press("Settings");
        m.Run(1.05f);
        var caption = SceneObject.Find("Graphics")!.GetComponentInChildren<UiText>()!;
        Assert.Equal("Standard", caption.Text);
        try
        {
            // Goes through the UI by name instead of Press, so the button's wiring to the handler
            // is covered too.
            Assert.True(m.F.Rt.Ui.Click("Graphics"));
            Assert.Equal(1, Prefs.GetInt(RenderSettings.QualityKey));
            Assert.True(RenderSettings.PerPixelLights);
            Assert.Equal("High", caption.Text);
            Assert.True(m.F.Rt.Ui.Click("Graphics"));
            Assert.Equal(0, Prefs.GetInt(RenderSettings.QualityKey));
            Assert.False(RenderSettings.PerPixelLights);
            Assert.Equal("Standard", caption.Text);
        }
        finally { RenderSettings.PerPixelLights = false; }
    }

    [Fact]
    public void ExitPopUpOpensOnBackStaysOpenOnExitAndClosesOnPlayOn()
    {
        var m = new Menu().Opened();
        var exit = m.Handler._ExitPopUp!;
        Assert.False(exit.IsVisible);
        Assert.True(m.F.Rt.Ui.Click("OrvaneBackButton"));
        // The pop-up is visible after 0.3 s while its state arrives only by 0.8 s. A click on
        // "PlayOn" in between must not close it.
        m.Run(0.3f);
        Assert.True(exit.IsVisible);
        Assert.True(m.F.Rt.Ui.Click("PlayOn"));   // still staging: ignored
        m.Run(0.5f);
        Assert.Equal(eMENU_STATE.ExitPopUp, m.State);
        Assert.True(exit.IsVisible);

        Log.Clear();
        Assert.False(m.F.Rt.QuitRequested);
        Assert.True(m.F.Rt.Ui.Click("Exit"));
        m.Run(1f);
        Assert.Contains(Log.Lines, l => l.Text == "exit");
        Assert.True(m.F.Rt.QuitRequested); // the host ends the app
        Assert.Equal(eMENU_STATE.ExitPopUp, m.State);
        Assert.True(exit.IsVisible);
        Assert.Equal(SceneFlow.MenuScene, m.F.Scene);

        Assert.True(m.F.Rt.Ui.Click("PlayOn"));
        m.Run(0.3f);
        Assert.False(exit.IsVisible);
        m.Run(0.5f);
        Assert.Equal(eMENU_STATE.Menu, m.State);
    }

    [Fact]
    public void TheCameraFollowsAViewpointOnlyAfterItsGlideAndChangeCameraIgnoresOtherIds()
    {
        var m = new Menu();
        m.Run(1 / 60f);
        var cam = m.Camera;
        for (int layer = 0; layer < 32; layer++)
            Assert.Equal(layer is >= 8 and <= 11 ? 200f : 0f, SceneObject.FindWithTag("MainCamera")!.GetComponent<Camera>()!.LayerCullDistances[layer]);
        var start = cam.Transform.Position;
        // About 1.5 s is midway, so the camera must have left its start without reaching the menu
        // viewpoint; by 3.1 s it is there to within 0.001.
        m.Run(1.5f);
        var halfway = cam.Transform.Position;
        Assert.NotEqual(start, halfway);
        Assert.NotEqual(cam._MenuposTransform!.Position, halfway);
        m.Run(1.6f);
        Assert.True(Vector3.Distance(cam._MenuposTransform.Position, cam.Transform.Position) < 1e-3f);
        cam.ChangeCamera(7);
        Assert.Same(cam._MenuposTransform, cam._posTransform);
        cam.ChangeCamera(1);
        Assert.Same(cam._SettingsTransform, cam._posTransform);
    }

    [Fact]
    public void AnAdvertisementIsAskedForEvery45SecondsOfGameTimeWhateverPageIsOpen()
    {
        var m = new Menu();
        var ads = new SceneObject("AdManager").AddComponent<AdManager>();
        // 44.9 s and then 45.1 s bracket the first advertisement. The 45 s after "Settings" bring
        // the total to 90.1 s, past the second, so a page change does not restart the count.
        m.Run(44.9f);
        Assert.Equal(0, AdManager.num);
        m.Run(0.2f);
        Assert.Equal(1, AdManager.num);
        m.Press("Settings");
        m.Run(45f);
        Assert.Equal(2, AdManager.num);
        // 60 s at a time scale of 0 would be long enough for another advertisement if the timer
        // ran on real time.
        GameTime.TimeScale = 0f;
        m.Run(60f);
        Assert.Equal(2, AdManager.num);
        GameTime.TimeScale = 1f;
        AdManager.num = 0;
        Assert.NotNull(ads);
    }

    [Fact]
    public void PlayFadesOutAndLeavesForTheTrainPageHalfASecondLater()
    {
        var m = new Menu();
        var veil = SceneObject.Find("Veil")!.GetComponent<UiImage>()!;
        Assert.Equal(1f, veil.Color.A);   // the scene opens dark and clears
        m.Run(1f);
        Assert.True(veil.Color.A < 0.01f, $"the veil is at {veil.Color.A}");
        m.Run(4.3f);
        m.Press("Play");
        // 0.4 s after the press the veil is darkening and mCurrentScene already reads GamePlay,
        // yet the menu scene is still loaded. At 0.55 s the loading scene has replaced it, with
        // the page to open next named in sSceneToBeLoaded.
        m.Run(0.4f);
        Assert.True(veil.Color.A > 0.3f, $"the veil is at {veil.Color.A}");
        Assert.Equal(eCURRENT_SCENE.GamePlay, GlobalVariables.mCurrentScene);
        Assert.Equal(SceneFlow.MenuScene, m.F.Scene);
        m.Run(0.15f);
        Assert.Equal(SceneFlow.LoadingScene, m.F.Scene);
        Assert.Equal("TrainSelection", GlobalVariables.sSceneToBeLoaded);
    }

    [Fact]
    public void TheDioramaTrainWaitsForTheGlideThenRollsRoundTheLoopUnderItsCap()
    {
        var m = new Menu();
        var train = SceneObject.Find("DioramaTrain")!;
        var engine = train.FindChild("Engine")!.Transform;
        var drive = train.GetComponent<MenuTrainMovement>()!;
        var start = engine.Position;
        m.Run(3.4f);
        Assert.False(drive.Enabled);
        Assert.True(Vector3.Distance(start, engine.Position) < 0.05f);
        float top = 0;
        bool farSide = false, backRound = false;
        for (int i = 0; i < 90 * 4 && !backRound; i++)
        {
            m.Run(0.25f);
            top = MathF.Max(top, drive.m_fTrainSpeed);
            var p = engine.Position;
            // Must be set before backRound can be. Without it a train that had only rolled forward
            // from its start could count as back round.
            if (p.X > 60f) farSide = true;
            // round the loop and past its start again, still on the rails of the near side
            if (farSide && MathF.Abs(p.X) < 0.01f && p.Z > start.Z) backRound = true;
            Assert.InRange(p.Y, start.Y - 0.01f, start.Y + 0.01f);
        }
        Assert.True(backRound, $"the train did not get round the loop: at {engine.Position}");
        // The top speed has to come within 1 of the cap, which also catches a train that never
        // gets up to speed.
        Assert.InRange(top, drive.currentMaxSpeed - 1, drive.currentMaxSpeed + 1);
    }
}
