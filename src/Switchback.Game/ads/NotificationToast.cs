using Switchback.Engine;

namespace Switchback.Game.Ads;

/// <summary>Reminders shown inside the game: one at a time on a card, each for <see cref="ShowSeconds"/> of unscaled
/// time, the others waiting their turn in the order they came.</summary>
public sealed class NotificationToast : Behaviour, INotificationPresenter
{
    public const float ShowSeconds = 6f;

    public SceneObject? _card;
    public UiText? _title, _text;
    readonly Queue<(string Title, string Text)> _queue = new();
    float _left;

    /// <summary>What is on the card now, or null.</summary>
    public string? Showing => _card is { ActiveSelf: true } ? _title?.Text : null;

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
