using System.Numerics;
using CityDrive.Engine.UI;

namespace CityDrive.Engine.Tests.UI;

/// <summary>Every label is drawn inside its box: wrapped, smaller or cut, never past its edges; the label keeps its text.</summary>
public class TextFitTests
{
    /// <summary>The headless estimate, counting the characters it was asked to lay out.</summary>
    private sealed class CountingMeasurer : ITextMeasurer
    {
        private readonly EstimatedTextMeasurer inner = new();

        public long Characters { get; set; }

        public Vector2 Measure(string text, float fontSize, bool bold)
        {
            Characters += text.Length;
            // Lines side by side are as wide as the widest; the estimate counts them all, so split here.
            float width = 0f;
            foreach (var line in text.Split('\n'))
                width = MathF.Max(width, inner.Measure(line, fontSize, bold).X);
            int lines = text.Count(c => c == '\n') + 1;
            return new Vector2(width, fontSize + ((lines - 1) * fontSize * TextFit.LineSpacing));
        }
    }

    private static (UiDrawCommand Drawn, Text Label, CountingMeasurer Measurer, Func<UiDrawCommand> Redraw) Draw(string value, Vector2 box, float fontSize = 40f)
    {
        Text? label = null;
        var host = UiFixture.Host(scene =>
        {
            var canvas = UiFixture.Canvas(scene);
            label = UiFixture.Box(canvas, "label", UiAnchor.Center, Vector2.Zero, box).AddComponent(new Text { Value = value, FontSize = fontSize });
        });
        var measurer = new CountingMeasurer();
        host.Runtime.Ui.TextMeasurer = measurer;
        var list = new UiDrawList();
        UiDrawCommand Redraw()
        {
            list.Clear();
            host.Runtime.Ui.BuildDrawList(list);
            return list.Commands.ToArray().Single(c => c.Kind == UiDrawKind.Text);
        }
        return (Redraw(), label!, measurer, Redraw);
    }

    [Theory]
    [InlineData("FITS", 400f, 60f, "FITS", 40f)]                                                     // as it is
    [InlineData("NOT ENOUGH MONEY TO BUY THIS", 400f, 150f, "NOT ENOUGH MONEY\nTO BUY THIS", 40f)]     // wrapped at a space, same size
    [InlineData("NOT ENOUGH MONEY", 300f, 50f, "NOT ENOUGH MONEY", 32.4f)]                             // one line: smaller
    [InlineData("SOME PARTS HERE COST MORE THAN YOU HAVE", 300f, 50f, "SOME PARTS HERE COST…", 24f)]     // smallest size, then cut
    public void Text_that_does_not_fit_is_wrapped_then_made_smaller_then_cut(string value, float width, float height, string drawn, float px)
    {
        var (command, label, _, _) = Draw(value, new Vector2(width, height));

        Assert.Equal(drawn, command.Text);
        Assert.Equal(px, command.FontSize, 1);
        Assert.Equal(value, label.Value);
        var m = new CountingMeasurer();
        Assert.True(m.Measure(command.Text!, command.FontSize, false).X <= command.Width);
        Assert.True(m.Measure(command.Text!, command.FontSize, false).Y <= command.Height);
    }

    [Fact]
    public void A_label_holding_megabytes_lays_out_only_what_its_box_can_show_and_only_when_it_changes()
    {
        string huge = new('W', 10_000_000);
        var (command, label, measurer, redraw) = Draw(huge, new Vector2(600f, 120f));

        Assert.EndsWith("…", command.Text);
        Assert.True(command.Text!.Length < 200, $"{command.Text.Length} characters drawn");
        Assert.True(measurer.Characters < 20_000, $"{measurer.Characters} characters laid out");
        Assert.Same(huge, label.Value);

        measurer.Characters = 0;
        redraw();
        Assert.Equal(0, measurer.Characters); // an unchanged label is not laid out again
    }
}
