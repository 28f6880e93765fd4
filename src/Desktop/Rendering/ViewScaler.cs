using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CityDrive.Desktop.Rendering;

/// <summary>
/// Draws the 3D view at a share of the window's size and scales it up to the window, smoothly, before the UI is
/// drawn over it at full size. On a software GL the 3D view's cost goes with its pixels, so 0.85 saves about a
/// quarter of them and 0.75 over 40 %. At scale 1 the view is drawn straight into the window.
/// </summary>
internal sealed class ViewScaler : IDisposable
{
    private RenderTexture2D target;
    private bool drawing;

    /// <summary>Width and height the 3D view is drawn at for a window of <paramref name="width"/> by <paramref name="height"/>.</summary>
    public static (int Width, int Height) ViewSize(int width, int height, float scale) =>
        scale >= 0.999f ? (width, height) : (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));

    /// <summary>The size of the view being drawn (the window's at scale 1).</summary>
    public (int Width, int Height) Size { get; private set; }

    /// <summary>Starts the 3D view at <paramref name="scale"/> of the window (call after BeginDrawing).</summary>
    public void Begin(float scale)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        Size = ViewSize(w, h, scale);
        drawing = Size != (w, h);
        if (!drawing)
            return;
        if (target.Id == 0 || target.Texture.Width != Size.Width || target.Texture.Height != Size.Height)
        {
            Free();
            target = LoadRenderTexture(Size.Width, Size.Height);
            SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }
        BeginTextureMode(target);
    }

    /// <summary>Ends the 3D view and, if it was drawn smaller, scales it up over the whole window.</summary>
    public void End()
    {
        if (!drawing)
            return;
        EndTextureMode();
        drawing = false;
        // Render textures are stored bottom row first: a negative source height turns the picture upright.
        var source = new Rectangle(0f, 0f, target.Texture.Width, -target.Texture.Height);
        var dest = new Rectangle(0f, 0f, GetScreenWidth(), GetScreenHeight());
        // The view covers every pixel it is drawn over: no blending with what was there.
        Rlgl.DisableColorBlend();
        DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose() => Free();

    private void Free()
    {
        if (target.Id != 0)
            UnloadRenderTexture(target);
        target = default;
    }
}
