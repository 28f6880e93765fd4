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
    public void Letters_and_digits_are_inked_lower_case_reads_as_capitals_and_an_empty_plate_is_blank()
    {
        Assert.Equal(0, Ink(PlateLettering.Paint("")));
        Assert.Equal(0, Ink(PlateLettering.Paint("   ")));
        foreach (char c in "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789")
            Assert.True(Ink(PlateLettering.Paint(c.ToString())) > 200, $"'{c}' has no ink");
        Assert.Equal(PlateLettering.Paint("VELORANKA").Pixels, PlateLettering.Paint("veloranka").Pixels);
        Assert.Equal(PlateLettering.Paint("ISTANBUL").Pixels, PlateLettering.Paint("İstanbul").Pixels);
        Assert.NotEqual(PlateLettering.Paint("34 AB 12").Pixels, PlateLettering.Paint("34 AB 13").Pixels);
        Assert.Equal(2, PlateLettering.LetteredCount("a?b")); // no stroke for '?': it leaves a gap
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
