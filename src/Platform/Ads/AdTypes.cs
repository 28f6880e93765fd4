namespace CityDrive.Platform.Ads;

/// <summary>An advert request; the default request asks for any advert of the unit.</summary>
public sealed class AdRequest
{
}

/// <summary>Why an advert could not be loaded or shown.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int InternalErrorCode = 0;
    public const int InvalidRequestCode = 1;
    public const int NoFillCode = 3;
    public const int AlreadyUsedCode = 4;
    public const int NotReadyCode = 5;

    public static AdError NoFill { get; } = new(NoFillCode, "No fill: no advert is available for this request.");

    public string GetMessage() => Message;

    public override string ToString() => $"Code: {Code}, Message: {Message}";
}

/// <summary>What an advert earned (the local network earns nothing, so it never reports one).</summary>
public readonly record struct AdValue(long ValueMicros, string CurrencyCode);

/// <summary>Size of a banner in canvas units (1920×1080 reference).</summary>
public readonly record struct AdSize(float Width, float Height)
{
    /// <summary>The standard banner strip, scaled to the reference canvas.</summary>
    public static AdSize Banner { get; } = new(960f, 150f);
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
}
