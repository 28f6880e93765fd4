/*
 * Checks how a slider limits, rounds and reports its value, and how a drag turns into a value, a
 * fill and a handle position. The first two tests use a bare slider with no scene or host; the
 * last builds one in a headless host and drags along it in each direction. Both kinds attach a
 * listener that records what it hears, because unwanted notifications matter as much as the final
 * value.
 */
using System.Numerics;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.UI;

namespace CityDrive.Engine.Tests.UI;

public class SliderTests
{
    [Theory]
    // Listeners hear each real change once, after clamping (and rounding for whole numbers).
    [InlineData(0f, 1f, false, new[] { 0.5f, 0.5f, 2f, 3f, -1f, 0f }, new[] { 0.5f, 1f, 0f })]
    [InlineData(0f, 10f, true, new[] { 3.4f, 3.2f, 3.6f, 11f, 10.2f }, new[] { 3f, 4f, 10f })]
    [InlineData(-5f, 5f, false, new[] { 0f, -7f, 2.5f }, new[] { 0f, -5f, 2.5f })]
    public void NotifiesOnlyWhenTheClampedValueChanges(float min, float max, bool whole, float[] sets, float[] heard)
    {
        var slider = new Slider { MinValue = min, MaxValue = max, WholeNumbers = whole };
        // The start is set silently to the minimum so that the first assignment is a real change:
        // in the -5 to 5 case, setting 0 must be heard. In the whole-number case 3.4 gives 3, 3.2
        // is 3 again and stays silent, 3.6 gives 4, 11 is held to 10, and 10.2 changes nothing.
        slider.SetValueWithoutNotify(min);
        var notes = new List<float>();
        slider.OnValueChanged.AddListener(notes.Add);

        foreach (float v in sets)
            slider.Value = v;

        Assert.Equal(heard, notes);
        Assert.Equal(heard[^1], slider.Value);
    }

    [Fact]
    public void SilentSetterMovesTheValueAndFillWithoutListeners()
    {
        var fill = new RectTransform();
        var slider = new Slider { MaxValue = 4, FillRect = fill };
        int heard = 0;
        slider.OnValueChanged.AddListener(_ => heard++);

        slider.SetValueWithoutNotify(3);
        // Goes through the notifying setter with the value already stored, so it stays silent; had
        // the silent setter not stored 3, this would be heard.
        slider.Value = 3;

        Assert.Equal(0, heard);
        // 3 out of a range of 4 is 0.75, and the fill's right anchor follows it.
        Assert.Equal(0.75f, slider.NormalizedValue);
        Assert.Equal(0.75f, fill.AnchorMax.X);
    }

    [Theory]
    // The pointer goes down at the start of the slider (its zero end) and drags three quarters of its length.
    [InlineData(SliderDirection.LeftToRight, 0f, 0.75f)]
    [InlineData(SliderDirection.RightToLeft, 0.25f, 1f)]
    [InlineData(SliderDirection.BottomToTop, 0f, 0.75f)]
    [InlineData(SliderDirection.TopToBottom, 0.25f, 1f)]
    public void DraggingSetsTheValueAlongTheDirection(SliderDirection direction, float fillMin, float fillMax)
    {
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        Slider? slider = null;
        RectTransform? fill = null, handle = null;
        var host = UiFixture.Host(scene =>
        {
            slider = UiFixture.Widget<Slider>(UiFixture.Canvas(scene), "slider", horizontal ? new(400, 40) : new(40, 400));
            var fillObject = scene.CreateObject("fill", slider.GameObject);
            fill = fillObject.AddComponent<RectTransform>().SetStretch(0, 0, 0, 0);
            var area = scene.CreateObject("handle area", slider.GameObject);
            // The area spans the whole slider, so the handle's anchors are fractions of the
            // slider's length.
            area.AddComponent<RectTransform>().SetStretch(0, 0, 0, 0);
            handle = UiFixture.Panel(area, "handle", new(20, 20)).GetComponent<RectTransform>();
            slider.MaxValue = 100;
            slider.WholeNumbers = true;
            slider.Direction = direction;
            slider.FillRect = fill;
            slider.HandleRect = handle;
        });
        var heard = new List<float>();
        slider!.OnValueChanged.AddListener(heard.Add);
        var r = slider.RectTransform!.GetScreenRect();
        // Takes a fraction measured from the left or bottom edge, along the middle of the slider.
        Vector2 At(float t) => horizontal ? new(r.X + (r.Width * t), r.Center.Y) : new(r.Center.X, r.Y + (r.Height * t));
        bool reversed = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        // Turns a share counted from the zero end into that fraction: for RightToLeft, a share of
        // 0.75 is the point 0.25 from the left.
        Vector2 Along(float share) => At(reversed ? 1f - share : share);

        Assert.True(host.Drag(slider, Along(0.01f), Along(0.75f), frames: 5));

        Assert.Equal(75f, slider.Value);
        // Five frames cover 0.74 of the length, 0.148 each: 1, 15.8, 30.6, 45.4, 60.2 and 75
        // before rounding to whole numbers.
        Assert.Equal([1f, 16f, 31f, 45f, 60f, 75f], heard); // the press, then each frame of the drag
        Assert.Equal((fillMin, fillMax), horizontal ? (fill!.AnchorMin.X, fill.AnchorMax.X) : (fill!.AnchorMin.Y, fill.AnchorMax.Y));
        float at = horizontal ? handle!.AnchorMin.X : handle!.AnchorMin.Y;
        // The handle sits on the fill's moving edge. That is the far anchor when the fill starts
        // at 0, and the near one (0.25) when the direction is reversed.
        Assert.Equal(fillMin == 0f ? fillMax : fillMin, at);
    }
}
