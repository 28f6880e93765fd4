namespace CityDrive.Engine.UI;

/// <summary>Routes this frame's pointer and keyboard input to the UI widgets of the loaded scene.</summary>
public sealed class UiSystem
{
    private readonly GameRuntime runtime;

    internal UiSystem(GameRuntime runtime) => this.runtime = runtime;

    internal GameRuntime Runtime => runtime;

    /// <summary>Runs once per frame after input was read, before physics and frame calls.</summary>
    internal void Update()
    {
    }
}
