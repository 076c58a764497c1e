using System.Globalization;
using Numora.Engine.Core;
using Numora.Engine.Input;

namespace Numora.Engine.Hosting;

/// <summary>
/// Runs a list of steps against the game, one a line: wait SECONDS, tap NAME, tap-if-shown NAME, back, key NAME, type TEXT,
/// expect-scene NAME, expect-text NAME TEXT, expect-visible NAME, expect-hidden NAME, shot FILE.png, quit.
/// Blank lines and lines starting with # are skipped. The first step that does not hold stops the run.
/// </summary>
public sealed class ScriptRunner
{
    private readonly EngineApp _app;
    private readonly List<(int Line, string Text)> _steps = new();
    private int _next;
    private float _waitUntil = -1;

    public ScriptRunner(EngineApp app, string scriptText)
    {
        _app = app;
        var lines = scriptText.Replace("\r", "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var t = lines[i].Trim();
            if (t.Length > 0 && !t.StartsWith('#')) _steps.Add((i + 1, t));
        }
    }

    public bool Failed { get; private set; }
    public string? FailureMessage { get; private set; }
    public bool Finished { get; private set; }
    public Action<string> Output { get; set; } = Console.Error.WriteLine;

    /// <summary>Runs the steps that are due after a frame; false when the run is over.</summary>
    public bool AfterFrame(IFrontend frontend)
    {
        if (Finished) return false;
        if (_waitUntil >= 0)
        {
            if (_app.Time.UnscaledTime < _waitUntil) return true;
            _waitUntil = -1;
        }
        while (_next < _steps.Count)
        {
            var (line, text) = _steps[_next++];
            string? error;
            try { error = Run(text, frontend); }
            catch (Exception e) { error = e.Message; }
            if (error != null)
            {
                Failed = true;
                Finished = true;
                FailureMessage = $"script line {line} '{text}' failed: {error}";
                Output(FailureMessage);
                return false;
            }
            if (_waitUntil >= 0 || text == "quit")
            {
                if (text == "quit") { Finished = true; return false; }
                return true;
            }
            // Let the game react to a tap or key before the next step looks at it.
            if (text.StartsWith("tap ") || text == "back" || text.StartsWith("key ") || text.StartsWith("type ")) return true;
        }
        Finished = true;
        return false;
    }

    private string? Run(string step, IFrontend frontend)
    {
        int space = step.IndexOf(' ');
        string verb = space < 0 ? step : step[..space];
        string rest = space < 0 ? "" : step[(space + 1)..].Trim();
        switch (verb)
        {
            case "wait":
                if (!float.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0) return $"'{rest}' is not a number of seconds";
                _waitUntil = _app.Time.UnscaledTime + s;
                return null;
            case "tap-if-shown":
            {
                // For steps that depend on earlier runs (a first-start notice, an advert): absent or hidden is fine.
                var go = ObjectLocator.Find(_app, rest);
                if (go == null || !go.ActiveInHierarchy) return null;
                var area = ObjectLocator.TouchAreaOf(go);
                if (area == null || _app.Input.HitTest(area.gameObject.WorldPosition) != area) return null;
                _app.Input.Tap(area.gameObject.WorldPosition);
                return null;
            }
            case "tap":
            {
                var go = ObjectLocator.Find(_app, rest);
                if (go == null) return $"no object '{rest}'";
                if (!go.ActiveInHierarchy) return $"'{rest}' is not active";
                var area = ObjectLocator.TouchAreaOf(go);
                if (area == null) return $"'{rest}' has nothing to tap";
                var at = area.gameObject.WorldPosition;
                var hit = _app.Input.HitTest(at);
                if (hit != area) return $"'{rest}' is covered by '{hit?.gameObject.Path ?? "nothing"}'";
                _app.Input.Tap(at);
                return null;
            }
            case "back": _app.Input.PressBack(); return null;
            case "key":
                if (!KeyNames.TryParse(rest, out var key)) return $"no key named '{rest}'";
                _app.Input.PressKey(key);
                return null;
            case "type": _app.Input.TypeText(Unquote(rest)); return null;
            case "expect-scene":
                return _app.Scenes.ActiveSceneName == rest ? null : $"the scene is '{_app.Scenes.ActiveSceneName}'";
            case "expect-text":
            {
                int sp = rest.IndexOf(' ');
                string name = sp < 0 ? rest : rest[..sp];
                string expected = sp < 0 ? "" : Unquote(rest[(sp + 1)..]);
                var go = ObjectLocator.Find(_app, name);
                if (go == null) return $"no object '{name}'";
                var label = ObjectLocator.LabelOf(go);
                if (label == null) return $"'{name}' has no label";
                return label.Text == expected ? null : $"'{name}' shows \"{label.Text}\", not \"{expected}\"";
            }
            case "expect-visible":
            {
                var go = ObjectLocator.Find(_app, rest);
                return go != null && ObjectLocator.IsVisible(go) ? null : $"'{rest}' is not visible";
            }
            case "expect-hidden":
            {
                var go = ObjectLocator.Find(_app, rest);
                return go == null || !ObjectLocator.IsVisible(go) ? null : $"'{rest}' is visible";
            }
            case "shot":
                if (rest.Length == 0) return "shot needs a file name";
                if (!frontend.SaveScreenshot(rest)) Output($"shot {rest}: no window to capture (headless)");
                return null;
            case "quit": return null;
            default: return $"unknown step '{verb}'";
        }
    }

    private static string Unquote(string s) => s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;
}
