using System.Text.RegularExpressions;
using Switchback.Content;
using Switchback.Content.Scenes;
using Switchback.Content.Ui;
using Switchback.Desktop.Rendering;
using Switchback.Engine;
using Switchback.Game.Camera;
using Switchback.Game.Frontend;
using Switchback.Game.Localization;
using Switchback.Game.Play;
using Switchback.Game.State;
using Xunit;

namespace Switchback.Tests.Content;

/// <summary>The language table against what the game shows: every key a page or the code asks for is there with a
/// text in all twelve languages, no label of a page is left out of the table, and every character the game can show
/// is in the font it is drawn with.</summary>
public class LanguageTableTests : IDisposable
{
    /// <summary>
    /// The order is that of the table's columns. Column 0 of a row is the key, so entry i here
    /// belongs to column i + 1: "russian" is entry 6 and column 7, "arabic" is entry 11 and column
    /// 12.
    /// </summary>
    static readonly string[] Languages =
        { "english", "french", "spanish", "portuguese", "italian", "dutch", "russian", "german", "korean", "japanese", "chinese", "arabic" };

    public void Dispose()
    {
        languageSetup.ResetForTests();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds the solution file, so the
    /// tests have to run from a build inside the source tree. Without one the search ends at the
    /// drive's root and throws.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Switchback.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root");
    }

    static string[][] Rows()
    {
        var text = File.ReadAllText(Path.Combine(RepoRoot(), "src", "Switchback.Content", "Resources", "MultiLanguage_train.tsv"));
        Assert.False(text.StartsWith('\uFEFF'), "a byte-order mark");
        // Lines are split at the line feed alone, so a carriage return would stay glued to the
        // last column, the Arabic text, of its row.
        Assert.DoesNotContain('\r', text);
        return text.Split('\n').Where(l => l.Length > 0).Select(l => l.Split('\t')).ToArray();
    }

    /// <summary>
    /// The header is skipped and the key is cut off, so index 0 of a value is the English text, one
    /// less than the column number in Rows. ToDictionary throws if a key comes twice.
    /// </summary>
    static Dictionary<string, string[]> Table() => Rows().Skip(1).ToDictionary(r => r[0], r => r[1..]);

    [Fact]
    public void TheTableHasTwelveLanguagesAndEveryRowATextInEach()
    {
        var rows = Rows();
        Assert.Equal(Languages, rows[0].Skip(1).Select(h => h.ToLowerInvariant()));
        var keys = new HashSet<string>();
        foreach (var row in rows.Skip(1))
        {
            // Thirteen is the key plus twelve texts. The width is checked before the loops below
            // index up to row[12], so a short row fails under its own name and not with an index
            // error.
            Assert.True(row.Length == 13, $"'{row[0]}' has {row.Length - 1} texts");
            Assert.True(keys.Add(row[0]), $"'{row[0]}' twice");
            Assert.Matches("^[a-z0-9_]+$", row[0]);
            for (int i = 1; i < 13; i++) Assert.False(string.IsNullOrWhiteSpace(row[i]), $"'{row[0]}' is empty in {Languages[i - 1]}");
            // the same places for the arguments in every language
            var holes = Regex.Matches(row[1], @"\{\d\}").Select(m => m.Value).Order().ToArray();
            // Both lists are sorted before they are compared, so a translation may reorder its
            // arguments but not drop, add or repeat one: "{0} of {1}" agrees with "{1}: {0}" but
            // not with "{0}". The pattern sees only a single digit in braces, so a hole with a
            // format, such as {0:0.0}, is not compared.
            for (int i = 2; i < 13; i++)
                Assert.True(holes.SequenceEqual(Regex.Matches(row[i], @"\{\d\}").Select(m => m.Value).Order()), $"'{row[0]}' in {Languages[i - 1]}");
            // Arabic as typed: letters, not presentation forms
            Assert.DoesNotContain(row[12], c => c is >= '\uFB50' and <= '\uFEFF');
            // One character of the Arabic block is enough. The row "switchback" is let through
            // because its key makes the condition true for whatever character is tested.
            Assert.Contains(row[12], c => c is >= '\u0600' and <= '\u06FF' || row[0] == "switchback");
        }
    }

    // ---------- what the game shows

    /// <summary>Every page the game builds, each a fresh runtime in <paramref name="language"/>: the start-up scene
    /// (splash, welcome pop-ups, exit overlay), the loading page, the menu with its settings and language list, the
    /// two selection pages, a level's HUD and pop-ups, and the advertisements.</summary>
    static IEnumerable<(string Page, UiText Text)> Pages(string language)
    {
        // The last two names are no scenes to load: they select the branches below that build the
        // HUD and the advertisements directly.
        foreach (var page in new[] { GameContent.StartupScene, SceneFlow.LoadingScene, SceneFlow.MenuScene, SceneFlow.TrainSelection,
                     SceneFlow.LevelSelection, "LevelHud", "Ads" })
        {
            // Each page starts from clean globals and a new runtime. The order matters: the
            // language goes into the preferences of the new runtime before Words.EnsureSetup runs,
            // and both come before the page is built.
            GlobalVariables.ResetForTests();
            var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
            GameContent.Register(rt);
            rt.Prefs.SetString(languageSetup.SelectedLanguageKey, language);
            Words.EnsureSetup();
            if (page == "LevelHud") LevelHud.Build();
            else if (page == "Ads")
            {
                var ads = new HouseAds();
                // Shows and closes as many cards as there are creatives. The card opened after the
                // loop is the one left on screen, next to the banner, when the labels are
                // collected.
                for (int i = 0; i < ads.Creatives.Count; i++) { ads.ShowCard(i == 0 ? AdUnit.AppOpen : AdUnit.Interstitial, () => { }); ads.HideFullScreen(); }
                ads.ShowCard(AdUnit.Interstitial, () => { });
                ads.ShowBanner();
                foreach (var t in Roots(rt).SelectMany(r => r.GetComponentsInChildren<UiText>(includeInactive: true))) yield return ("Ads", t);
                ads.HideFullScreen();
                // The clip takes the place of the card after the first set of labels has been
                // handed out. The loop at the end of the method collects the labels again, so
                // "Ads" is yielded in two states.
                ads.ShowClip(5f, () => { });
                ads.UpdateClip(1f, 5f);
            }
            else
            {
                rt.Scenes.LoadNow(page);
                rt.Frame(1 / 60f);
            }
            // Inactive objects are included, so pop-ups that start hidden are checked without
            // being opened.
            foreach (var t in Roots(rt).SelectMany(r => r.GetComponentsInChildren<UiText>(includeInactive: true))) yield return (page, t);
        }
    }

    /// <summary>
    /// Objects kept in the persistent scene count as part of the page too. ToArray fixes the list
    /// of roots before the caller starts walking it.
    /// </summary>
    static IEnumerable<SceneObject> Roots(Runtime rt) => rt.Scenes.ActiveScene.Roots.Concat(rt.Scenes.PersistentScene.Roots).ToArray();

    /// <summary>Keys the code looks up itself (formatted texts, reminders, the save notice), read from the sources so
    /// that a new one cannot be forgotten.</summary>
    static IEnumerable<string> KeysInCode()
    {
        var src = Path.Combine(RepoRoot(), "src");
        // Three alternatives, each with its own group: a literal first argument of a call ending
        // in Format, languageSetup.Text or Unshaped; a literal that begins with land_, reminder_,
        // tip_ or power_; and a literal after "key: ". Format("level_complete", n) gives
        // level_complete. A string.Format call whose whole format is lower-case letters, digits or
        // underscores would be taken for a key as well.
        var pattern = new Regex(@"(?:Format|languageSetup\.Text|Unshaped)\(\s*""([a-z0-9_]+)""\s*[,)]|""((?:land|reminder|tip|power)_[a-z0-9_]+)""|key: ""([a-z0-9_]+)""");
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            // Just one alternative takes part in a match. Skip(1) passes over group 0, the whole
            // match, and the first successful group holds the bare key.
            foreach (Match m in pattern.Matches(File.ReadAllText(file)))
                yield return m.Groups.Cast<Group>().Skip(1).First(g => g.Success).Value;
        }
        // Keys put together from an index or held in data need not stand in the sources as
        // literals, so they are asked from the members that supply them. Overlap with the pattern
        // does no harm, as the caller removes duplicates.
        for (int i = 0; i < LoadingScene.RotatingFacts.Length; i++) yield return LoadingScene.TipKey(i);
        foreach (var r in StartupScene.Reminders) yield return r.Key;
        for (int i = 0; i < new LoadingPage().Facts.Length; i++) yield return LoadingPage.FactKey(i);
        yield return SaveNoticeText.Key;
        foreach (var key in Credits.Keys()) yield return key;
    }

    [Fact]
    public void EveryKeyThePagesAndTheCodeUseIsInTheTable()
    {
        var table = Table();
        var used = Pages("english").Select(p => p.Text.SceneObject.GetComponent<setLanguageText>())
            .Where(l => l != null).Select(l => l!.txtAttribute).Concat(KeysInCode()).Distinct().ToList();
        // Assert.All passes on an empty list. These two keys must have been collected, which shows
        // that the collectors found something.
        Assert.Contains("level_complete", used);
        Assert.Contains("ad_reward_in", used);
        Assert.All(used, key => Assert.True(table.ContainsKey(key), $"the language table has no '{key}'"));
    }

    /// <summary>
    /// The three languages are written in other scripts, so a run of Latin letters gives away an
    /// untranslated label. The same test could not tell French from English.
    /// </summary>
    [Theory]
    [InlineData("russian")]
    [InlineData("japanese")]
    [InlineData("arabic")]
    public void NoLabelOfAnyPageIsLeftInEnglish(string language)
    {
        // names and units that read the same in every language
        var same = new[] { "Switchback", "XP", "km", "MM", "KW", "TGV", "SIL", "Open", "Font", "License", "zlib", "MIT", "Raylib", "cs" }
            .Concat(Credits.Fonts.Concat(Credits.Libraries).SelectMany(e => Regex.Matches(e.Name, "[A-Za-z]+").Select(m => m.Value))).ToHashSet();
        var trainNames = Switchback.Content.Trains.TrainFactory.All.SelectMany(s => s.Name.Split(' ')).ToHashSet();
        // each language's name in the language list is written in that language
        var names = LanguagePage.DisplayNames.ToHashSet();
        var english = new List<string>();
        // Records a text once, at its first Latin word of two or more letters that is not exempt.
        // The comparison respects case, so "open" is reported although "Open" is allowed.
        void Check(string where, string text)
        {
            foreach (Match word in Regex.Matches(text, "[A-Za-z]{2,}"))
                if (!same.Contains(word.Value) && !trainNames.Contains(word.Value)) { english.Add($"{where}: {text}"); break; }
        }
        foreach (var (page, text) in Pages(language).Where(p => !names.Contains(p.Text.Text))) Check($"{page}/{text.SceneObject.Name}", text.Text);
        // the loading page shows one of its facts drawn at random: all of them, so that a bad one fails every run
        var facts = new LoadingPage().Facts;
        // The text is looked up in the language that the last page of the loop above set up, so
        // this loop has to come after it.
        for (int i = 0; i < facts.Length; i++) Check($"{SceneFlow.LoadingScene}/{LoadingPage.FactKey(i)}", languageSetup.Text(LoadingPage.FactKey(i), facts[i]));
        Assert.Empty(english);
    }

    [Fact]
    public void TheTermsPrivacySaveNoticeAndFactsAreTheTablesEnglish()
    {
        var table = Table();
        // A row of the table is a single line, so line breaks are stored as underscores and turned
        // back here. These two texts therefore cannot contain an underscore of their own.
        Assert.Equal(Credits.Terms, table[Credits.TermsKey][0].Replace('_', '\n'));
        Assert.Equal(Credits.Privacy, table[Credits.PrivacyKey][0].Replace('_', '\n'));
        Assert.Equal(SaveNotice.DefaultText, table[SaveNoticeText.Key][0]);
        var facts = new LoadingPage().Facts;
        for (int i = 0; i < facts.Length; i++) Assert.Equal(facts[i], table[LoadingPage.FactKey(i)][0]);
    }

    // ---------- glyphs

    /// <summary>The twelve-entry arrays of the code, shaped as the game shows them.</summary>
    static IEnumerable<string[]> CodeArrays()
    {
        GlobalVariables.ResetForTests();
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        GameContent.Register(rt);
        var gpm = new SceneObject("GamePlayManager").AddComponent<GamePlayManager>();
        yield return gpm.signalbrokeText;
        yield return gpm.stationReachedTxt;
        yield return gpm.NextstationText;
        yield return gpm.lf1_txt;
        yield return gpm.lf2_txt;
        var help = new InstructionHandler();
        // Reflection picks up each public string array of the handler that has exactly one entry
        // per language. A new array of that length is checked without a change here; null arrays
        // and other lengths are passed over.
        foreach (var f in typeof(InstructionHandler).GetFields().Where(f => f.FieldType == typeof(string[])))
            if (f.GetValue(help) is string[] { Length: languageSetup.LanguageCount } a) yield return a;
        var loading = new LoadingPage();
        yield return loading.Facts;
        yield return loading.arbicfacts;
        yield return LanguagePage.DisplayNames;
    }

    [Fact]
    public void EveryCharacterTheGameCanShowIsInTheFontItIsDrawnWith()
    {
        var fonts = new FontLibrary(Path.Combine(RepoRoot(), "assets", "fonts"));
        Assert.True(fonts.Loaded);
        var missing = new SortedSet<string>();
        // Walks runes and not chars, so a character stored as a surrogate pair is looked up as
        // one. Codes below 32, such as line breaks, are skipped, and the glyph must exist for both
        // values of the flag passed to Has.
        void Check(string text, string? family, string where)
        {
            int f = fonts.IndexOf(family);
            foreach (var r in text.EnumerateRunes())
                if (r.Value >= 32 && !(fonts.Has(f, false, r.Value) && fonts.Has(f, true, r.Value)))
                    missing.Add($"U+{r.Value:X4} '{r}' in {where}");
        }
        var rows = Rows();
        foreach (var row in rows.Skip(1))
            for (int i = 1; i < 13; i++)
            {
                // The table holds plain Arabic letters, while the screen shows their joined forms.
                // Those are other code points, so the text is reshaped before its glyphs are
                // looked up.
                string text = i == 12 ? ArabicShaper.Reshape(row[i]) : row[i];
                // Columns 9 to 11 are Korean, Japanese and Chinese, column 12 is Arabic, and
                // columns 1 to 8, Russian among them, use the Latin family.
                string family = i >= 9 ? (i == 12 ? GameFonts.Arabic : GameFonts.Cjk) : GameFonts.Latin;
                Check(text, family, $"{row[0]} ({Languages[i - 1]})");
            }
        foreach (var array in CodeArrays())
            for (int i = 0; i < array.Length; i++) Check(array[i], null, $"a code text (entry {i}): {array[0]}");
        // Built pages are checked with the font each label really carries, which also covers texts
        // that do not come from the table. The languages not listed here are covered through their
        // table columns.
        foreach (var language in new[] { "english", "russian", "japanese", "korean", "chinese", "arabic" })
            foreach (var (page, text) in Pages(language)) Check(text.Text, text.Font, $"{page}/{text.SceneObject.Name} ({language})");
        Assert.Empty(missing);
    }

    /// <summary>Chinese takes the CJK font's Simplified Chinese face, which has every character of the Chinese texts
    /// itself: in the Japanese face 直 真 今 and the 辶 of 速 道 have other shapes (过, not a Japanese character, is
    /// drawn alike in both).</summary>
    [Fact]
    public void ChineseIsDrawnWithTheSimplifiedChineseFace()
    {
        GlobalVariables.ResetForTests();
        GameContent.Register(Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true }));
        var setup = Words.EnsureSetup();
        setup.index = languageSetup.ChineseIndex + 1;
        Assert.Equal(GameFonts.CjkSimplified, setLanguageText.FontFor(setup, false, languageSetup.ChineseIndex));
        Assert.Equal(GameFonts.CjkSimplified, setLanguageText.FontFor(setup, true, languageSetup.ChineseIndex));
        setup.index = languageSetup.ChineseIndex;
        Assert.Equal(GameFonts.Cjk, setLanguageText.FontFor(setup, false, languageSetup.ChineseIndex - 1)); // Japanese
        Assert.Equal(GameFonts.Cjk, setLanguageText.FontFor(setup, false, languageSetup.KoreanIndex));
        // and so do the texts that name no font (the messages the code writes) while Chinese is selected
        setup.setLanguage("chinese");
        Assert.Equal(GameFonts.CjkSimplified, UiText.DefaultFont);
        setup.setLanguage("japanese");
        Assert.Null(UiText.DefaultFont);

        var folder = Path.Combine(RepoRoot(), "assets", "fonts");
        var library = new FontLibrary(folder);
        int sc = library.IndexOf(GameFonts.CjkSimplified), jp = library.IndexOf(GameFonts.Cjk);
        Assert.NotEqual(0, sc);
        var missing = new SortedSet<string>();
        foreach (bool bold in new[] { false, true })
        {
            var face = library.Chain(sc, bold)[0];
            Assert.Contains("CJK-SC", face.File);
            var chinese = Rows().Skip(1).Select(r => r[languageSetup.ChineseIndex + 1])
                .Concat(CodeArrays().Where(a => a.Length == languageSetup.LanguageCount).Select(a => a[languageSetup.ChineseIndex]));
            foreach (var text in chinese)
                foreach (var r in text.EnumerateRunes())
                    if (r.Value > 0x2E7F && !face.Has(r.Value)) missing.Add($"U+{r.Value:X4} '{r}' ({(bold ? "bold" : "regular")})");
        }
        Assert.Empty(missing);

        byte[] Glyph(int family, string c)
        {
            using var atlas = new FontSet.GlyphAtlas(library.Chain(family, false), 68);
            atlas.Ensure(c);
            return atlas.Pixels.ToArray();
        }
        foreach (var c in new[] { "直", "真", "今", "速", "道" })
            Assert.False(Glyph(sc, c).AsSpan().SequenceEqual(Glyph(jp, c)), $"{c} is drawn the same in both faces");
        Assert.True(Glyph(sc, "A").AsSpan().SequenceEqual(Glyph(sc, "A"))); // the same glyph twice makes the same picture
    }

    /// <summary>A label and its value (the object named after it with "Value") share a row: each text is drawn from
    /// one end of the row toward the other, the label first in reading order, and the two fit between the ends. The
    /// renderer aligns a right-to-left text from the other side of its box, so in Arabic the row must be mirrored for
    /// that to hold; unmirrored, the value was drawn over its label.</summary>
    [Theory]
    [InlineData("english")]
    [InlineData("arabic")]
    public void ALabelAndItsValueAreDrawnApartFromTheEndsOfTheirRow(string language)
    {
        int rows = 0;
        foreach (var (page, label) in Pages(language))
        {
            if (label.SceneObject.Parent?.FindChild(label.SceneObject.Name + "Value")?.GetComponent<UiText>() is not { } value) continue;
            if (value.Text.Length == 0) value.Text = languageSetup.Figure(1435); // a figure as the page would write it
            rows++;
            string where = $"{page}/{label.SceneObject.Name} ({language})";
            var (labelFrom, labelTo, labelGrowsRight) = Drawn(label);
            var (valueFrom, valueTo, valueGrowsRight) = Drawn(value);
            if (language == "arabic")
            {
                Assert.False(labelGrowsRight, where);
                Assert.True(valueGrowsRight, where);
                Assert.True(valueTo <= labelFrom, $"{where}: the value ends at {valueTo}, the label starts at {labelFrom}");
            }
            else
            {
                Assert.True(labelGrowsRight, where);
                Assert.False(valueGrowsRight, where);
                Assert.True(labelTo <= valueFrom, $"{where}: the label ends at {labelTo}, the value starts at {valueFrom}");
            }
        }
        Assert.True(rows >= 5, $"{rows} rows found");
    }

    /// <summary>Where a one-line text is drawn across the screen: from the edge of its box it is aligned to (the other
    /// edge for a right-to-left text, as the renderer does), at a generous width per character.</summary>
    static (float From, float To, bool GrowsRight) Drawn(UiText text)
    {
        var box = text.SceneObject.RectTransform.GetScreenRect();
        int col = (int)text.Alignment % 3;
        if (TextWrap.IsRightToLeft(text.Text) && col != 1) col = 2 - col;
        Assert.NotEqual(1, col);
        float scale = box.Width / text.SceneObject.RectTransform.SizeDelta.X;
        float width = MathF.Min(box.Width, text.Text.Length * text.FontSize * 0.6f * scale);
        return col == 0 ? (box.X, box.X + width, true) : (box.X + box.Width - width, box.X + box.Width, false);
    }

    /// <summary>The language's size rules take every Russian button 10 points down and a long label by the ratio of
    /// its length to the English; at 1280×720 "Условия", "Конфиденциальность", "أعد المحاولة" and "الرئيسية" came out
    /// at 14 to 17 px. No label of any page is set below the legible size (a text designed smaller keeps its size).</summary>
    [Theory]
    [InlineData("russian")]
    [InlineData("arabic")]
    [InlineData("dutch")]
    [InlineData("japanese")]
    public void NoLabelIsSetBelowTheLegibleSize(string language)
    {
        int labels = 0;
        foreach (var (page, text) in Pages(language))
        {
            if (text.SceneObject.GetComponent<setLanguageText>() is not { txtFontSize: >= 1 } words) continue;
            labels++;
            int least = Math.Min(words.txtFontSize, UiText.LegibleSize);
            Assert.True(text.FontSize >= least, $"{page}/{text.SceneObject.Name} '{text.Text}' at {text.FontSize} (designed {words.txtFontSize})");
        }
        Assert.True(labels > 50, $"{labels} labels");
    }
}
