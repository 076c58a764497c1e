using Numora.Engine.Core;
using Numora.Persistence;

namespace Numora.Common;

/// <summary>Puts the playing child's reading and motion choices into effect, as each screen loads and as they change.</summary>
public static class Reading
{
    public static void Apply(EngineApp app)
    {
        app.ReducedMotion = ReadingChoices.ReducedMotion;
        app.MinimumFontSize = ReadingChoices.LargeText ? ReadingChoices.LargeTextSize : 0;
    }
}
