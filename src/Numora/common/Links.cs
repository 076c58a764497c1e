using Numora.Engine.Core;
using Numora.Foundation;

namespace Numora.Common;

/// <summary>
/// Opening a web page for the player, once a grown-up has answered the grown-ups' question. When the machine
/// cannot open it (no browser, no link handler), the address shows in an alert with a button that copies it, so
/// a grown-up can open it another way.
/// </summary>
public static class Links
{
    public static string CannotOpenTitle => Texts.Get("Link.CannotOpen.Title");
    public static string CopyButton => Texts.Get("Link.Copy");
    public static string OkButton => Texts.Get("Button.OK");

    public static string CopiedTitle => Texts.Get("Link.Copied.Title");
    public static string CopiedMessage => Texts.Get("Link.Copied.Message");

    public static string CannotOpenMessage(string url) => Texts.Format("Link.CannotOpen.Message", LinesOf(url));

    /// <summary>Shown lines of an address are cut only after a "/", "?", "&amp;" or "=", never inside a word.</summary>
    public const int AddressLineLength = 30;

    /// <summary>An address in lines of at most <see cref="AddressLineLength"/> characters where it can be cut cleanly.</summary>
    public static string LinesOf(string url)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        int start = 0;
        for (int i = 0; i <= url.Length; i++)
        {
            if (i < url.Length && "/?&=".IndexOf(url[i]) < 0) continue;
            string piece = url[start..Math.Min(url.Length, i + 1)];
            start = i + 1;
            if (line.Length > 0 && line.Length + piece.Length > AddressLineLength)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            line.Append(piece);
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Opens the link configured under this key (a <see cref="ShellConfig"/> key, with its default when the
    /// configuration has none). A key with no address at all is logged, never opened.
    /// <paramref name="grownUpAnswered"/> is for a prompt that was itself behind the gate.
    /// </summary>
    public static void OpenConfigured(EngineApp app, string key, bool grownUpAnswered = false)
    {
        string url = ShellConfig.Address(app, key);
        if (url.Length == 0)
        {
            app.Log.Warn($"no link configured under '{key}'");
            return;
        }
        Open(app, url, grownUpAnswered);
    }

    /// <summary>
    /// Asks the grown-ups first (unless they just answered), then hands the link to the machine and goes on at
    /// once; when the machine reports (a frame or more later) that it could not open it, the player is told there.
    /// </summary>
    public static void Open(EngineApp app, string url, bool grownUpAnswered = false)
    {
        if (grownUpAnswered) OpenNow(app, url);
        else GrownUps.Ask(app, () => OpenNow(app, url));
    }

    private static void OpenNow(EngineApp app, string url)
    {
        var opened = app.Services.OpenUrlAsync(url);
        app.Scheduler.WhenDone("open link " + url, opened, () =>
        {
            if (opened.IsCompletedSuccessfully && opened.Result) return;
            app.Log.Warn($"link '{url}' could not be opened; its address is shown to copy");
            app.Alerts.Show(CannotOpenTitle, CannotOpenMessage(url), Texts.Button("Link.Copy"), Texts.Button("Button.OK"), answer =>
            {
                if (answer != CopyButton) return;
                app.Clipboard.SetText(url);
                app.Alerts.Show(CopiedTitle, CopiedMessage, Texts.Button("Button.OK"));
            });
        });
    }
}
