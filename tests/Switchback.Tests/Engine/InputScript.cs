using System.Numerics;
using Switchback.Engine;

namespace Switchback.Tests.Engine;

/// <summary>Scripted fingers for tests: each call feeds the platform side of the input and runs frames.</summary>
public static class InputScript
{
    public const float Dt = 1 / 60f;

    /// <summary>Puts finger <paramref name="id"/> down and runs one frame (its began frame).</summary>
    public static void Press(Runtime rt, Vector2 at, int id = 0)
    {
        rt.Input.FeedPointer(id, at, true);
        rt.Frame(Dt);
    }

    /// <summary>Moves a held finger and runs one frame.</summary>
    public static void MoveTo(Runtime rt, Vector2 to, int id = 0)
    {
        rt.Input.FeedPointer(id, to, true);
        rt.Frame(Dt);
    }

    /// <summary>Lifts the finger at <paramref name="at"/> and runs one frame (its ended frame).</summary>
    public static void Release(Runtime rt, Vector2 at, int id = 0)
    {
        rt.Input.FeedPointer(id, at, false);
        rt.Frame(Dt);
    }

    /// <summary>A click faster than a frame: down and up fed together, then two frames.</summary>
    public static void Tap(Runtime rt, Vector2 at, int id = 0)
    {
        rt.Input.FeedPointer(id, at, true);
        rt.Input.FeedPointer(id, at, false);
        rt.Frame(Dt);
        rt.Frame(Dt);
    }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release there.</summary>
    public static void Drag(Runtime rt, Vector2 from, Vector2 to, int steps = 4, int id = 0)
    {
        Press(rt, from, id);
        for (int i = 1; i <= steps; i++) MoveTo(rt, Vector2.Lerp(from, to, i / (float)steps), id);
        Release(rt, to, id);
    }

    /// <summary>A key tap: down for one frame, up the next.</summary>
    public static void PressKey(Runtime rt, string key)
    {
        rt.Input.FeedKey(key, true);
        rt.Frame(Dt);
        rt.Input.FeedKey(key, false);
        rt.Frame(Dt);
    }
}
