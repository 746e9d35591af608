namespace Switchback.Engine;

/// <summary>The strip at the top of the screen while progress cannot be saved: the game goes on (the level being
/// played is not lost) and the player knows that quitting now would lose what was won since.</summary>
public static class SaveNotice
{
    public const string DefaultText = "Progress cannot be saved";

    /// <summary>Where the notice's words come from: the game puts in the player's language.</summary>
    public static Func<string> TextSource { get; set; } = static () => DefaultText;

    public static string Text => TextSource();
    public static readonly Color TextColour = Color.White;
    public static readonly Color Backing = new(0.55f, 0.08f, 0.05f, 0.85f);

    public static void Draw(ImmediateGui gui)
    {
        int w = gui.Screen.Width, h = gui.Screen.Height;
        // a thin strip on the top edge, above the pages' and the HUD's own panels, which start a little lower
        float boxW = MathF.Min(w, MathF.Max(h * 0.5f, w * 0.28f)), boxH = MathF.Max(16, h * 0.032f);
        gui.DrawLabel(new ImmediateGui.Label((w - boxW) / 2, 0, boxW, boxH, Text, (int)MathF.Max(11, h * 0.023f),
            TextColour, Backing, TextAlign.MiddleCenter));
    }
}
