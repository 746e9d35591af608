namespace Switchback.Game.State;

/// <summary>Flags read by the sound-image toggle.</summary>
public static class StaticVariables
{
    public static bool soundOff;
    public static bool tilting;

    static StaticVariables() => SetInitialValues();

    static void SetInitialValues()
    {
        soundOff = false;
        tilting = false;
    }

    /// <summary>Back to the start-of-process values (tests only).</summary>
    public static void ResetForTests() => SetInitialValues();
}
