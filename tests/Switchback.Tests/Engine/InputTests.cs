/*
 * Feeds raw pointer and key events as a platform would and checks the per-frame state that game
 * code reads. Fed events wait for the next Frame call, and a down and up fed together show on
 * successive frames, so quick taps stay visible. InputScript pairs each feed with frames; tests
 * that need several events before one frame feed the runtime directly. Touches are compared as
 * whole values: id, phase, position and movement since the frame before.
 */
using System.Numerics;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

public class InputTests
{
    const float Dt = InputScript.Dt;

    /// <summary>
    /// Tests feed the returned runtime while PhaseRecorder reads Runtime.Current, so both must be
    /// the same object; Reset is used for that rather than a plain constructor.
    /// </summary>
    static Runtime NewRuntime()
    {
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        rt.Scenes.Register("Empty", _ => { });
        rt.Scenes.LoadNow("Empty");
        return rt;
    }

    /// <summary>What touch <paramref name="id"/> looks like after the last frame, or null if absent.</summary>
    static Touch? TouchOf(Runtime rt, int id) => rt.Input.TryGetTouchById(id, out var t) ? t : null;

    /// <summary>Seen from a behaviour's frame update, so the phase is the one game code reads.</summary>
    sealed class PhaseRecorder : Behaviour
    {
        /// <summary>
        /// One entry per frame update: "-" without touches, otherwise "id:phase" for each touch,
        /// joined by commas.
        /// </summary>
        public readonly List<string> Seen = new();
        public override void FrameUpdate()
        {
            var input = Runtime.Current.Input;
            Seen.Add(input.TouchCount == 0 ? "-" : string.Join(",", input.Touches.Select(t => $"{t.Id}:{t.Phase}")));
        }
    }

    [Fact]
    public void PressHoldMoveReleaseGiveOnePhasePerFrame()
    {
        var rt = NewRuntime();
        var rec = new SceneObject("Rec").AddComponent<PhaseRecorder>();

        InputScript.Press(rt, new Vector2(100, 50));
        Assert.Equal(new Touch(0, TouchPhase.Began, new Vector2(100, 50), Vector2.Zero), TouchOf(rt, 0));
        Assert.True(rt.Input.GetPointerDown());
        Assert.True(rt.Input.GetPointer());

        rt.Frame(Dt); // nothing fed: the finger is still held where it was
        Assert.Equal(TouchPhase.Stationary, TouchOf(rt, 0)!.Value.Phase);
        Assert.False(rt.Input.GetPointerDown());

        InputScript.MoveTo(rt, new Vector2(130, 40));
        // The delta is the new position minus the last one shown: (130, 40) - (100, 50) = (30,
        // -10).
        Assert.Equal(new Touch(0, TouchPhase.Moved, new Vector2(130, 40), new Vector2(30, -10)), TouchOf(rt, 0));

        InputScript.MoveTo(rt, new Vector2(130, 40)); // fed again at the same place
        Assert.Equal(TouchPhase.Stationary, TouchOf(rt, 0)!.Value.Phase);
        Assert.Equal(Vector2.Zero, TouchOf(rt, 0)!.Value.Delta);

        InputScript.Release(rt, new Vector2(135, 40));
        // The last bit of travel, from x = 130 to 135, arrives with the Ended phase itself and
        // gets no Moved frame of its own.
        Assert.Equal(new Touch(0, TouchPhase.Ended, new Vector2(135, 40), new Vector2(5, 0)), TouchOf(rt, 0));
        Assert.True(rt.Input.GetPointerUp());
        Assert.False(rt.Input.GetPointer());

        // Feeding "not down" for a finger that isn't held only moves the pointer position; it
        // creates no touch.
        rt.Input.FeedPointer(0, new Vector2(300, 300), false); // hover after release
        rt.Frame(Dt);
        Assert.Equal(0, rt.Input.TouchCount);
        Assert.Equal(new Vector2(300, 300), rt.Input.GetPointerPosition());

        // Six frames ran, so there are six entries, matching what the test read from outside after
        // each frame.
        Assert.Equal(new[] { "0:Began", "0:Stationary", "0:Moved", "0:Stationary", "0:Ended", "-" }, rec.Seen);
    }

    /// <summary>
    /// In "ddd" the first down begins the touch at x = 10 and the other two, at 15 and 20, merge
    /// into one Moved. Changes of state don't merge: "dudu" takes four frames. An up or cancel with
    /// no touch held leaves no trace.
    /// </summary>
    [Theory]
    // fed between two frames (d = down, u = up, c = cancel), then the phases of touch 0 frame by frame
    [InlineData("du", "Began,Ended,-")]
    [InlineData("dudu", "Began,Ended,Began,Ended,-")]
    [InlineData("dc", "Began,Cancelled,-")]
    [InlineData("u", "-")]
    [InlineData("c", "-")]
    [InlineData("ddd", "Began,Moved,Stationary")]
    public void RawEventsBetweenFramesAreNeverLost(string fed, string expected)
    {
        var rt = NewRuntime();
        float x = 10;
        foreach (var ch in fed)
        {
            if (ch == 'c') rt.Input.CancelPointer(0);
            else rt.Input.FeedPointer(0, new Vector2(x, 10), ch == 'd');
            // Each event lands 5 further right, so a repeated down counts as a move and not as
            // holding still.
            x += 5;
        }
        var phases = new List<string>();
        // The expected list also sets how many frames run, one for each phase; a trailing "-"
        // checks that the touch is gone.
        foreach (var _ in expected.Split(','))
        {
            rt.Frame(Dt);
            phases.Add(TouchOf(rt, 0)?.Phase.ToString() ?? "-");
        }
        Assert.Equal(expected, string.Join(",", phases));
    }

    [Fact]
    public void MovesFedBetweenFramesCoalesceIntoOneMove()
    {
        var rt = NewRuntime();
        InputScript.Press(rt, new Vector2(0, 0));
        rt.Input.FeedPointer(0, new Vector2(10, 0), true);
        rt.Input.FeedPointer(0, new Vector2(25, 5), true);
        rt.Frame(Dt);
        // Only the latest position is shown, and the delta spans from the last frame's (0, 0), so
        // the stop at (10, 0) leaves no trace and no distance is lost.
        Assert.Equal(new Touch(0, TouchPhase.Moved, new Vector2(25, 5), new Vector2(25, 5)), TouchOf(rt, 0));
        rt.Frame(Dt);
        Assert.Equal(TouchPhase.Stationary, TouchOf(rt, 0)!.Value.Phase);
    }

    [Fact]
    public void CancelEndsAHeldTouchWithoutARelease()
    {
        var rt = NewRuntime();
        InputScript.Press(rt, new Vector2(5, 5));
        rt.Input.CancelPointer(0);
        rt.Frame(Dt);
        Assert.Equal(TouchPhase.Cancelled, TouchOf(rt, 0)!.Value.Phase);
        // A cancel counts as pointer up too, so code waiting for the up isn't left hanging.
        Assert.True(rt.Input.GetPointerUp());
        // The touch is already over, so this late up must not produce a second ending.
        rt.Input.FeedPointer(0, new Vector2(5, 5), false); // the real release comes later
        rt.Frame(Dt);
        Assert.Null(TouchOf(rt, 0));
    }

    [Fact]
    public void FirstFingerStaysFirstWhateverItsId()
    {
        var rt = NewRuntime();
        InputScript.Press(rt, new Vector2(1, 1), id: 7);
        InputScript.Press(rt, new Vector2(2, 2), id: 2);
        // Touches are listed in the order they were pressed, not by id.
        Assert.Equal(new[] { 7, 2 }, rt.Input.Touches.Select(t => t.Id));
        Assert.Equal(TouchPhase.Stationary, rt.Input.GetTouch(0).Phase);
        Assert.Equal(TouchPhase.Began, rt.Input.GetTouch(1).Phase);

        InputScript.Release(rt, new Vector2(1, 1), id: 7);
        Assert.Equal(2, rt.Input.TouchCount); // the ended touch is still listed in its last frame
        rt.Frame(Dt);
        // Once the ended touch drops out, the remaining finger moves from index 1 to 0. An index
        // can therefore change during a touch, while the id stays.
        Assert.Equal(2, rt.Input.GetTouch(0).Id);
    }

    [Fact]
    public void KeysGoDownHoldAndGoUpFrameByFrame()
    {
        var rt = NewRuntime();
        rt.Input.FeedKey("Space", true);
        rt.Frame(Dt);
        Assert.True(rt.Input.GetKeyDown("Space"));
        Assert.True(rt.Input.GetKey("Space"));
        Assert.False(rt.Input.GetKeyUp("Space"));
        Assert.True(rt.Input.AnyKeyDown);

        rt.Input.FeedKey("Space", true); // platform repeats the held state
        rt.Frame(Dt);
        // Only the change from up to down counts as a key down, so a repeated feed leaves the key
        // merely held.
        Assert.False(rt.Input.GetKeyDown("Space"));
        Assert.True(rt.Input.GetKey("Space"));

        rt.Input.FeedKey("Space", false);
        rt.Frame(Dt);
        Assert.False(rt.Input.GetKey("Space"));
        Assert.True(rt.Input.GetKeyUp("Space"));

        rt.Frame(Dt);
        Assert.False(rt.Input.GetKeyUp("Space"));
        Assert.False(rt.Input.GetKey("W")); // never fed
    }

    [Fact]
    public void AKeyTapBetweenFramesShowsDownThenUp()
    {
        var rt = NewRuntime();
        rt.Input.FeedKey("L", true);
        rt.Input.FeedKey("L", false);
        // The up stays queued for the following frame. Applying both events now would leave the
        // key up, and the press would go unseen.
        rt.Frame(Dt);
        Assert.True(rt.Input.GetKeyDown("L"));
        Assert.False(rt.Input.GetKeyUp("L"));
        rt.Frame(Dt);
        Assert.False(rt.Input.GetKeyDown("L"));
        Assert.True(rt.Input.GetKeyUp("L"));
        Assert.False(rt.Input.GetKey("L"));
    }

    /// <summary>
    /// Fed and asked names have to meet in one common form, whichever side uses the alias: "Return"
    /// is found as "enter", and "1" as "Alpha1".
    /// </summary>
    [Theory]
    [InlineData("escape", "Escape")]
    [InlineData("ESCAPE", "Esc")]
    [InlineData("w", "W")]
    [InlineData("f11", "F11")]
    [InlineData("Return", "enter")]
    [InlineData("Up", "UpArrow")]
    [InlineData("1", "Alpha1")]
    public void KeyNamesAreCaseInsensitiveAndAcceptAliases(string fed, string asked)
    {
        var rt = NewRuntime();
        rt.Input.FeedKey(fed, true);
        rt.Frame(Dt);
        Assert.True(rt.Input.GetKeyDown(asked));
        Assert.True(rt.Input.GetKey(asked));
    }

    [Fact]
    public void CancelAllReleasesKeysAndFingers()
    {
        var rt = NewRuntime();
        rt.Input.FeedKey("W", true);
        // The frame run by Press also takes in the key fed above, so both W and the finger are
        // held before the cancel.
        InputScript.Press(rt, new Vector2(3, 3), id: 1);
        // The effect shows on the next frame: the key reports a normal up, while the finger ends
        // as Cancelled and not Ended, so game code can tell it from a real release.
        rt.Input.CancelAll();
        rt.Frame(Dt);
        Assert.True(rt.Input.GetKeyUp("W"));
        Assert.Equal(TouchPhase.Cancelled, TouchOf(rt, 1)!.Value.Phase);
    }
}
