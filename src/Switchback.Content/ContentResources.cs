using Switchback.Engine;

namespace Switchback.Content;

/// <summary>Makes the texts embedded under Resources/ (level catalogue, language table) loadable by bare name,
/// e.g. "LevelData" for Resources/LevelData.xml.</summary>
public static class ContentResources
{
    public static void Register(ResourceStore store) =>
        store.AddEmbeddedTexts(typeof(ContentResources).Assembly, ".xml", ".tsv", ".txt");
}
