using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Engine;
using static Switchback.Content.Ui.PageKit;

namespace Switchback.Content.Ui;

/// <summary>Reminders shown inside the game: a card at the top of the screen, one at a time, each for a few seconds of
/// unscaled time, over every page.</summary>
public sealed class NotificationToast : Behaviour, INotificationPresenter
{
    public const int SortOrder = 95;
    public const float ShowSeconds = 6f;

    public SceneObject? _card;
    public UiText? _title, _text;
    readonly Queue<(string Title, string Text)> _queue = new();
    float _left;

    /// <summary>What is on the card now, or null.</summary>
    public string? Showing => _card is { ActiveSelf: true } ? _title?.Text : null;

    /// <summary>Installs the local notification service with its schedule kept in <paramref name="dataFolder"/> (in
    /// memory when null) and this card to show reminders in the game.</summary>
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

    public void Show(string title, string text)
    {
        _queue.Enqueue((title, text));
        if (_card is { ActiveSelf: false }) Next();
    }

    void Next()
    {
        if (_queue.Count == 0) { _card?.SetActive(false); return; }
        var (title, text) = _queue.Dequeue();
        if (_title != null) _title.Text = title;
        if (_text != null) _text.Text = text;
        _card?.SetActive(true);
        _left = ShowSeconds;
    }

    public override void FrameUpdate()
    {
        if (_card is not { ActiveSelf: true }) return;
        _left -= GameTime.UnscaledDeltaTime;
        if (_left <= 0f) Next();
    }
}
