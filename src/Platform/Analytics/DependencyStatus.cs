namespace CityDrive.Platform.Analytics;

/// <summary>The answer of the analytics dependency check; only <see cref="Available"/> lets analytics start.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}
