namespace Numora.Engine.Raylib;

/// <summary>Thrown when no window can be opened, e.g. with no display.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
