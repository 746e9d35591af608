/*
 * Builds two simple menu scenes, one for picking a train and one for picking a level. Both
 * builders follow the same path: set the backdrop and camera, open a canvas, lay out a panel with
 * its buttons, then add a handler component that receives the text to update and the list to
 * choose from. The builders keep no state of their own, so whatever the handler needs later has to
 * be passed in its initializer.
 */
using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Content.Trains;
using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Game.Progression;
using static Switchback.Content.Ui.PageKit;

namespace Switchback.Content.Scenes;

/// <summary>The train and level pages in their first form: plain panels with the choices and the routes between the
/// scenes, until the showroom and the level strip are built.</summary>
public static class SelectionPlaceholders
{
    public static void BuildTrainSelection(Scene scene)
    {
        Backdrop(SpriteFactory.Hex(0x22405E));
        var (root, _) = Canvas("TrainSelectionCanvas", 0);
        Title(root, "Choose your train");
        var panel = Place(root, "Panel", new Vector2(0, -10), new Vector2(640, 300));
        Image(panel, GameSprites.PanelDark);
        var label = Text(panel, "TrainLabel", "", 30, new Vector2(0, 60), new Vector2(440, 60), Color.White, bold: true);
        IconButton(panel, "Prev", GameSprites.IconBack, new Vector2(-260, 60), 80);
        IconButton(panel, "Next", GameSprites.IconNext, new Vector2(260, 60), 80);
        PillButton(panel, "Play", "Play", new Vector2(0, -70));
        IconButton(root, "Back", GameSprites.IconHome, new Vector2(70, -70), 88, new Vector2(0, 1));
        BackAction(root);

        new SceneObject("TrainSelectionHandler").AddComponent<TrainSelectionHandler>(h =>
        {
            h._trainLabel = label;
            // Names keep the order of TrainFactory.Specs, so a position in this array is also the
            // position of that train's spec.
            h._trainNames = TrainFactory.Specs.Select(s => s.Name).ToArray();
        });
    }

    /// <summary>Levels on offer: every level that has a layout, each with the scene it plays in.</summary>
    public static void BuildLevelSelection(Scene scene)
    {
        Backdrop(SpriteFactory.Hex(0x2C4A2E));
        var (root, _) = Canvas("LevelSelectionCanvas", 0);
        Title(root, "Choose a level");
        var built = GameContent.BuiltLevels;
        // Taken from the same list, in the same order, as the buttons below, so levels[i] belongs
        // to the i-th button even where level numbers have gaps.
        int[] levels = built.Select(b => b.Level).ToArray();
        var panel = Place(root, "Panel", new Vector2(0, -10), new Vector2(760, 360));
        Image(panel, GameSprites.PanelDark);
        const int perRow = 3;
        for (int i = 0; i < built.Count; i++)
        {
            // Remainder gives the column and integer division the row: i = 4 is column 1, row 1,
            // at (0, 20). Steps of 240 by 90 leave gaps of 15 and 10 around the 225 by 80 buttons.
            var at = new Vector2(-240 + (i % perRow) * 240, 110 - (i / perRow) * 90);
            PillButton(panel, "Level" + built[i].Level, $"{built[i].Level} · {built[i].Scene.Title}", at, new Vector2(225, 80), fontSize: 24);
        }
        var selected = Text(panel, "Selected", "", 28, new Vector2(-150, -120), new Vector2(300, 60), Color.White, bold: true);
        PillButton(panel, "Play", "Play", new Vector2(170, -120), new Vector2(260, 80));
        IconButton(root, "Back", GameSprites.IconBack, new Vector2(70, -70), 88, new Vector2(0, 1));
        BackAction(root);

        new SceneObject("LevelSelectionHandler").AddComponent<LevelSelectionHandler>(h =>
        {
            h._levels = levels;
            h._selectedText = selected;
        });
    }

    static void Backdrop(Color colour)
    {
        // Sky and camera background get the same colour, so the page has one even backdrop.
        Runtime.Current.RenderSettings.SkyColor = colour;
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>(c => c.BackgroundColor = colour);
    }

    static void Title(SceneObject root, string text) =>
        Text(root, "Title", text, 56, new Vector2(0, -80), new Vector2(900, 90), Cream, bold: true, anchor: new Vector2(0.5f, 1f));
}
