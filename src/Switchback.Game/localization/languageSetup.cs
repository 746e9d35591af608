using Switchback.Engine;

namespace Switchback.Game.Localization;

/// <summary>The player's language: the language table read once at start-up, the texts of the selected language and
/// of English, and the index that orders every twelve-entry text array: English, French, Spanish, Portuguese,
/// Italian, Dutch, Russian, German, Korean, Japanese, Chinese, Arabic. Lives as long as the process.</summary>
public class languageSetup : Behaviour
{
    public const int LanguageCount = 12;
    public const int RussianIndex = 6, KoreanIndex = 8, ChineseIndex = 10, ArabicIndex = 11;
    public const string TableResource = "MultiLanguage_train";
    public const string SelectedLanguageKey = "selectedLanguage";

    public static languageSetup? langObj;
    public static int CurrentlangIndex;
    public static Dictionary<string, string>? AllAttributes;
    public static Dictionary<string, string>? AllAttributesEnglish;

    /// <summary>Raised after the selected language's texts have been rebuilt.</summary>
    public static event Action? languageSetupEvent;

    public string localLanguage = "";
    public int selectedLanguageIndex;
    public int index = -1;
    public List<string> languagesList = new();
    public string[] AllDataInRows = Array.Empty<string>();
    public string resLoadPath = "";
    /// <summary>Font resources by script: Latin, Greek and Cyrillic; Korean, Japanese and Chinese; Arabic.</summary>
    public string[] LanguageFonts = { GameFonts.Latin, GameFonts.Cjk, GameFonts.Arabic };
    /// <summary>Chinese texts take the script font's Simplified Chinese face in place of its entry in
    /// <see cref="LanguageFonts"/>: the same characters are shaped otherwise in Japanese (直 真 今, the 辶 of 速 道 过).</summary>
    public string ChineseFont = GameFonts.CjkSimplified;
    /// <summary>The font of button labels in English.</summary>
    public string buttonsFont = GameFonts.Buttons;
    /// <summary>Activated two seconds after start.</summary>
    public List<SceneObject?> DisableThings = new();
    public string returnedTxt = "", textFrmXml = "";

    // rows split once; setLanguage runs again on every pick in the panel
    string[][] _cells = Array.Empty<string[]>();

    /// <summary>The language the texts are shown in, as the table's header names it in lower case: English when the
    /// chosen one is not in the table (or no table was read).</summary>
    public static string ShownLanguage
    {
        get
        {
            var names = langObj?.languagesList;
            int i = CurrentlangIndex;
            return names != null && i >= 0 && i < names.Count ? names[i] : "english";
        }
    }

    /// <summary>Back to the values of a fresh start of the app (tests).</summary>
    public static void ResetForTests()
    {
        langObj = null;
        CurrentlangIndex = 0;
        AllAttributes = AllAttributesEnglish = null;
        languageSetupEvent = null;
        UiText.DefaultFont = null;
        // the machine running the tests has a locale of its own
        DeviceLanguage.Source = static () => "English";
    }

    public override void OnCreate()
    {
        SceneObject.MakePersistent();
        langObj = this;
        resLoadPath = "english/";
        Log.Warn("language setup Reading xml from resources..");
        ReadTable(Resources.LoadText(TableResource) ?? "");
    }

    /// <summary>Takes the table apart, chooses the language and builds both dictionaries.</summary>
    public void ReadTable(string table)
    {
        if (table.Length > 0 && table[0] == '\uFEFF') table = table[1..];
        AllDataInRows = table.Split('\n');
        // a row saved with Windows line ends keeps its carriage return, which would end up in the last column
        // (and make the last language's header name match nothing)
        _cells = AllDataInRows.Select(r => r.TrimEnd('\r').Split('\t')).ToArray();
        var header = _cells.Length > 0 ? _cells[0] : Array.Empty<string>();
        string chosen = SelectedLanguage();
        languagesList = header.Skip(1).Select(h => h.Trim().ToLowerInvariant()).ToList();
        ReportBadRows();
        setLanguage(chosen);
        setEnglishLanguage("english");
    }

    public override void BeforeFirstFrame() => Schedule(nameof(enableThings), 2f);

    public void enableThings()
    {
        foreach (var o in DisableThings.Take(3)) o?.SetActive(true);
    }

    /// <summary>The stored choice, or on the first start the device's language, which is then stored.</summary>
    public string SelectedLanguage()
    {
        localLanguage = DeviceLanguage.Name.ToLowerInvariant();
        if (Prefs.HasKey(SelectedLanguageKey))
        {
            localLanguage = Prefs.GetString(SelectedLanguageKey);
            return localLanguage;
        }
        Prefs.SetString(SelectedLanguageKey, localLanguage);
        return localLanguage;
    }

    public void setLanguage(string localLang)
    {
        localLanguage = localLang.ToLowerInvariant();
        var texts = Column(localLanguage);
        if (texts == null) return;
        CurrentlangIndex = index - 1;
        selectedLanguageIndex = index;
        AllAttributes = texts;
        // a text without a font of its own falls back from the Latin face to the CJK font's Japanese shapes: in
        // Chinese it takes the Chinese face, as the texts from the table do
        UiText.DefaultFont = CurrentlangIndex == ChineseIndex && ChineseFont.Length > 0 ? ChineseFont : null;
        languageSetupEvent?.Invoke();
    }

    public void setEnglishLanguage(string localLang)
    {
        var texts = Column(localLang.ToLowerInvariant());
        if (texts != null) AllAttributesEnglish = texts;
    }

    /// <summary>The column of <paramref name="language"/> as a dictionary, <see cref="index"/> set to its number;
    /// null (and index −1) when the header does not name it.</summary>
    Dictionary<string, string>? Column(string language)
    {
        index = -1;
        int at = languagesList.IndexOf(language);
        if (at < 0)
        {
            Log.Error("Language not found");
            return null;
        }
        index = at + 1;
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int r = 1; r < _cells.Length; r++)
        {
            var row = _cells[r];
            // short rows and repeated keys are reported once by ReportBadRows; the first of a key wins
            if (row.Length <= index || row[0].Length == 0) continue;
            texts.TryAdd(row[0], row[index]);
        }
        return texts;
    }

    void ReportBadRows()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int r = 1; r < _cells.Length; r++)
        {
            var row = _cells[r];
            if (row.Length == 1 && row[0].Trim().Length == 0) continue; // blank line, the end of the file
            if (row.Length < languagesList.Count + 1)
                Log.Warn($"language table row {r + 1} ('{row[0]}') has {row.Length - 1} of {languagesList.Count} texts; the missing ones read as empty");
            if (row[0].Length > 0 && !seen.Add(row[0]))
                Log.Warn($"language table row {r + 1}: the key '{row[0]}' is there already; this row is skipped");
        }
    }

    public static string getTxtFromXml(string attributeValue)
    {
        string result = "";
        if (AllAttributes != null && AllAttributes.TryGetValue(attributeValue, out var text))
            result = CurrentlangIndex == ArabicIndex ? ReshapeLines(text) : text;
        if (langObj != null) langObj.returnedTxt = result;
        return result;
    }

    /// <summary>Shaped line by line: the underscores that become line breaks stay where they are, so the lines keep
    /// their order (shaping the whole text as one line would put its last line first).</summary>
    static string ReshapeLines(string text) =>
        string.Join('_', text.Split('_').Select(Shape));

    /// <summary>An Arabic text of the game shaped for drawing: right to left even where a line starts with a name.</summary>
    public static string Shape(string text) => ArabicShaper.Reshape(text, rightToLeft: true);

    public static string getEnglishTxtFromXml(string attributeValue)
    {
        string result = AllAttributesEnglish != null && AllAttributesEnglish.TryGetValue(attributeValue, out var text) ? text : "";
        if (langObj != null) langObj.returnedTxt = result;
        return result;
    }

    /// <summary>The selected language's text of the key, underscores made line breaks; empty when missing.</summary>
    public static string getNsetText(string attributeValue)
    {
        var text = getTxtFromXml(attributeValue.ToLowerInvariant());
        if (text.Length > 0) text = string.Join('\n', SplitText(text, '_'));
        if (langObj != null) langObj.textFrmXml = text;
        return text;
    }

    public static string[] SplitText(string info, char splitChar) => info.Split(splitChar);

    /// <summary><paramref name="shown"/> followed, in reading order, by a space and <paramref name="after"/> (a level
    /// number): in Arabic, whose shaped texts are already in drawing order, that is at the left end.</summary>
    public static string Append(string shown, object after)
    {
        string tail = Convert.ToString(after, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        return CurrentlangIndex == ArabicIndex && shown.Any(c => c is >= '\uFB50' and <= '\uFEFF')
            ? ArabicShaper.ArabicIndicDigits(tail) + " " + shown
            : shown + " " + tail;
    }

    /// <summary>The digits of <paramref name="text"/> as the selected language writes them: Arabic-Indic in Arabic, as
    /// its texts from the table come out of the reshaper, so that a panel shows one system of digits.</summary>
    public static string Figures(string text) => CurrentlangIndex == ArabicIndex ? ArabicShaper.ArabicIndicDigits(text) : text;

    /// <summary>A whole number as the selected language writes it (see <see cref="Figures"/>).</summary>
    public static string Figure(int n) => Figures(n.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Builds a twelve-entry array, passing the Arabic entry through the reshaper once.</summary>
    public static string[] Texts(params string[] bySlot)
    {
        if (bySlot.Length != LanguageCount) throw new ArgumentException($"expected {LanguageCount} texts, got {bySlot.Length}");
        var copy = (string[])bySlot.Clone();
        copy[ArabicIndex] = Shape(copy[ArabicIndex]);
        return copy;
    }

    /// <summary>The entry of the current language, falling back to English outside the table.</summary>
    public static string Pick(string[] texts) =>
        CurrentlangIndex >= 0 && CurrentlangIndex < texts.Length ? texts[CurrentlangIndex] : texts[0];

    /// <summary>The selected language's text of <paramref name="key"/> as stored (Arabic unshaped), or
    /// <paramref name="english"/> when the table has none: for a text that goes into another before it is shown.</summary>
    public static string Unshaped(string key, string english) =>
        AllAttributes != null && AllAttributes.TryGetValue(key, out var t) && t.Length > 0 ? t : english;

    /// <summary>The selected language's text of <paramref name="key"/> (or <paramref name="english"/> when the table has
    /// none) with the arguments put in, line breaks made and, in Arabic, shaped after the arguments are in.</summary>
    public static string Format(string key, string english, params object[] args)
    {
        string pattern = Unshaped(key, english);
        string text = string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern.Replace('_', '\n'), args);
        return CurrentlangIndex == ArabicIndex ? Shape(text) : text;
    }

    /// <summary>The text of <paramref name="key"/> in the selected language with line breaks, or
    /// <paramref name="fallback"/> when the table has none (no language found, no such key).</summary>
    public static string Text(string key, string fallback)
    {
        var text = getNsetText(key);
        return text.Length > 0 ? text : fallback;
    }
}

/// <summary>The game's font resources, as the desktop renderer knows them.</summary>
public static class GameFonts
{
    public const string Latin = "NotoSans", Cjk = "NotoSansCJK", Arabic = "NotoSansArabic", Buttons = "NotoSans";
    /// <summary>The Simplified Chinese face of the CJK font.</summary>
    public const string CjkSimplified = "NotoSansCJKsc";
}
