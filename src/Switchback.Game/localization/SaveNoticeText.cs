using Switchback.Engine;

namespace Switchback.Game.Localization;

/// <summary>The words of the engine's "progress cannot be saved" strip, from the language table in the player's
/// language (English until the table is read).</summary>
public static class SaveNoticeText
{
    public const string Key = "progress_cannot_be_saved";

    public static void Install() => SaveNotice.TextSource = static () => languageSetup.Text(Key, SaveNotice.DefaultText);
}
