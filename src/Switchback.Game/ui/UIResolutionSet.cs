/*
 * Adapts UI objects laid out for one screen shape to the shape in use. OnCreate of UIResolutionSet
 * divides the camera's aspect by the design aspect, stores the result in the static Multiplier,
 * then passes the listed records through checkResolution, Apply and ApplyAxis, where Correct
 * computes the new value. The static helpers and adjustToScreen read the same Multiplier, so a
 * UIResolutionSet has to run before them; until then it is 0. Multiplier is process-wide, so the
 * latest OnCreate to reach its assignment decides it.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.UI;

public enum TransformProperty { POSITION = 0, ROTATION = 1, SCALE = 2 }

public enum Direction { X = 0, Y = 1, Z = 2, XY = 3, YZ = 4, XZ = 5, XYZ = 6 }

/// <summary>One object to correct for the screen's shape: which property, along which axes, by which factor.</summary>
public sealed class ObjectCustom
{
    public SceneObject? MainObject;
    public TransformProperty transformPropery;
    public Direction direction;
    /// <summary>
    /// Subtracted from Multiplier, not multiplied with it: 0 scales the value by the full ratio,
    /// and a factor equal to Multiplier brings the value to 0.
    /// </summary>
    public float Multiply;
}

/// <summary>Compares the UI camera's aspect ratio with the design ratio once, publishes their ratio as
/// <see cref="Multiplier"/> and corrects the listed objects for it.</summary>
public sealed class UIResolutionSet : Behaviour
{
    public Engine.Camera? UICamera;
    public Vector2 DefaultRes = new(1280, 720);
    public List<ObjectCustom> UIObjects = new();
    /// <summary>
    /// Height and width are in the camera's world units, not pixels: an orthographic size of 5 at
    /// aspect 1.333 gives 10 by 13.33.
    /// </summary>
    public float screenHeight, screenWidth, currentAspectRatio, defaultAspectRatio;

    /// <summary>Current ratio ÷ design ratio; 0 until a <see cref="UIResolutionSet"/> has run.</summary>
    public static float Multiplier;
    public static bool isDefaultResolution;

    /// <summary>To the nearest 0.001, ties to the even last digit, worked in double precision.</summary>
    public static float RoundToThousandth(float v) => (float)(Math.Round((double)v * 1000.0, MidpointRounding.ToEven) / 1000.0);

    /// <summary>
    /// Both early returns leave Multiplier and isDefaultResolution as they were and correct no
    /// object.
    /// </summary>
    public override void OnCreate()
    {
        defaultAspectRatio = RoundToThousandth(DefaultRes.X / DefaultRes.Y);
        if (UICamera == null) { Log.Info("No Camera found with the tag MainCamera"); return; }
        if (!UICamera.Orthographic) { Log.Info("It works for only OrthoGraphic Cameras"); return; }
        currentAspectRatio = RoundToThousandth(UICamera.Aspect);
        screenHeight = 2f * UICamera.OrthographicSize;
        screenWidth = screenHeight * currentAspectRatio;
        isDefaultResolution = MathX.Approximately(currentAspectRatio, defaultAspectRatio);
        // Set before the loop because Correct reads it. A 1024×768 screen gives 1.333 / 1.778,
        // about 0.75.
        Multiplier = currentAspectRatio / defaultAspectRatio;
        // At the design ratio the objects keep their values; running them through Correct would
        // still scale each by 1 − Multiply.
        if (isDefaultResolution) return;
        foreach (var record in UIObjects) checkResolution(record);
    }

    /// <summary>One value corrected with factor <paramref name="k"/>: v × (M − k), worked as the original order does.</summary>
    public static float Correct(float v, float k)
    {
        // Multiplier must not be 0 here, or the result is NaN. With M = 0.75, k = 0.5 and v = 100,
        // p is 75, the second term is −50 and the result 25, which is 100 × (0.75 − 0.5).
        float m = Multiplier;
        float p = v * m;
        return p + (-1f / m) * (k * p);
    }

    public void checkResolution(ObjectCustom record)
    {
        switch (record.transformPropery)
        {
            case TransformProperty.POSITION: checkPosition(record); break;
            case TransformProperty.ROTATION: checkRotation(record); break;
            case TransformProperty.SCALE: checkScale(record); break;
        }
    }

    public void checkPosition(ObjectCustom record) => Apply(record, TransformProperty.POSITION);
    public void checkRotation(ObjectCustom record) => Apply(record, TransformProperty.ROTATION);
    public void checkScale(ObjectCustom record) => Apply(record, TransformProperty.SCALE);

    /// <summary>
    /// These overloads use the given axis in place of the record's own direction. It must be X, Y
    /// or Z: a composite such as XY changes nothing, because only Apply splits those.
    /// </summary>
    public void checkPosition(ObjectCustom record, Direction axis) => ApplyAxis(record, TransformProperty.POSITION, axis);
    public void checkRotation(ObjectCustom record, Direction axis) => ApplyAxis(record, TransformProperty.ROTATION, axis);
    public void checkScale(ObjectCustom record, Direction axis) => ApplyAxis(record, TransformProperty.SCALE, axis);

    static void Apply(ObjectCustom record, TransformProperty property)
    {
        var axes = record.direction switch
        {
            Direction.XY => new[] { Direction.X, Direction.Y },
            Direction.YZ => new[] { Direction.Y, Direction.Z },
            Direction.XZ => new[] { Direction.X, Direction.Z },
            Direction.XYZ => new[] { Direction.X, Direction.Y, Direction.Z },
            var single => new[] { single },
        };
        // each axis is its own read, correct and write of the property
        foreach (var axis in axes) ApplyAxis(record, property, axis);
    }

    /// <summary>
    /// Changes one component and writes the whole vector back; a record without an object is
    /// skipped.
    /// </summary>
    static void ApplyAxis(ObjectCustom record, TransformProperty property, Direction axis)
    {
        var t = record.MainObject?.Transform;
        if (t == null) return;
        var v = property switch
        {
            TransformProperty.POSITION => t.Position,
            TransformProperty.ROTATION => t.LocalEulerAngles,
            _ => t.LocalScale,
        };
        switch (axis)
        {
            case Direction.X: v.X = Correct(v.X, record.Multiply); break;
            case Direction.Y: v.Y = Correct(v.Y, record.Multiply); break;
            case Direction.Z: v.Z = Correct(v.Z, record.Multiply); break;
            default: return;
        }
        switch (property)
        {
            case TransformProperty.POSITION: t.Position = v; break;
            case TransformProperty.ROTATION: t.LocalRotation = MathX.Euler(v); break;
            default: t.LocalScale = v; break;
        }
    }

    // ---------- for other code

    public static Vector3 checkPosition(Vector3 v) => v;
    public static Vector3 checkScale(Vector3 v) => new(v.X * Multiplier, v.Y * Multiplier, v.Z);
    public static float newScaleValue(float v) => v * Multiplier;
    public static float newPosX(float v) => v * Multiplier;
}

/// <summary>Stretches its object's x position (and optionally its scale) by <see cref="UIResolutionSet.Multiplier"/>.</summary>
public sealed class adjustToScreen : Behaviour
{
    public bool ShouldScale, scalexy;

    public override void BeforeFirstFrame()
    {
        // Multiplier must be set by now, since 0 would move the object to x = 0. ShouldScale wins
        // over scalexy when both are set.
        float m = UIResolutionSet.Multiplier;
        Transform.Position = Transform.Position with { X = Transform.Position.X * m };
        var s = Transform.LocalScale;
        if (ShouldScale) Transform.LocalScale = s with { X = s.X * m };
        else if (scalexy) Transform.LocalScale = new Vector3(s.X * m, s.Y * m, s.Z);
    }
}
