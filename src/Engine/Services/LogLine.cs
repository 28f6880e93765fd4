namespace CityDrive.Engine.Services;

/// <summary>One line kept by a <see cref="MemoryLog"/>.</summary>
public readonly record struct LogLine(string Text, bool IsError);
