using System.Globalization;
using Switchback.Engine;

namespace Switchback.Game.UI;

/// <summary>Smoothed frame time and rate, drawn at the top left.</summary>
public sealed class FPSDisplay : Behaviour
{
    /// <summary>Smoothed wall-clock frame time in seconds.</summary>
    public float deltaTime;

    public static readonly Color LabelColour = new(0f, 0f, 0.5f, 1f);

    // Unscaled time: the figure must stay true while a pause has the time scale at 0.
    public override void FrameUpdate() => deltaTime += (GameTime.UnscaledDeltaTime - deltaTime) * 0.1f;

    public override void OnInterface(ImmediateGui gui)
    {
        // nothing measured yet: 1 / 0 would print "Infinity fps"
        if (deltaTime <= 0f) return;
        int w = gui.Screen.Width, h = gui.Screen.Height;
        gui.DrawLabel(0, 0, w, h * 2 / 100, LabelText(deltaTime), h * 2 / 80, LabelColour);
    }

    public static string LabelText(float deltaTime) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
}
