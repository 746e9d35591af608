using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Engine;
using Switchback.Game.UI;
using static Switchback.Content.Ui.PageKit;

namespace Switchback.Content.Ui;

/// <summary>The pages' answers: a notice line that says why a tap did nothing, and the celebration of an unlock or a
/// purchase. Both take no touches, so they never stand between the player and a button.</summary>
public static class NoticeLayout
{
    /// <summary>Over the page and its pop-ups, under the fade veil's dark.</summary>
    public const int CelebrationSortOrder = 28;

    static readonly Color Slate = SpriteFactory.Hex(0x4A5664);

    /// <summary>A dark card with a white line on it, hidden until it has something to say.</summary>
    public static TimedNotice Card(SceneObject parent, string name, Vector2 at, Vector2 size, Vector2? anchor = null)
    {
        var card = Place(parent, name, at, size, anchor);
        Image(card, GameSprites.PanelDark);
        var line = Text(card, "Line", "", 26, Vector2.Zero, size - new Vector2(40, 8), Color.White, bold: true, key: "");
        card.SetActive(false);
        return card.AddComponent<TimedNotice>(n => { n.Card = card; n.Line = line; });
    }

    /// <summary>A line of text alone, in <paramref name="colour"/>, on a panel that has room for it.</summary>
    public static TimedNotice Line(SceneObject parent, string name, Vector2 at, Vector2 size, Color colour, int fontSize = 24)
    {
        var line = Text(parent, name, "", fontSize, at, size, colour, bold: true, key: "");
        line.SceneObject.SetActive(false);
        return line.SceneObject.AddComponent<TimedNotice>(n => { n.Card = line.SceneObject; n.Line = line; });
    }

    /// <summary>The celebration of a page, on a canvas of its own: a card with a title and a line, and stars behind it
    /// that burst out when it shows.</summary>
    public static Celebration Celebration(Vector2 at)
    {
        var (root, _) = Canvas("Celebration", CelebrationSortOrder);
        var holder = Place(root, "CelebrationHolder", at, new Vector2(600, 170));
        var sparks = new List<SceneObject>();
        for (int i = 0; i < 10; i++)
        {
            var spark = Place(holder, "Spark" + i, Vector2.Zero, new Vector2(46, 46));
            Image(spark, i % 3 == 2 ? GameSprites.Coin : GameSprites.StarFull);
            sparks.Add(spark);
        }
        var card = Place(holder, "CelebrationCard", Vector2.Zero, new Vector2(600, 170));
        Image(card, GameSprites.Panel);
        Image(Place(card, "Star", new Vector2(-250, 22), new Vector2(64, 64)), GameSprites.StarFull);
        Image(Place(card, "Star2", new Vector2(250, 22), new Vector2(64, 64)), GameSprites.StarFull);
        var title = Text(card, "Title", "", 38, new Vector2(0, 26), new Vector2(420, 56), Ink, bold: true, key: "");
        var line = Text(card, "Line", "", 26, new Vector2(0, -36), new Vector2(520, 40), Slate, key: "");
        // the holder shows and hides with the card, so the sparks go with it
        holder.SetActive(false);
        return root.AddComponent<Celebration>(c =>
        {
            c.Card = holder;
            c.Title = title;
            c.Line = line;
            c.Sparks = sparks.ToArray();
        });
    }
}
