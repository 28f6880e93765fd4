using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Input;
using CityDrive.Engine.UI;

namespace CityDrive.Engine.Hosting;

/// <summary>Uses the UI of a headless game the way a person would: clicks, drags, typing and key presses.</summary>
public static class UiDriver
{
    /// <summary>
    /// Clicks the widget's centre: the pointer goes there and is pressed for one frame, released the next.
    /// True when the widget was the top-most there, so the click reached it rather than something over it.
    /// </summary>
    public static bool Click(this HeadlessHost host, Selectable widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        var at = CenterOf(widget);
        bool hit = IsTopAt(host, widget, at);
        host.ClickAt(at);
        return hit;
    }

    /// <summary>Clicks at a pixel (origin bottom left); returns the object that was top-most there, if any.</summary>
    public static GameObject? ClickAt(this HeadlessHost host, Vector2 pixelBottomLeft)
    {
        ArgumentNullException.ThrowIfNull(host);
        var top = host.Runtime.Ui.RaycastTop(pixelBottomLeft);
        host.Input.PointerPosition = pixelBottomLeft;
        host.Input.SetPointerButton(0, true);
        host.Step();
        host.Input.SetPointerButton(0, false);
        host.Step();
        return top;
    }

    /// <summary>Focuses the field by clicking it (unless it is focused), types the text in one frame, then presses Enter if asked. False when it could not be focused.</summary>
    public static bool TypeInto(this HeadlessHost host, InputField field, string text, bool pressEnter = true)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(field);
        if (!field.IsFocused)
            host.Click(field);
        if (!field.IsFocused)
            return false;
        host.Input.Type(text);
        host.Step();
        if (pressEnter)
            host.PressKey(Key.Enter);
        return true;
    }

    /// <summary>
    /// Presses at one pixel, moves in a straight line to another over <paramref name="frames"/> frames, then releases.
    /// True when the widget was the top-most at the starting pixel.
    /// </summary>
    public static bool Drag(this HeadlessHost host, Selectable widget, Vector2 fromPixel, Vector2 toPixel, int frames = 10)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(widget);
        frames = Math.Max(1, frames);
        bool hit = IsTopAt(host, widget, fromPixel);
        host.Input.PointerPosition = fromPixel;
        host.Input.SetPointerButton(0, true);
        host.Step();
        for (int i = 1; i <= frames; i++)
        {
            host.Input.PointerPosition = Vector2.Lerp(fromPixel, toPixel, i / (float)frames);
            host.Step();
        }
        host.Input.SetPointerButton(0, false);
        host.Step();
        return hit;
    }

    /// <summary>Holds a key down for one frame and releases it the next.</summary>
    public static void PressKey(this HeadlessHost host, Key key)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Input.SetKey(key, true);
        host.Step();
        host.Input.SetKey(key, false);
        host.Step();
    }

    /// <summary>The widget's centre in pixels, origin bottom left.</summary>
    public static Vector2 CenterOf(Selectable widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        var rect = widget.RectTransform ?? throw new InvalidOperationException($"{widget} has no RectTransform to click.");
        return rect.GetScreenCenter();
    }

    private static bool IsTopAt(HeadlessHost host, Selectable widget, Vector2 pixel) =>
        host.Runtime.Ui.RaycastTop(pixel)?.GetComponentInParent<Selectable>() == widget;
}
