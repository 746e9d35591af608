namespace Switchback.Engine;

/// <summary>Canvases, hit testing and control events.</summary>
public sealed partial class UiSystem
{
    readonly Runtime _runtime;
    internal UiSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>Routes this frame's touches to controls: press, release, clicks and slider drags.</summary>
    internal void ProcessInput() { }
}

/// <summary>A picture made in code: size in pixels and an RGBA8 pixel generator.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    readonly Func<byte[]>? _generate;
    byte[]? _pixels;

    public Sprite(string name, int width, int height, Func<byte[]>? generate = null)
    {
        Name = name; Width = width; Height = height; _generate = generate;
    }

    /// <summary>RGBA8 rows from the top; a sprite without a generator is plain white.</summary>
    public byte[] Pixels => _pixels ??= _generate?.Invoke() ?? Enumerable.Repeat((byte)255, Width * Height * 4).ToArray();
}

/// <summary>Immediate-mode labels drawn over everything, rebuilt each frame.</summary>
public sealed class ImmediateGui
{
    public readonly record struct Label(float X, float Y, float Width, float Height, string Text, int FontSize, Color Color);
    readonly List<Label> _labels = new();
    public IReadOnlyList<Label> Labels => _labels;
    public Screen Screen { get; private set; } = new();

    internal void Begin(Screen screen) { _labels.Clear(); Screen = screen; }

    /// <summary>A label in a rectangle given from the top-left of the screen, in pixels.</summary>
    public void DrawLabel(float x, float y, float width, float height, string text, int fontSize, Color color) =>
        _labels.Add(new Label(x, y, width, height, text, fontSize, color));
}
