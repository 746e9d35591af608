using Switchback.Engine;

namespace Switchback.Game.Localization;

/// <summary>Fills its text element with the text of a key (by default its scene object's name) in the selected
/// language, with the font of that language's script and a font size fitted to the length of the text.</summary>
public class setLanguageText : Behaviour
{
    public string txtAttribute = "";
    public UiText? txtRef;
    public string textFrmXml = "", englishtextFrmXml = "";
    /// <summary>Take the key from the scene object's name at every application.</summary>
    public bool isFB_Txt;
    /// <summary>The element is a button label.</summary>
    public bool isButton;
    /// <summary>The element's design font size; 0 or less leaves the size alone.</summary>
    public int txtFontSize;

    public override void BeforeFirstFrame() => Bind();

    public override void OnActivate()
    {
        languageSetup.languageSetupEvent += languageSetupEventHandler;
        txtRef ??= SceneObject.GetComponent<UiText>();
    }

    public override void OnDeactivate() => languageSetup.languageSetupEvent -= languageSetupEventHandler;

    void Bind()
    {
        if (string.IsNullOrEmpty(txtAttribute)) txtAttribute = SceneObject.Name;
        txtRef ??= SceneObject.GetComponent<UiText>();
    }

    public void setText() { }

    public void languageSetupEventHandler() { }

    /// <summary>Applies the selected language to the element. The scene calls it when it builds the element and
    /// again when the player picks another language.</summary>
    public void setTextA()
    {
        Bind();
        if (isFB_Txt) txtAttribute = SceneObject.Name;
        string key = txtAttribute.ToLowerInvariant();
        string text = languageSetup.getTxtFromXml(key);
        string english = languageSetup.getEnglishTxtFromXml(key);
        textFrmXml = text;
        englishtextFrmXml = english;
        var setup = languageSetup.langObj;
        int language = languageSetup.CurrentlangIndex;

        if (txtFontSize >= 1 && txtRef != null)
        {
            if (isButton) txtRef.FontSize = language == languageSetup.RussianIndex ? txtFontSize - 10 : txtFontSize;
            else if (text.Length > english.Length) txtRef.FontSize = english.Length * txtFontSize / text.Length + 5;
            else if ((setup?.selectedLanguageIndex ?? 1) >= 6) txtRef.FontSize = txtFontSize - 1;
            // the rules take long Arabic labels and every Russian button well down: never below a legible size
            txtRef.FontSize = Math.Max(txtRef.FontSize, Math.Min(txtFontSize, UiText.LegibleSize));
        }
        if (text.Length == 0 || txtRef == null) return;

        text = string.Join('\n', text.Split('_'));
        textFrmXml = text;
        txtRef.Font = FontFor(setup, isButton, language);
        txtRef.Text = text;
    }

    /// <summary>The font of a text in <paramref name="language"/>: by the column of the last language search, the
    /// buttons font for English buttons, and the script's font for Korean, Japanese, Chinese (its Chinese face) and Arabic.</summary>
    public static string? FontFor(languageSetup? setup, bool button, int language)
    {
        if (setup == null || setup.LanguageFonts.Length == 0) return null;
        var fonts = setup.LanguageFonts;
        int f = Math.Clamp(setup.index - 1, 0, fonts.Length - 1);
        string font = setup.index == 1 && button ? setup.buttonsFont : fonts[f];
        if (language >= languageSetup.KoreanIndex) font = fonts[Math.Min(1, fonts.Length - 1)];
        if (language == languageSetup.ChineseIndex && setup.ChineseFont.Length > 0) font = setup.ChineseFont;
        if (language >= languageSetup.ArabicIndex) font = fonts[Math.Min(2, fonts.Length - 1)];
        return font;
    }
}
