using Numora.Engine.Core;
using Numora.Engine.Text;
using Numora.Persistence;

namespace Numora.Common;

/// <summary>Puts the playing child's reading and motion choices into effect, as each screen loads and as they change.</summary>
public static class Reading
{
    public const string DyslexiaFontFile = "fonts/OpenDyslexic-Regular.otf";

    /// <summary>Extra room after each letter of the dyslexia font, in units of the font size.</summary>
    public const float DyslexiaLetterSpacing = 0.05f;

    public static void Apply(EngineApp app)
    {
        app.ReducedMotion = ReadingChoices.ReducedMotion;
        app.MinimumFontSize = ReadingChoices.LargeText ? ReadingChoices.LargeTextSize : 0;
        app.Typeface = ReadingChoices.DyslexiaFont ? DyslexiaFace(app) : null;
    }

    private static readonly Dictionary<string, Typeface?> Faces = new();

    // Read once per file; a file that will not read leaves the game's own font, with a line in the log.
    private static Typeface? DyslexiaFace(EngineApp app)
    {
        if (app.Resources.Resolve(DyslexiaFontFile) is not string path)
        {
            app.Log.Warn($"the dyslexia font {DyslexiaFontFile} is not among the game's resources");
            return null;
        }
        lock (Faces)
        {
            if (Faces.TryGetValue(path, out var known)) return known;
            var metrics = TrueTypeMetrics.Load(path, out var problem);
            if (metrics == null) app.Log.Warn($"the dyslexia font cannot be used: {problem}");
            var face = metrics == null ? null : new Typeface(path, metrics, DyslexiaLetterSpacing);
            Faces[path] = face;
            return face;
        }
    }
}
