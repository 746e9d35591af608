using System.Numerics;

namespace Switchback.Engine;

/// <summary>A screen-space overlay canvas. Its children are laid out against a reference resolution
/// scaled to the window; higher <see cref="SortOrder"/> draws on top and is hit first.</summary>
public sealed class Canvas : Component
{
    public bool Enabled = true;
    public int SortOrder;
    public Vector2 ReferenceResolution = new(1280, 720);
    /// <summary>0 matches the width, 1 the height, between blends (log space).</summary>
    public float MatchWidthOrHeight = 0.5f;
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text element.</summary>
public sealed class UiText : Component
{
    public bool Enabled = true;
    public string Text = "";
    public Color Color = Color.White;
    /// <summary>Font resource name; null uses the default font.</summary>
    public string? Font;
    public int FontSize = 24;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    public bool Bold;
    /// <summary>Hit tests pass through unless set.</summary>
    public bool RaycastTarget;
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>An image element: a sprite (or a plain rectangle) tinted by a colour, optionally partly filled.</summary>
public sealed class UiImage : Component
{
    public bool Enabled = true;
    public Sprite? Sprite;
    public Color Color = Color.White;
    public FillMethod Fill = FillMethod.None;
    public float FillAmount = 1f;
    public bool RaycastTarget = true;
}

/// <summary>A clickable control. A click reports the button's own name to <see cref="Clicked"/>, which the scene binds.</summary>
public sealed class Button : Behaviour
{
    public bool Interactable = true;
    /// <summary>Name handed to the handler; the object's name when empty.</summary>
    public string? ButtonName;
    public Action<string, SceneObject>? Clicked;
    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public bool IsPressed { get; internal set; }

    public string EffectiveName => string.IsNullOrEmpty(ButtonName) ? SceneObject.Name : ButtonName!;
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A slider; a drag on it sets its value within [MinValue, MaxValue].</summary>
public sealed class Slider : Behaviour
{
    public float MinValue;
    public float MaxValue = 1f;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public bool Interactable = true;
    public bool WholeNumbers;
    float _value;
    public event Action<float>? ValueChanged;
    /// <summary>The handle object moved along the slider's rectangle, if any.</summary>
    public RectTransform? Handle;
    public RectTransform? FillRect;
    public bool IsDragging { get; internal set; }

    public float Value
    {
        get => _value;
        set
        {
            float v = MathX.Clamp(value, MinValue, MaxValue);
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * MathX.Clamp01(value);
    }

    public bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
}
