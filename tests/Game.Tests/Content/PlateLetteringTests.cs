using CityDrive.Content.Art;
using CityDrive.Content.Props;
using CityDrive.Engine.Core;
using CityDrive.Engine.Rendering;

namespace CityDrive.Game.Tests.Content;

/// <summary>Plate text painted into the plate texture: readable ink where the letters are, repainted when the label changes.</summary>
public class PlateLetteringTests
{
    /// <summary>Dark pixels in the lettering area (the blank plate's face there is near white).</summary>
    private static int Ink(Texture t)
    {
        int dark = 0;
        for (int y = 24; y < 104; y++)
        {
            for (int x = 62; x < 500; x++)
            {
                if (t.GetPixel(x, y).R8 < 100)
                    dark++;
            }
        }
        return dark;
    }

    [Fact]
    public void The_plate_shows_the_text_as_it_is_and_an_empty_plate_is_blank()
    {
        Assert.Equal(0, Ink(PlateLettering.Paint("")));
        Assert.Equal(0, Ink(PlateLettering.Paint("   ")));
        // Every printable ASCII character and the Turkish letters have strokes of their own.
        foreach (char c in Enumerable.Range(0x21, 0x7E - 0x20).Select(i => (char)i).Concat("çÇğĞıİöÖşŞüÜéâ…"))
        {
            Assert.True(Ink(PlateLettering.Paint(c.ToString())) > 40, $"'{c}' has no ink");
            Assert.True(PlateLettering.LetteredCount(c.ToString()) == 1, $"'{c}' is not in the face");
        }
        // Case, marks and punctuation are kept, not read as capitals or dropped.
        Assert.NotEqual(PlateLettering.Paint("VELORANKA").Pixels, PlateLettering.Paint("veloranka").Pixels);
        Assert.NotEqual(PlateLettering.Paint("ISTANBUL").Pixels, PlateLettering.Paint("İstanbul").Pixels);
        Assert.NotEqual(PlateLettering.Paint("KENAN 34 X").Pixels, PlateLettering.Paint("Kenan 34!x").Pixels);
        Assert.NotEqual(PlateLettering.Paint("34 AB 12").Pixels, PlateLettering.Paint("34 AB 13").Pixels);
        // A mark typed after its letter is the same letter; a character with no strokes is a box, not a gap.
        Assert.Equal(PlateLettering.Paint("ü").Pixels, PlateLettering.Paint("u\u0308").Pixels);
        Assert.Equal(2, PlateLettering.LetteredCount("a✓b"));
        Assert.NotEqual(PlateLettering.Paint("a b").Pixels, PlateLettering.Paint("a✓b").Pixels);
    }

    [Fact]
    public void A_plate_of_megabytes_letters_its_start_and_an_ellipsis()
    {
        string huge = string.Concat(Enumerable.Repeat("34 AB 12 ", 1_200_000));
        var (cells, _) = PlateLettering.Cells(huge);
        Assert.Equal(PlateLettering.MaxCells, cells.Count);
        string shown = huge[..(PlateLettering.MaxCells - 1)] + "…";
        Assert.Equal(PlateLettering.Paint(shown).Pixels, PlateLettering.Paint(huge).Pixels);
    }

    [Fact]
    public void A_long_text_stays_inside_the_plate()
    {
        var t = PlateLettering.Paint("WWWWWWWWWWWWWWWWWWWW");
        for (int y = 0; y < t.Height; y++)
        {
            // The rim (left and right 20 px) keeps the blank plate's dark frame and blue band untouched by ink.
            Assert.Equal(PlateLettering.Paint("").GetPixel(10, y), t.GetPixel(10, y));
            Assert.Equal(PlateLettering.Paint("").GetPixel(505, y), t.GetPixel(505, y));
        }
    }

    [Fact]
    public void The_plate_repaints_when_its_label_changes_and_only_then()
    {
        var (host, _) = TestScenes.One<Holder>((scene, holder) =>
        {
            var plate = scene.CreateObject("Plate").AddComponent(new MeshRenderer { SharedMaterials = [new Material("Plate", Color.White)] });
            PlateText.Attach(plate).Value = "FIRST";
        });
        var painter = host.Runtime.Scene!.FindFirst<PlateText>()!;
        host.Step();
        Assert.Equal("FIRST", painter.Shown);
        int version = painter.Texture!.Version;
        host.Step(3);
        Assert.Equal(version, painter.Texture.Version);
        painter.Label.Value = "SECOND";
        host.Step();
        Assert.Equal(("SECOND", version + 1), (painter.Shown, painter.Texture.Version));
    }

    private sealed class Holder : Behaviour;
}
