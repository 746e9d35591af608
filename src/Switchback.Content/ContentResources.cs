using Switchback.Content.Levels;
using Switchback.Engine;

namespace Switchback.Content;

/// <summary>Makes the texts embedded under Resources/ loadable by bare name (Resources/Name.tsv as "Name"), and the level
/// catalogue "LevelData", which is written from the level plan so the two cannot disagree.</summary>
public static class ContentResources
{
    public static void Register(ResourceStore store)
    {
        store.AddEmbeddedTexts(typeof(ContentResources).Assembly, ".xml", ".tsv", ".txt");
        store.AddText(Game.State.AllLevelsData.ResourceName, LevelPlans.CatalogueXml);
    }
}
