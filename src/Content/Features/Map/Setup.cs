using CityDrive.Content.City;
using CityDrive.Game.Missions;

namespace CityDrive.Content.Features.Map;

/// <summary>The round map at the top right of the driving scene, painted once from the city's layout.</summary>
public static class MinimapSetup
{
    /// <summary>Builds the map's corner widget and its painter.</summary>
    public static Minimap Install(Scene scene, CityLayout layout, Transform car, Transform? walker, CheckpointManager? mission)
    {
        var canvas = UiKit.Canvas(scene, "Minimap Canvas", 25);
        var view = UiKit.Group(scene, "Minimap", canvas, UiAnchor.TopRight, new Vector2(-30f, -150f), new Vector2(290f, 290f));
        var image = view.AddComponent(new Image { Color = Color.White, RaycastTarget = false });
        var painter = canvas.AddComponent(new Minimap { Car = car, Walker = walker, Mission = mission, View = view });
        image.Texture = painter.Map;
        painter.Paint(layout);
        return painter;
    }
}
