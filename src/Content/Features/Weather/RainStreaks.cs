namespace CityDrive.Content.Features.Weather;

/// <summary>
/// Falling rain as one mesh of thin streaks in a box round the camera: the box follows the camera across the
/// ground and slides down, wrapping every <see cref="Height"/> metres, so the streaks seem to fall for ever.
/// </summary>
public static class RainStreaks
{
    public const float Height = 14f;
    public const float Radius = 16f;
    public const float FallSpeed = 13f;

    /// <summary>Two copies of two crossed quads of four corners.</summary>
    public const int VerticesPerStreak = 16;

    /// <summary>Builds the streaks' object (hidden until rain turns it on).</summary>
    public static GameObject Build(Scene scene, int count, float radius = Radius)
    {
        var go = scene.CreateObject("Rain Streaks");
        var mesh = Mesh(count, radius);
        var material = new Material("Rain", new Color(0.75f, 0.8f, 0.9f, 0.35f)) { EmissionColor = new Color(0.3f, 0.33f, 0.4f) };
        material.EnableKeyword(Material.EmissionKeyword);
        go.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterials = [material] });
        go.SetActive(false);
        return go;
    }

    /// <summary>Places the box: over the camera, slid down by the fall so far, wrapped.</summary>
    public static void Follow(Transform streaks, Vector3 camera, float time)
    {
        float fall = (time * FallSpeed) % Height;
        streaks.Position = new Vector3(camera.X, camera.Y - fall, camera.Z);
    }

    /// <summary>
    /// Streaks as pairs of crossed thin quads, both sides, repeated once a box height higher so the slide wraps
    /// without a seam.
    /// </summary>
    public static Mesh Mesh(int count, float radius)
    {
        var random = new Random(20260);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        const float length = 0.9f, width = 0.018f;
        for (int i = 0; i < count; i++)
        {
            float a = (float)(random.NextDouble() * MathF.PI * 2f);
            // None within 2 m of the camera, where a streak would look like a bar across the view.
            float r = 2f + ((radius - 2f) * MathF.Sqrt((float)random.NextDouble()));
            var basePoint = new Vector3(MathF.Cos(a) * r, (float)random.NextDouble() * Height - (Height * 0.3f), MathF.Sin(a) * r);
            for (int copy = 0; copy < 2; copy++)
            {
                var p = basePoint + new Vector3(0f, copy * Height, 0f);
                // A slight slant, as if blown.
                var top = p + new Vector3(0.12f, length, 0.05f);
                Quad(p, top, new Vector3(width, 0f, 0f));
                Quad(p, top, new Vector3(0f, 0f, width));
            }
        }

        void Quad(Vector3 bottom, Vector3 top, Vector3 side)
        {
            int v = vertices.Count;
            vertices.AddRange([bottom - side, bottom + side, top + side, top - side]);
            var n = Vector3.Normalize(Vector3.Cross(side, top - bottom));
            normals.AddRange([n, n, n, n]);
            triangles.AddRange([v, v + 1, v + 2, v, v + 2, v + 3, v, v + 2, v + 1, v, v + 3, v + 2]);
        }

        var mesh = new Mesh("rain streaks") { Vertices = [.. vertices], Normals = [.. normals], Triangles = [.. triangles] };
        mesh.RecalculateBounds();
        return mesh;
    }
}
