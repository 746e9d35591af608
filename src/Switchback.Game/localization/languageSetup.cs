using Switchback.Engine;

namespace Switchback.Game.Localization;

/// <summary>The player's language. The index orders every twelve-entry text array:
/// English, French, Spanish, Portuguese, Italian, Dutch, Russian, German, Korean, Japanese, Chinese, Arabic.</summary>
public class languageSetup : Behaviour
{
    public static int CurrentlangIndex;

    public const int LanguageCount = 12;
    public const int ArabicIndex = 11;

    /// <summary>Builds a twelve-entry array, passing the Arabic entry through the reshaper once.</summary>
    public static string[] Texts(params string[] bySlot)
    {
        if (bySlot.Length != LanguageCount) throw new ArgumentException($"expected {LanguageCount} texts, got {bySlot.Length}");
        var copy = (string[])bySlot.Clone();
        copy[ArabicIndex] = ArabicShaper.Reshape(copy[ArabicIndex]);
        return copy;
    }

    /// <summary>The entry of the current language, falling back to English outside the table.</summary>
    public static string Pick(string[] texts) =>
        CurrentlangIndex >= 0 && CurrentlangIndex < texts.Length ? texts[CurrentlangIndex] : texts[0];
}
