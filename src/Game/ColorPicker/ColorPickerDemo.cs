namespace CityDrive.Game.ColorPicking;

/// <summary>
/// The single-player paint applier: paints the car body's material (the material itself, so every part drawn with
/// it) with the applied colour every frame, adopts and stores a submitted colour under "color" and saves the store
/// at once. Without a picker (the driving scene) it only paints the stored colour.
/// </summary>
public sealed class ColorPickerDemo : PaintApplier;
