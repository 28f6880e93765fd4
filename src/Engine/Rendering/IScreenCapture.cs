namespace CityDrive.Engine.Rendering;

/// <summary>Copies the drawn screen into an image; read it at the end of a frame, after drawing.</summary>
public interface IScreenCapture
{
    /// <summary>The last drawn frame, or null where nothing draws (headless).</summary>
    Texture? Capture();
}
