namespace Switchback.Engine;

/// <summary>Paints sprites before they are first drawn, side by side on worker threads, so a scene's first frame
/// only uploads them. Painting touches nothing but the sprite, so it may run while the scene goes on loading.</summary>
public static class SpritePainter
{
    /// <summary>The sprites the active objects show and have not been painted yet: images and textured materials.</summary>
    public static List<Sprite> Unpainted(IEnumerable<SceneObject> objects)
    {
        var wanted = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                if (c is UiImage { Sprite: { } s }) wanted.Add(s);
                else if (c is MeshRenderer { Material.Texture: { } t }) wanted.Add(t);
            }
        }
        return wanted.Where(s => !s.Painted).ToList();
    }

    /// <summary>Starts painting <paramref name="sprites"/> and returns at once; the task ends with the milliseconds
    /// the painting took. Three at a time: as fast as more on a level's HUD, and each painter's scratch pictures add
    /// to the memory peak.</summary>
    public static Task<double> PaintAhead(IReadOnlyCollection<Sprite> sprites)
    {
        if (sprites.Count == 0) return Task.FromResult(0.0);
        return Task.Run(() =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            Parallel.ForEach(sprites, new ParallelOptions { MaxDegreeOfParallelism = 3 }, s => _ = s.Pixels);
            return clock.Elapsed.TotalMilliseconds;
        });
    }

    /// <summary><see cref="PaintAhead"/> for what the scenes loaded so far show.</summary>
    public static Task<double> PaintShown(Runtime runtime) => PaintAhead(Unpainted(runtime.AllObjects()));
}
