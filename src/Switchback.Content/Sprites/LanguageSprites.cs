using System.Numerics;
using Switchback.Engine;
using static Switchback.Content.Sprites.SpriteFactory;

namespace Switchback.Content.Sprites;

/// <summary>The localized pictures, under the folder "english/" where the localized images are looked up: the
/// language button's globe and the tick of the language list. They carry no words, so one picture serves every
/// language.</summary>
public static class LanguageSprites
{
    public const string Folder = "english/";
    public const string Globe = "LanguageGlobe", Tick = "LanguageTick";

    internal static IEnumerable<(string, Func<Sprite>)> Entries()
    {
        yield return (Folder + Globe, () => Create(Folder + Globe, 128, 128, r =>
        {
            var colour = Hex(0x2F8FD8);
            RoundBase(r, colour, out var c, out _);
            const float R = 26f, T = 4.5f;
            var globe = Shapes.Ring(c, R, T)
                | Shapes.Ellipse(c, R * 0.45f, R).Outline(T)
                | Shapes.Capsule(c + new Vector2(0, -R), c + new Vector2(0, R), T / 2)
                | Shapes.Capsule(c + new Vector2(-R, 0), c + new Vector2(R, 0), T / 2)
                | (Shapes.Ellipse(c + new Vector2(0, -R * 0.05f), R * 1.05f, R * 0.55f).Outline(T * 0.8f) & Shapes.Circle(c, R));
            Glyph(r, globe, colour);
        }));
        yield return (Folder + Tick, () => Create(Folder + Tick, 64, 64, r =>
        {
            var c = new Vector2(32, 32);
            r.Fill(Shapes.Circle(c, 27), Paint.Vertical(6, 58, Hex(0x6BD24A), Hex(0x3C9E2E)));
            var tick = Shapes.Polyline(5f, new Vector2(19, 33), new Vector2(28, 42), new Vector2(45, 23));
            r.Fill(tick, Hex(0xFFFFFF));
        }));
    }
}
