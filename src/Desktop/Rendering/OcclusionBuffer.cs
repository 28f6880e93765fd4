using System.Numerics;

namespace CityDrive.Desktop.Rendering;

/// <summary>
/// A small software depth buffer of the nearest solid boxes (buildings) in view, for leaving out the scenery they
/// hide. An occluder marks the cells whose centres it covers (as a GPU rasterises, so the faces of a row of
/// buildings leave no gaps between them), with the furthest depth it has over each cell; a box counts as hidden
/// only when every cell it spans holds an occluder nearer than the box's nearest corner. A box that reaches
/// behind the eye is never hidden. Occluders reach below the ground, so that the ground line of a building
/// covers the foot of what stands behind it.
/// </summary>
internal sealed class OcclusionBuffer
{
    public const int Width = 160;
    public const int Height = 90;

    // Per cell: 1/w of the nearest occluder over the whole cell (larger is nearer), 0 where none covers it.
    private readonly float[] nearest = new float[Width * Height];
    private Matrix4x4 viewProjection;
    private float nearPlane;

    /// <summary>Quads drawn since <see cref="Begin"/>.</summary>
    public int QuadsDrawn { get; private set; }

    /// <summary>Clears the buffer for a new view; <paramref name="viewProjection"/> maps world points to clip space (row vectors).</summary>
    public void Begin(in Matrix4x4 viewProjection, float near)
    {
        this.viewProjection = viewProjection;
        nearPlane = MathF.Max(near, 1e-3f);
        Array.Clear(nearest);
        QuadsDrawn = 0;
    }

    /// <summary>Draws the faces of a solid box (given in <paramref name="world"/>'s space) that look towards the eye.</summary>
    public void AddBox(in Matrix4x4 world, Vector3 center, Vector3 size, Vector3 eye)
    {
        var h = size * 0.5f;
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            p[i] = Vector3.Transform(local, world);
        }
        var lo = p[0];
        var hi = p[0];
        for (int i = 1; i < 8; i++)
        {
            lo = Vector3.Min(lo, p[i]);
            hi = Vector3.Max(hi, p[i]);
        }
        if (IsHidden(lo, hi))
            return; // behind nearer occluders already: it would add nothing
        var middle = Vector3.Transform(center, world);
        // Each face as four corners round it, and its outward axis.
        Face(p[0], p[2], p[6], p[4], middle, eye); // -x
        Face(p[1], p[3], p[7], p[5], middle, eye); // +x
        Face(p[0], p[1], p[5], p[4], middle, eye); // -y
        Face(p[2], p[3], p[7], p[6], middle, eye); // +y
        Face(p[0], p[1], p[3], p[2], middle, eye); // -z
        Face(p[4], p[5], p[7], p[6], middle, eye); // +z
    }

    /// <summary>True when every cell the box spans on screen holds an occluder nearer than the box's nearest corner.</summary>
    public bool IsHidden(Vector3 min, Vector3 max)
    {
        if (QuadsDrawn == 0)
            return false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue, nearestInverse = 0f;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            if (!Project(c, out float sx, out float sy, out float inverse))
                return false;
            x0 = MathF.Min(x0, sx);
            x1 = MathF.Max(x1, sx);
            y0 = MathF.Min(y0, sy);
            y1 = MathF.Max(y1, sy);
            nearestInverse = MathF.Max(nearestInverse, inverse);
        }
        int i0 = Math.Max(0, (int)MathF.Floor(x0)), i1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1) - 1);
        int j0 = Math.Max(0, (int)MathF.Floor(y0)), j1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1) - 1);
        if (i0 > i1 || j0 > j1)
            return false; // off the screen: the frustum decides
        for (int j = j0; j <= j1; j++)
        {
            int row = j * Width;
            for (int i = i0; i <= i1; i++)
            {
                if (nearest[row + i] <= nearestInverse)
                    return false;
            }
        }
        return true;
    }

    private void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 middle, Vector3 eye)
    {
        var centre = (a + b + c + d) * 0.25f;
        if (Vector3.Dot(centre - middle, eye - centre) <= 0f)
            return; // faces away: the faces towards the eye are nearer anyway
        AddQuad(a, b, c, d);
    }

    /// <summary>Draws a flat convex quad, corners in order round it.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Span<Vector3> q = stackalloc Vector3[4];
        if (!Project(a, out q[0].X, out q[0].Y, out q[0].Z) || !Project(b, out q[1].X, out q[1].Y, out q[1].Z)
            || !Project(c, out q[2].X, out q[2].Y, out q[2].Z) || !Project(d, out q[3].X, out q[3].Y, out q[3].Z))
            return; // reaches behind the near plane: left out, which only hides less
        // 1/w is affine over a flat face on screen: fit it from three corners.
        var e1 = q[1] - q[0];
        var e2 = q[2] - q[0];
        float det = (e1.X * e2.Y) - (e1.Y * e2.X);
        if (MathF.Abs(det) < 1e-6f)
            return; // edge-on
        float gx = ((e1.Z * e2.Y) - (e2.Z * e1.Y)) / det;
        float gy = ((e2.Z * e1.X) - (e1.Z * e2.X)) / det;
        float g0 = q[0].Z - (gx * q[0].X) - (gy * q[0].Y);
        float winding = MathF.Sign(det);

        // The cells whose centres lie inside, as a GPU rasterises: faces that share an edge leave no gap between them.
        int x0 = Math.Max(0, (int)MathF.Ceiling(MathF.Min(MathF.Min(q[0].X, q[1].X), MathF.Min(q[2].X, q[3].X)) - 0.5f));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor(MathF.Max(MathF.Max(q[0].X, q[1].X), MathF.Max(q[2].X, q[3].X)) - 0.5f));
        int y0 = Math.Max(0, (int)MathF.Ceiling(MathF.Min(MathF.Min(q[0].Y, q[1].Y), MathF.Min(q[2].Y, q[3].Y)) - 0.5f));
        int y1 = Math.Min(Height - 1, (int)MathF.Floor(MathF.Max(MathF.Max(q[0].Y, q[1].Y), MathF.Max(q[2].Y, q[3].Y)) - 0.5f));
        if (x1 < x0 || y1 < y0)
            return;
        QuadsDrawn++;
        // The depth kept for a cell is the face's furthest over the whole cell.
        float slack = 0.5f * (MathF.Abs(gx) + MathF.Abs(gy));
        // Edge functions, positive inside, stepped cell by cell: e = ex·x + ey·y + e0 at cell centres.
        Span<float> ex = stackalloc float[4], ey = stackalloc float[4], e0 = stackalloc float[4];
        for (int k = 0; k < 4; k++)
        {
            var p = q[k];
            var r = q[(k + 1) & 3];
            ex[k] = -winding * (r.Y - p.Y);
            ey[k] = winding * (r.X - p.X);
            e0[k] = -(ex[k] * p.X) - (ey[k] * p.Y);
        }
        for (int y = y0; y <= y1; y++)
        {
            float cy = y + 0.5f, cx = x0 + 0.5f;
            float a0 = (ex[0] * cx) + (ey[0] * cy) + e0[0], a1 = (ex[1] * cx) + (ey[1] * cy) + e0[1];
            float a2 = (ex[2] * cx) + (ey[2] * cy) + e0[2], a3 = (ex[3] * cx) + (ey[3] * cy) + e0[3];
            float v = g0 + (gx * cx) + (gy * cy) - slack;
            int cell = (y * Width) + x0;
            for (int x = x0; x <= x1; x++, cell++)
            {
                if (a0 >= 0f && a1 >= 0f && a2 >= 0f && a3 >= 0f && v > nearest[cell])
                    nearest[cell] = v;
                a0 += ex[0];
                a1 += ex[1];
                a2 += ex[2];
                a3 += ex[3];
                v += gx;
            }
        }
    }

    /// <summary>The point in buffer cells (x right, y down) and 1/w; false when it lies behind the near plane.</summary>
    private bool Project(Vector3 p, out float x, out float y, out float inverseW)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), viewProjection);
        if (clip.W < nearPlane)
        {
            x = y = inverseW = 0f;
            return false;
        }
        inverseW = 1f / clip.W;
        x = ((clip.X * inverseW * 0.5f) + 0.5f) * Width;
        y = (0.5f - (clip.Y * inverseW * 0.5f)) * Height;
        return true;
    }
}
