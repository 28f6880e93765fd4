using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.UI;

namespace CityDrive.Engine.Tests.UI;

/// <summary>Builds small UIs: canvases and widgets placed by anchor, with an image to take the pointer.</summary>
internal static class UiFixture
{
    /// <summary>A host with the scene loaded and started, the window at the given size (1920×1080 by default).</summary>
    public static HeadlessHost Host(Action<Scene> build, float width = 1920, float height = 1080)
    {
        var host = SceneFixture.Host(build);
        host.Input.ScreenSize = new Vector2(width, height);
        host.Input.PointerPosition = new Vector2(-1, -1);
        host.Step();
        return host;
    }

    public static GameObject Canvas(Scene scene, string name = "canvas", int sortOrder = 0)
    {
        var go = scene.CreateObject(name);
        go.AddComponent(new Canvas { SortOrder = sortOrder });
        return go;
    }

    /// <summary>An object under a parent with a rectangle anchored at one point of the parent.</summary>
    public static GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = parent.Scene.CreateObject(name, parent);
        go.AddComponent<RectTransform>().SetAnchor(anchor, position, size);
        return go;
    }

    /// <summary>An object with a rectangle and an image (a raycast target), centred on the parent at an offset.</summary>
    public static Image Panel(GameObject parent, string name, Vector2 size, Vector2 offset = default, Color? color = null)
    {
        var image = Box(parent, name, UiAnchor.Center, offset, size).AddComponent(new Image { Color = color ?? Color.White });
        return image;
    }

    /// <summary>A widget on a panel of its own; the panel's image is its target graphic.</summary>
    public static T Widget<T>(GameObject parent, string name, Vector2 size, Vector2 offset = default) where T : Selectable, new() =>
        Panel(parent, name, size, offset).GameObject.AddComponent(new T());

    /// <summary>An input field with a left-aligned text child filling it.</summary>
    public static InputField Field(GameObject parent, string name, Vector2 size, Vector2 offset = default)
    {
        var field = Widget<InputField>(parent, name, size, offset);
        var text = parent.Scene.CreateObject(name + ".text", field.GameObject);
        text.AddComponent<RectTransform>().SetStretch(0, 0, 0, 0);
        field.TextComponent = text.AddComponent(new Text { Align = TextAlign.Left });
        return field;
    }
}
