using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Engine;
using Switchback.Game.Ads;
using static Switchback.Content.Ui.PageKit;

namespace Switchback.Content.Ui;

/// <summary>The reminder card: a panel at the top of the screen with an icon, a title and a line, on a persistent
/// canvas over every page.</summary>
public static class NotificationToastLayout
{
    public const int SortOrder = 95;

    /// <summary>Installs the local notification service with its schedule kept in <paramref name="dataFolder"/> (in
    /// memory when null) and the card to show reminders in the game.</summary>
    public static LocalNotificationService Install(string? dataFolder, IDesktopNotifier? desktop)
    {
        var toast = Build();
        string? file = dataFolder == null ? null : Path.Combine(dataFolder, LocalNotificationService.FileName);
        return LocalNotificationService.Create(file, toast, desktop);
    }

    static NotificationToast Build()
    {
        var (root, _) = Canvas("NotificationToast", SortOrder);
        root.MakePersistent();
        var card = Place(root, "Card", new Vector2(0, -80), new Vector2(720, 120), new Vector2(0.5f, 1f));
        Image(card, GameSprites.Panel);
        var bell = Place(card, "Icon", new Vector2(-300, 0), new Vector2(84, 84));
        Image(bell, FrontSprites.TrainSide);
        var title = Text(card, "Title", "", 28, new Vector2(50, 24), new Vector2(560, 40), Ink, TextAlign.MiddleLeft, bold: true);
        var text = Text(card, "Text", "", 22, new Vector2(50, -20), new Vector2(560, 50), Ink, TextAlign.MiddleLeft);
        card.SetActive(false);
        return root.AddComponent<NotificationToast>(t => { t._card = card; t._title = title; t._text = text; });
    }
}
