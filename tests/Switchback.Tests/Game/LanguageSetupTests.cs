/*
 * Exercises the language setup on a fresh runtime per test, with either the registered table of
 * texts or a small one given as a string. Start puts the table, the device language and the stored
 * choice in place and only then adds the component, which picks its language there and then. From
 * there the tests look texts up through static members of languageSetup, change the language with
 * setLanguage, and apply the result to labels with setTextA. Images reload by themselves on a
 * change of language, while labels wait for setTextA. The chosen language and the table are
 * static, so Dispose resets them.
 */
using System.Numerics;
using Switchback.Content;
using Switchback.Content.Sprites;
using Switchback.Engine;
using Switchback.Game.Localization;
using Switchback.Game.State;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>The language setup: the table, the choice of language on the first and later starts, the lookups and the
/// notification; the localized text and image behaviours; the language panel.</summary>
public class LanguageSetupTests : IDisposable
{
    /// <summary>
    /// The leading tab leaves the first cell empty above the keys, so English is column 1 and
    /// Arabic column 12; the language index used elsewhere is one less.
    /// </summary>
    const string Header = "\tEnglish\tFrench\tSpanish\tPortuguese\tItalian\tDutch\tRussian\tGerman\tKorean\tJapanese\tChinese\tArabic";

    static string Row(string key, params string[] texts) => key + "\t" + string.Join("\t", texts);

    /// <summary>A small table: "play" in every language, a two-line text, and texts of set lengths.</summary>
    static readonly string Table = string.Join("\n",
        Header,
        Row("play", "Play", "Jouer", "Jugar", "Jogar", "Gioca", "Spelen", "Играть", "Spielen", "플레이", "プレイ", "开始", "العب"),
        Row("two_lines", "One_Two", "Un_Deux", "Uno_Dos", "Um_Dois", "Uno_Due", "Een_Twee", "Один_Два", "Eins_Zwei", "하나_둘", "一_二", "一_二", "واحد_اثنان"),
        Row("three_lines", "A_B_C", "A_B_C", "A_B_C", "A_B_C", "A_B_C", "A_B_C", "A_B_C", "A_B_C", "A_B_C", "A_B_C", "A_B_C", "A_B_C"),
        Row("same", "Same", "Même", "Misa", "Mesm", "Stes", "Zelf", "Тотж", "Gsam", "같은", "同じ", "相同", "نفسه"),
        // English 20 units, French 25
        Row("long", new string('e', 20), new string('f', 25), "s", "p", "i", "d", "r", "g", "k", "j", "c", "ع"),
        "");

    readonly Runtime _rt;

    public LanguageSetupTests()
    {
        GlobalVariables.ResetForTests();
        Log.Clear();
        _rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        // Tests that give no table look up words such as "Jouer" in the registered content, so it
        // has to be there before the setup is added.
        GameContent.Register(_rt);
    }

    public void Dispose()
    {
        languageSetup.ResetForTests();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The component works out its language while it is being added, as the tests check it with no
    /// frame run. Table, device and stored choice must therefore be set first; setting them
    /// afterwards would come too late. Null for stored stands for a first start, null for table for
    /// the registered one.
    /// </summary>
    languageSetup Start(string device = "English", string? stored = null, string? table = null)
    {
        if (table != null) _rt.Resources.AddText(languageSetup.TableResource, table);
        DeviceLanguage.Source = () => device;
        if (stored != null) Prefs.SetString(languageSetup.SelectedLanguageKey, stored);
        return new SceneObject("languageSetup").AddComponent<languageSetup>();
    }

    [Fact]
    public void FirstStartOnAFrenchDeviceStoresFrenchAndLooksUpFrenchTexts()
    {
        Assert.Equal("english", languageSetup.ShownLanguage);   // before the table is read
        var setup = Start("French");
        Assert.Equal("french", Prefs.GetString(languageSetup.SelectedLanguageKey));
        // French is column 2 of the table: CurrentlangIndex counts from 0 and gives 1,
        // selectedLanguageIndex is the column itself.
        Assert.Equal(1, languageSetup.CurrentlangIndex);
        Assert.Equal("french", languageSetup.ShownLanguage);
        Assert.Equal(2, setup.selectedLanguageIndex);
        Assert.Equal("Jouer", languageSetup.getTxtFromXml("play"));
        Assert.Equal("Play", languageSetup.getEnglishTxtFromXml("play"));
        // the English search ran last
        Assert.Equal(1, setup.index);
        Assert.True(setup.SceneObject.IsPersistent);
        Assert.Same(setup, languageSetup.langObj);
        Assert.Equal("english/", setup.resLoadPath);
    }

    [Theory]
    [InlineData("Swedish", "swedish")]
    [InlineData("Unknown", "unknown")]
    public void ADeviceLanguageTheTableLacksIsStoredAndEverythingStaysEnglish(string device, string stored)
    {
        Start(device);
        Assert.Equal(stored, Prefs.GetString(languageSetup.SelectedLanguageKey));
        Assert.Equal(0, languageSetup.CurrentlangIndex);
        Assert.Equal("english", languageSetup.ShownLanguage);
        // With no column for the language its own lookup is empty, while the English lookup still
        // works; Text below bridges the two by giving "Play".
        Assert.Equal("", languageSetup.getTxtFromXml("play"));
        Assert.Equal("Play", languageSetup.getEnglishTxtFromXml("play"));
        Assert.True(Log.Contains("Language not found", LogLevel.Error));
        Assert.Equal("Play", languageSetup.Text("play", "Play"));

        // every later start the same, whatever the device says now
        languageSetup.ResetForTests();
        Log.Clear();
        Start("French", stored: stored);
        Assert.Equal(0, languageSetup.CurrentlangIndex);
        Assert.True(Log.Contains("Language not found", LogLevel.Error));
    }

    [Theory]
    [InlineData("FRENCH", 1, "Jouer")]
    [InlineData("german", 7, "Spielen")]
    [InlineData("ARABIC", 11, null)]
    public void TheStoredChoiceWinsOverTheDeviceWhateverItsCase(string stored, int index, string? play)
    {
        var setup = Start("Japanese", stored: stored);
        Assert.Equal(index, languageSetup.CurrentlangIndex);
        Assert.Equal(index + 1, setup.selectedLanguageIndex);
        Assert.Equal(stored.ToLowerInvariant(), setup.localLanguage);
        Assert.Equal(stored.ToLowerInvariant(), languageSetup.ShownLanguage);
        Assert.Equal(stored, Prefs.GetString(languageSetup.SelectedLanguageKey));
        // No word is given for Arabic, because its lookup returns shaped text that differs from
        // the table's.
        if (play != null) Assert.Equal(play, languageSetup.getTxtFromXml("play"));
    }

    [Fact]
    public void AnEmptyFirstHeaderCellGivesColumnsOneToTwelveAndIndexesZeroToEleven()
    {
        var setup = Start(table: Table);
        Assert.Equal(12, setup.languagesList.Count);
        Assert.Equal("english", setup.languagesList[0]);
        Assert.Equal("arabic", setup.languagesList[11]);
        setup.setLanguage("Arabic");
        Assert.Equal(12, setup.index);
        Assert.Equal(11, languageSetup.CurrentlangIndex);
    }

    [Fact]
    public void ArabicLookupsAreShapedAndTheEnglishOfTheSameKeyIsNot()
    {
        var setup = Start(stored: "arabic", table: Table);
        Assert.Equal(ArabicShaper.Reshape("العب"), languageSetup.getTxtFromXml("play"));
        // Guards the line above: were shaping to leave the word unchanged, that comparison would
        // hold without showing anything.
        Assert.NotEqual("العب", languageSetup.getTxtFromXml("play"));
        Assert.Equal("Play", languageSetup.getEnglishTxtFromXml("play"));
        Assert.Equal("العب", languageSetup.AllAttributes!["play"]); // stored in typing order
        Assert.Equal(languageSetup.getTxtFromXml("play"), setup.returnedTxt);
        // each line shaped on its own: the first line stays first
        Assert.Equal(ArabicShaper.Reshape("واحد") + "\n" + ArabicShaper.Reshape("اثنان"), languageSetup.getNsetText("two_lines"));
    }

    [Theory]
    [InlineData("english", "Level 3")]
    [InlineData("russian", "Уровень 3")]
    // a number after shaped Arabic goes to its left end, in Arabic-Indic digits
    [InlineData("arabic", "\u0663 {0}")]
    public void ANumberFollowsAShownTextInReadingOrder(string language, string expected)
    {
        // Table ends in a line break, because its last joined entry is empty, so the added row
        // starts on a line of its own.
        var setup = Start(table: Table + Row("level", "Level", "Niveau", "Nivel", "Fase", "Livello", "Level", "Уровень", "Level", "레벨", "レベル", "关卡", "المرحلة") + "\n");
        setup.setLanguage(language);
        var shown = languageSetup.getTxtFromXml("level");
        // The Arabic pattern takes the shaped word in its {0}, so the expected string is the
        // digit, a space and then the word; the other two hold no placeholder and are compared as
        // they stand.
        Assert.Equal(string.Format(expected, shown), languageSetup.Append(shown, 3));
    }

    [Theory]
    [InlineData("two_lines", "One\nTwo")]
    [InlineData("TWO_LINES", "One\nTwo")]
    [InlineData("play", "Play")]
    [InlineData("missing", "")]
    public void UnderscoresBecomeLineBreaksThroughGetNsetText(string key, string expected)
    {
        Start(table: Table);
        Assert.Equal(expected, languageSetup.getNsetText(key));
    }

    [Fact]
    public void ATableWithABomCrLineEndsShortRowsAndRepeatedKeysLoadsAndSaysWhatItSkipped()
    {
        // Arabic is the stored choice below because it is the last column, the one a stray
        // carriage return would cling to. "short" fills only English and French, and "play" comes
        // twice with different texts, so the lookups show which row won.
        string table = "\uFEFF" + string.Join("\r\n",
            Header,
            Row("play", "Play", "Jouer", "Jugar", "Jogar", "Gioca", "Spelen", "Играть", "Spielen", "플레이", "プレイ", "开始", "العب"),
            Row("short", "Short", "Court"),
            Row("play", "Again", "Encore", "x", "x", "x", "x", "x", "x", "x", "x", "x", "x"),
            "", "");
        var setup = Start(stored: "arabic", table: table);
        // the last column's header and texts carry no carriage return, so Arabic is found
        Assert.Equal(11, languageSetup.CurrentlangIndex);
        Assert.Equal(ArabicShaper.Reshape("العب"), languageSetup.getTxtFromXml("play"));
        Assert.Equal("Play", languageSetup.getEnglishTxtFromXml("play"));   // the first of a repeated key
        Assert.Equal("", languageSetup.getTxtFromXml("short"));             // a row too short for the column
        Assert.Equal("Short", languageSetup.getEnglishTxtFromXml("short"));
        Assert.True(Log.Contains("'short') has 2 of 12 texts", LogLevel.Warning));
        Assert.True(Log.Contains("the key 'play' is there already", LogLevel.Warning));
        // A short row is kept in spite of its warning: French lies within its two texts, so
        // "Court" is found where Arabic gave nothing.
        setup.setLanguage("french");
        Assert.Equal("Court", languageSetup.getTxtFromXml("short"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("\n\n")]
    [InlineData("just one line without tabs")]
    public void ATableWithoutLanguagesLeavesEverythingEnglish(string table)
    {
        // None of these tables contains a tab, so there is no language column to search and even
        // the English lookup comes back empty.
        Start("French", table: table);
        Assert.Equal(0, languageSetup.CurrentlangIndex);
        Assert.Equal("english", languageSetup.ShownLanguage);
        Assert.Equal("", languageSetup.getTxtFromXml("play"));
        Assert.Equal("", languageSetup.getEnglishTxtFromXml("play"));
    }

    [Fact]
    public void TheNotificationFollowsEveryRebuildAndOnlyThose()
    {
        var setup = Start(table: Table);
        int raised = 0;
        // Subscribed after Start, so the build at start-up is not counted. Choosing German twice
        // raises it twice, because the event follows the rebuild and not a change of language;
        // "klingon" finds no column and raises nothing.
        languageSetup.languageSetupEvent += () => raised++;
        setup.setLanguage("german");
        setup.setLanguage("german");
        Assert.Equal(2, raised);
        setup.setLanguage("klingon");
        Assert.Equal(2, raised);
        Assert.Equal(7, languageSetup.CurrentlangIndex);   // unchanged by the failed search
        Assert.Equal(-1, setup.index);
    }

    [Fact]
    public void ThreeEntriesAreActivatedTwoSecondsAfterStart()
    {
        var setup = Start();
        var things = Enumerable.Range(0, 4).Select(i => new SceneObject("Thing" + i)).ToList();
        foreach (var t in things) t.SetActive(false);
        setup.DisableThings = things.Cast<SceneObject?>().ToList();
        _rt.Frame(1 / 60f);
        // With the frame before it this makes 101 frames, 1.68 s; the 30 below bring it to 131,
        // 2.18 s. The two checks thus lie on either side of the 2 s.
        for (int i = 0; i < 100; i++) _rt.Frame(1 / 60f);
        Assert.False(things[0].ActiveSelf);
        for (int i = 0; i < 30; i++) _rt.Frame(1 / 60f);
        Assert.True(things[0].ActiveSelf && things[1].ActiveSelf && things[2].ActiveSelf);
        Assert.False(things[3].ActiveSelf);
    }

    // ---------- setLanguageText

    setLanguageText Label(string key, int size, bool button = false, string sceneText = "scene text")
    {
        // The object is named after the key, and size serves both as the label's design size and
        // as the size its text starts with, so an unchanged size shows that no rule altered it.
        var o = SceneObject.CreateUi(key);
        var text = o.AddComponent<UiText>(t => { t.Text = sceneText; t.FontSize = size; });
        return o.AddComponent<setLanguageText>(l => { l.txtAttribute = key; l.txtFontSize = size; l.isButton = button; l.txtRef = text; });
    }

    [Theory]
    // a longer translation scales the size by the length ratio, plus 5: 20 × 40 ÷ 25 + 5
    [InlineData("french", "long", 40, false, 37)]
    // a button in Russian: 10 smaller; in any other language its design size
    [InlineData("russian", "play", 30, true, 20)]
    [InlineData("german", "play", 30, true, 30)]
    // not longer, from Dutch on: one smaller; before Dutch: unchanged
    [InlineData("dutch", "same", 30, false, 29)]
    [InlineData("korean", "same", 30, false, 29)]
    [InlineData("spanish", "same", 30, false, 30)]
    // "Spelen" is longer than "Play": 4 × 30 ÷ 6 + 5
    [InlineData("dutch", "play", 30, false, 25)]
    // a key the table lacks: both texts empty, so only the Dutch-and-after rule can apply
    [InlineData("dutch", "missing", 30, false, 29)]
    [InlineData("french", "missing", 30, false, 30)]
    public void TheFontSizeFollowsTheLanguageAndTheLengthOfTheText(string language, string key, int size, bool button, int expected)
    {
        // Length is compared with the English text of the same key: "Zelf" is as long as "Same",
        // so Dutch takes 1 off 30, while "Misa" in Spanish, a column before Dutch, leaves 30.
        var setup = Start(table: Table);
        setup.setLanguage(language);
        var label = Label(key, size, button);
        label.setTextA();
        Assert.Equal(expected, label.txtRef!.FontSize);
        if (key == "missing") Assert.Equal("scene text", label.txtRef.Text);
    }

    [Fact]
    public void ADesignSizeOfZeroLeavesTheSizeAlone()
    {
        var setup = Start(table: Table);
        setup.setLanguage("russian");
        var label = Label("play", 0, button: true);
        // 33 is unlike the design size of 0, so the Russian button rule, which takes 10 off, would
        // show at once if it were applied. The text is still translated.
        label.txtRef!.FontSize = 33;
        label.setTextA();
        Assert.Equal(33, label.txtRef.FontSize);
        Assert.Equal("Играть", label.txtRef.Text);
    }

    [Theory]
    // by the column of the last search: the buttons font for English buttons, else entry column − 1 (clamped)
    [InlineData("english", true, "Buttons")]
    [InlineData("english", false, "Latin")]
    [InlineData("french", false, "Cjk")]
    [InlineData("russian", true, "Arab")]
    // whatever the column: entry 1 for Korean and Japanese, the Chinese face for Chinese, entry 2 for Arabic
    [InlineData("korean", false, "Cjk")]
    [InlineData("japanese", true, "Cjk")]
    [InlineData("chinese", false, "CjkSc")]
    [InlineData("chinese", true, "CjkSc")]
    [InlineData("arabic", false, "Arab")]
    public void EachLanguageGetsTheFontOfItsEntry(string language, bool button, string font)
    {
        var setup = Start(table: Table);
        // Worked through for three entries: English is column 1 and takes entry 0, French is
        // column 2 and takes entry 1, and Russian is column 7, where 6 is clamped to the last
        // entry, 2.
        setup.LanguageFonts = new[] { "Latin", "Cjk", "Arab" };
        setup.ChineseFont = "CjkSc";
        setup.buttonsFont = "Buttons";
        setup.setLanguage(language);
        var label = Label("play", 30, button);
        label.setTextA();
        Assert.Equal(font, label.txtRef!.Font);
    }

    [Fact]
    public void AtStartUpTheEnglishColumnPicksTheFontUntilALanguageIsPicked()
    {
        // the English search runs last, so a French start draws French words with the English column's fonts
        var setup = Start("French", table: Table);
        // After Start the last search column is 1, so a button gets the English buttons font
        // around a French word. Picking French moves the column to 2 and the font to entry 1.
        setup.buttonsFont = "ButtonsFace";
        var label = Label("play", 30, button: true);
        label.setTextA();
        Assert.Equal("Jouer", label.txtRef!.Text);
        Assert.Equal("ButtonsFace", label.txtRef.Font);
        setup.setLanguage("french");
        label.setTextA();
        Assert.Equal(setup.LanguageFonts[1], label.txtRef.Font);
    }

    [Fact]
    public void UnderscoresInAnAppliedTextBecomeLines()
    {
        Start(table: Table);
        var label = Label("three_lines", 0);
        label.setTextA();
        Assert.Equal("A\nB\nC", label.txtRef!.Text);
        Assert.Equal(3, label.txtRef.Text.Split('\n').Length);
        Assert.Equal("A\nB\nC", label.textFrmXml);
        Assert.Equal("A_B_C", label.englishtextFrmXml);
    }

    [Fact]
    public void TheKeyIsTheObjectsNameUnlessOneIsSet()
    {
        var setup = Start(table: Table);
        setup.setLanguage("german");
        var o = SceneObject.CreateUi("Play");
        var text = o.AddComponent<UiText>(t => t.Text = "Play");
        var label = o.AddComponent<setLanguageText>();
        // Neither key nor text element was given; this first frame fills them in from the object's
        // name and its UiText. "Play" then finds the row "play", as case is ignored.
        _rt.Frame(1 / 60f);
        Assert.Equal("Play", label.txtAttribute);
        Assert.Same(text, label.txtRef);
        // the notification does not change the text; applying it does
        Assert.Equal("Play", text.Text);
        label.setTextA();
        Assert.Equal("Spielen", text.Text);
        // With isFB_Txt set, the new name is used as the key, although txtAttribute had been
        // filled with "Play" before.
        o.Name = "Two_Lines";
        label.isFB_Txt = true;
        label.setTextA();
        Assert.Equal("Eins\nZwei", text.Text);
    }

    // ---------- setLanguageImg

    [Fact]
    public void LocalizedImagesComeFromTheEnglishFolderAndReloadOnEveryLanguageChange()
    {
        var setup = Start(table: Table);
        var o = SceneObject.CreateUi(LanguageSprites.Globe);
        var image = o.AddComponent<UiImage>();
        var loc = o.AddComponent<setLanguageImg>();
        _rt.Frame(1 / 60f);
        Assert.Equal(LanguageSprites.Globe, loc.imgName);
        Assert.NotNull(loc.loadedSprite);
        Assert.Equal("english/" + LanguageSprites.Globe, image.Sprite!.Name);
        // Emptied by hand, so the sprite found after the change of language must have been loaded
        // again. It comes from the English folder although the language is Japanese.
        image.Sprite = null;
        setup.setLanguage("japanese");
        Assert.Equal("english/" + LanguageSprites.Globe, image.Sprite!.Name);
        // a missing picture leaves the element without one
        loc.imgName = "NoSuchPicture";
        // No call on the image is needed: the language change itself makes it look for the new
        // name, and a failed load clears the old sprite.
        setup.setLanguage("arabic");
        Assert.Null(image.Sprite);
        Assert.Null(loc.loadedSprite);
    }
}
