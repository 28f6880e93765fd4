using CityDrive.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CityDrive.Desktop.Rendering;

/// <summary>
/// Reads the frame drawn so far into an engine texture, on request only. Ask at the end of a frame (an
/// end-of-frame routine): the host has drawn the 3D view and the UI by then and has not yet presented it.
/// </summary>
internal sealed unsafe class RaylibScreenCapture : IScreenCapture
{
    public Texture? Capture()
    {
        // Shapes and text wait in raylib's batch until flushed; without this they would be missing.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            if (image.Width <= 0 || image.Height <= 0 || image.Data is null)
                return null;
            var texture = new Texture(image.Width, image.Height, "screen");
            // LoadImageFromScreen gives RGBA rows from the top, the engine texture's own layout.
            new ReadOnlySpan<byte>(image.Data, texture.Pixels.Length).CopyTo(texture.Pixels);
            texture.Changed();
            return texture;
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
