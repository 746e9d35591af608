using Switchback.Engine;

namespace Switchback.Game.Localization;

/// <summary>Shows the localized picture named like its scene object (or <see cref="imgName"/>) from the localized
/// image folder, reloaded whenever the language changes.</summary>
public class setLanguageImg : Behaviour
{
    public string imgName = "";
    public Sprite? loadedSprite;

    public override void OnCreate()
    {
        if (string.IsNullOrEmpty(imgName)) imgName = SceneObject.Name;
    }

    public override void OnActivate() => languageSetup.languageSetupEvent += languageSetupEventHandler;
    public override void OnDeactivate() => languageSetup.languageSetupEvent -= languageSetupEventHandler;

    public override void BeforeFirstFrame() => setImage();

    public void languageSetupEventHandler() => setImage();

    public void setImage()
    {
        string folder = languageSetup.langObj?.resLoadPath ?? "english/";
        loadedSprite = Resources.LoadSprite(folder + imgName);
        if (SceneObject.GetComponent<UiImage>() is { } image) image.Sprite = loadedSprite;
    }
}
