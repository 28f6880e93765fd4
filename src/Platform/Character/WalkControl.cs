namespace CityDrive.Platform.Character;

/// <summary>
/// The controls the walking character and its camera read from the player's keys and pad buttons
/// (<see cref="ThirdPersonCharacter.Keys"/>, <see cref="FollowCamera.Keys"/>); the game's controls table says which of
/// its keys work each.
/// </summary>
public enum WalkControl
{
    Forward,
    Back,
    Left,
    Right,
    Run,
    LookLeft,
    LookRight,
}
