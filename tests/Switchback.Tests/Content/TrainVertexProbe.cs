/*
 * Builds a template of each train and writes its vertex counts to a text file, for reading by
 * hand. It asserts nothing, so it fails only when a step throws.
 */
using Switchback.Content.Trains;
using Switchback.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Switchback.Tests.Content;

public sealed class TrainVertexProbe(ITestOutputHelper o)
{
    [Fact]
    public void Print()
    {
        var lines = new List<string>();
        for (int i = 0; i < TrainFactory.All.Length; i++)
        {
            var t = TrainFactory.CreateTemplate(i);
            int v = t.GetComponentsInChildren<MeshRenderer>(true).Sum(r => r.Mesh!.Vertices.Length);
            int e = t.FindChild("Engine")!.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Length;
            int c = t.FindChild("Coach1")!.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Length;
            lines.Add($"{i + 1}\t{TrainFactory.All[i].Family}\t{TrainFactory.LengthOf(i):0.0}\t{v}\tengine {e}\tcoach {c}\tcoaches {TrainFactory.All[i].CoachCount}");
        }
        // The indices start at zero, so these are printed as trains 4 and 20.
        foreach (int i in new[] { 3, 19 })
        {
            var t = TrainFactory.CreateTemplate(i);
            foreach (var g in t.GetComponentsInChildren<MeshRenderer>(true).GroupBy(r => r.Mesh!.Name))
                lines.Add($"  {i + 1} {g.Key} x{g.Count()} = {g.First().Mesh!.Vertices.Length} each");
        }
        // WriteAllLines replaces an existing file but creates no folders, so the target folder
        // must already exist.
        File.WriteAllLines("/tmp/models/probe/vertices.txt", lines);
    }
}
