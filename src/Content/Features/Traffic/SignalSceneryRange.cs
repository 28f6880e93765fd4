namespace CityDrive.Content.Features.Traffic;

/// <summary>
/// Leaves out the signal poles, arms and housings of far cells: past a couple of blocks a pole is a line of
/// pixels, and the software renderer pays for every triangle. Each child renderer is one ground cell.
/// </summary>
public sealed class SignalSceneryRange : Behaviour
{
    private (MeshRenderer Renderer, Vector3 Centre)[] cells = [];
    private Camera? camera;

    /// <summary>Cells whose middle is further than this from the camera are not drawn, metres.</summary>
    public float DrawRange { get; set; } = 150f;

    protected override void OnStart()
    {
        var renderers = new List<MeshRenderer>();
        GameObject.GetComponentsInChildren(renderers);
        cells = [.. renderers.Where(r => r.Mesh is not null).Select(r => (r, r.Mesh!.Bounds.Center))];
        foreach (var cam in GameObject.Scene.FindAll<Camera>())
        {
            if (camera is null || cam.Depth > camera.Depth)
                camera = cam;
        }
    }

    protected override void OnFrame()
    {
        if (camera is null)
            return;
        var eye = camera.Transform.Position;
        float range = DrawRange * DrawRange;
        foreach (var (renderer, centre) in cells)
            renderer.Enabled = Vector3.DistanceSquared(eye, centre) < range;
    }
}
