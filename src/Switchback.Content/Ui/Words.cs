using System.Text;
using Switchback.Engine;
using Switchback.Game.Localization;

namespace Switchback.Content.Ui;

/// <summary>How the pages put their texts in the player's language: a text element gets a
/// <see cref="setLanguageText"/> with its key in the language table, applied when the page is built and again when
/// the player picks another language. A text's key is its English words in lower case joined by underscores
/// ("Level Complete!" is "level_complete") unless a key is given.</summary>
public static class Words
{
    /// <summary>The language setup, made (persistent, reading the table) if this run has none yet: the start-up scene
    /// makes it first of all, and a run that starts in another scene before that scene is built.</summary>
    public static languageSetup EnsureSetup() =>
        languageSetup.langObj is { IsAttached: true } setup ? setup : new SceneObject("languageSetup").AddComponent<languageSetup>();

    /// <summary>The table key of an English label; empty for a text without letters (numbers, times).</summary>
    public static string KeyOf(string english)
    {
        var sb = new StringBuilder(english.Length);
        foreach (var c in english.ToLowerInvariant())
        {
            if (char.IsLetterOrDigit(c)) sb.Append(c);
            else if (sb.Length > 0 && sb[^1] != '_') sb.Append('_');
        }
        while (sb.Length > 0 && sb[^1] == '_') sb.Length--;
        return english.Any(char.IsLetter) ? sb.ToString() : "";
    }

    /// <summary>Puts <paramref name="text"/> in the player's language under <paramref name="key"/> (by default the key
    /// of its English text; an empty key leaves it alone). Its font size is its design size.</summary>
    public static UiText Localize(UiText text, string? key = null, bool button = false)
    {
        key ??= KeyOf(text.Text);
        if (key.Length == 0) return text;
        var words = text.SceneObject.AddComponent<setLanguageText>(w =>
        {
            w.txtAttribute = key;
            w.isButton = button;
            w.txtFontSize = text.FontSize;
            w.txtRef = text;
        });
        words.setTextA();
        return text;
    }

    /// <summary>Applies the selected language again to every localized text under <paramref name="roots"/>.</summary>
    public static void Reapply(IEnumerable<SceneObject> roots)
    {
        foreach (var root in roots)
        {
            foreach (var w in root.GetComponentsInChildren<setLanguageText>(includeInactive: true)) w.setTextA();
            foreach (var c in root.GetComponentsInChildren<ComposedText>(includeInactive: true)) c.Apply();
        }
    }

    /// <summary>A text put together from several entries of the table (the credits): <paramref name="compose"/> makes
    /// it in the selected language, now and at every <see cref="Reapply"/>.</summary>
    public static UiText Compose(UiText text, Func<string> compose)
    {
        text.SceneObject.AddComponent<ComposedText>(c => { c.Compose = compose; c.Target = text; }).Apply();
        return text;
    }

    /// <summary>A runtime text: the selected language's words for <paramref name="key"/> with the arguments in.</summary>
    public static string Format(string key, string english, params object[] args) => languageSetup.Format(key, english, args);
}

/// <summary>Holds how a text made of several table entries is put together (see <see cref="Words.Compose"/>).</summary>
public sealed class ComposedText : Behaviour
{
    public Func<string>? Compose;
    public UiText? Target;

    public void Apply()
    {
        if (Target == null || Compose == null) return;
        Target.Text = Compose();
        Target.Font = setLanguageText.FontFor(languageSetup.langObj, false, languageSetup.CurrentlangIndex);
    }
}
