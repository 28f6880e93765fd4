using System.Numerics;
using CityDrive.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CityDrive.Desktop.Rendering;

/// <summary>
/// Paints a frame's UI draw list over the 3D view: rounded and plain rectangles with outlines, textured
/// rectangles with horizontal, vertical and radial fills, aligned multi-line text, rotation about a pivot, and
/// nested clip rectangles through the scissor. Coordinates are window pixels from the top left.
/// </summary>
internal sealed unsafe class UiRenderer(UiFonts fonts, GpuResources gpu)
{
    private readonly List<Rectangle> clips = [];
    private readonly Vector2[] pie = new Vector2[8];

    /// <summary>Draws every command in order; call after the 3D view, before the batch is flushed.</summary>
    public void Draw(UiDrawList list)
    {
        foreach (ref readonly var c in list.Commands)
        {
            switch (c.Kind)
            {
                case UiDrawKind.Rect:
                    BeginRotation(in c);
                    DrawRect(in c);
                    EndRotation(in c);
                    break;
                case UiDrawKind.Text:
                    BeginRotation(in c);
                    DrawText(in c);
                    EndRotation(in c);
                    break;
                case UiDrawKind.PushClip:
                    PushClip(new Rectangle(c.X, c.Y, c.Width, c.Height));
                    break;
                case UiDrawKind.PopClip:
                    PopClip();
                    break;
            }
        }
        if (clips.Count > 0)
        {
            // An unbalanced list must not clip the next frame's 3D view.
            clips.Clear();
            EndScissorMode();
        }
    }

    /// <summary>raylib's roundness for a corner radius in pixels: the radius over half the shorter side, at most 1.</summary>
    internal static float Roundness(float width, float height, float radius)
    {
        float shorter = MathF.Min(width, height);
        return shorter <= 0f ? 0f : Math.Clamp(2f * radius / shorter, 0f, 1f);
    }

    /// <summary>
    /// The outline of a pie that fills a rectangle clockwise from twelve o'clock, as a fan from the centre:
    /// the start, each rectangle corner it passes, and the end, all on the rectangle's edge. Writes the points
    /// after the centre and returns how many there are.
    /// </summary>
    internal static int PiePoints(float x, float y, float w, float h, float amount, Span<Vector2> points)
    {
        float hw = w * 0.5f, hh = h * 0.5f;
        var centre = new Vector2(x + hw, y + hh);
        float end = Math.Clamp(amount, 0f, 1f) * MathF.Tau;
        float corner = MathF.Atan2(hw, hh); // angle of the top-right corner, clockwise from straight up
        Span<float> corners = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        int n = 0;
        points[n++] = Edge(0f);
        foreach (float a in corners)
        {
            if (a < end)
                points[n++] = Edge(a);
        }
        points[n++] = Edge(end);
        return n;

        Vector2 Edge(float angle)
        {
            // Screen y grows downwards, so clockwise from up is (sin, -cos).
            var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
            float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
            float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
            return centre + (d * MathF.Min(tx, ty));
        }
    }

    private static void BeginRotation(in UiDrawCommand c)
    {
        if (c.RotationDegrees == 0f)
            return;
        // Positive angles turn clockwise on screen, which is also raylib's way round with y pointing down.
        Rlgl.PushMatrix();
        Rlgl.Translatef(c.Pivot.X, c.Pivot.Y, 0f);
        Rlgl.Rotatef(c.RotationDegrees, 0f, 0f, 1f);
        Rlgl.Translatef(-c.Pivot.X, -c.Pivot.Y, 0f);
    }

    private static void EndRotation(in UiDrawCommand c)
    {
        if (c.RotationDegrees != 0f)
            Rlgl.PopMatrix();
    }

    private void DrawRect(in UiDrawCommand c)
    {
        if (c.Width <= 0f || c.Height <= 0f)
            return;
        var full = new Rectangle(c.X, c.Y, c.Width, c.Height);
        var tint = SceneRenderer.ToRl(c.Color);
        float amount = Math.Clamp(c.FillAmount, 0f, 1f);
        var texture = c.Texture is null ? GpuResources.White : gpu.GetTexture(c.Texture, forUi: true);
        if (c.Fill == FillMethod.Radial360 && amount < 1f)
        {
            if (amount > 0f)
                DrawPie(full, texture, tint, amount);
        }
        else if (tint.A > 0)
        {
            var dest = full;
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            if (c.Fill == FillMethod.Horizontal)
            {
                dest.Width *= amount;
                source.Width *= amount;
            }
            else if (c.Fill == FillMethod.Vertical)
            {
                // From the bottom edge up: keep the lower part of both rectangles.
                dest.Y += dest.Height * (1f - amount);
                dest.Height *= amount;
                source.Y += source.Height * (1f - amount);
                source.Height *= amount;
            }
            if (dest.Width > 0f && dest.Height > 0f)
            {
                if (c.Texture is not null)
                    DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
                else if (c.CornerRadius > 0f)
                    DrawRectangleRounded(dest, Roundness(dest.Width, dest.Height, c.CornerRadius), 0, tint);
                else
                    DrawRectangleRec(dest, tint);
            }
        }
        if (c.OutlineWidth > 0f && c.OutlineColor.A > 0f)
        {
            var line = SceneRenderer.ToRl(c.OutlineColor);
            if (c.CornerRadius > 0f)
                DrawRectangleRoundedLinesEx(full, Roundness(full.Width, full.Height, c.CornerRadius), 0, c.OutlineWidth, line);
            else
                DrawRectangleLinesEx(full, c.OutlineWidth, line);
        }
    }

    private void DrawPie(Rectangle r, Texture2D texture, Color tint, float amount)
    {
        int n = PiePoints(r.X, r.Y, r.Width, r.Height, amount, pie);
        var centre = new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
        // Quads with the last corner doubled, as raylib draws its own triangles: a change of draw mode would
        // start a new batch entry with the default texture and lose this one.
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i + 1 < n; i++)
        {
            // The points run clockwise on screen; raylib keeps counter-clockwise faces, so each goes backwards.
            Vertex(centre);
            Vertex(pie[i + 1]);
            Vertex(pie[i]);
            Vertex(pie[i]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 p)
        {
            Rlgl.TexCoord2f((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private void DrawText(in UiDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0f || c.Color.A <= 0f)
            return;
        var font = fonts.FontFor(c.Bold);
        var tint = SceneRenderer.ToRl(c.Color);
        float size = c.FontSize;
        float spacing = fonts.Spacing(size, c.Bold);
        string text = c.Text;
        int lines = 1;
        foreach (char ch in text)
        {
            if (ch == '\n')
                lines++;
        }
        float blockHeight = size + ((lines - 1) * size * UiFonts.LineSpacing);
        float y = c.Align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => c.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => c.Y + c.Height - blockHeight,
            _ => c.Y + ((c.Height - blockHeight) * 0.5f),
        };
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n')
                continue;
            var line = text.AsSpan(start, i - start);
            float width = fonts.LineWidth(line, size, c.Bold);
            float x = c.Align switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => c.X,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => c.X + c.Width - width,
                _ => c.X + ((c.Width - width) * 0.5f),
            };
            // Whole pixels keep the glyphs sharp.
            DrawLine(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, tint);
            y += size * UiFonts.LineSpacing;
            start = i + 1;
        }
    }

    /// <summary>One line as code points, laid out as DrawTextEx does, with no string made for it.</summary>
    private static void DrawLine(Font font, ReadOnlySpan<char> line, Vector2 at, float size, float spacing, Color tint)
    {
        if (line.IsEmpty)
            return;
        Span<int> codepoints = line.Length <= 256 ? stackalloc int[line.Length] : new int[line.Length];
        int n = 0;
        foreach (var rune in line.EnumerateRunes())
            codepoints[n++] = rune.Value;
        fixed (int* p = codepoints)
            DrawTextCodepoints(font, p, n, at, size, spacing, tint);
    }

    private void PushClip(Rectangle r)
    {
        if (clips.Count > 0)
            r = Intersect(r, clips[^1]);
        clips.Add(r);
        Scissor(r);
    }

    private void PopClip()
    {
        if (clips.Count == 0)
            return;
        clips.RemoveAt(clips.Count - 1);
        if (clips.Count > 0)
            Scissor(clips[^1]);
        else
            EndScissorMode();
    }

    private static void Scissor(Rectangle r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.X + r.Width), y1 = (int)MathF.Ceiling(r.Y + r.Height);
        BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
