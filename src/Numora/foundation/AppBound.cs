using Numora.Engine.Core;

namespace Numora.Foundation;

/// <summary>
/// Holds one game-wide object per running app, in the app's <see cref="GameContext"/>: a fresh app starts
/// from nothing and two apps in one process (two devices in a test) never share state.
/// </summary>
public sealed class AppBound<T> : Bound<T> where T : class
{
    protected override Slots? Here => GameContext.Current?.Slots;

    /// <summary>The app of this flow of work, or null in a process that has none (tools).</summary>
    public static EngineApp? CurrentApp => (EngineApp?)EngineApp.Current;
}
