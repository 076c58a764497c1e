using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Numora.WindowTools;

/// <summary>
/// "close [ROUNDS]": how long the game takes from its window being closed (the close button's message, as a
/// desktop sends it) to the end of its process, the whole quit path included (store flushed, window gone,
/// online services let go). Beside it, a bare raylib window closed the same way, in the same run. Medians
/// and worst of each are printed; nothing is asserted. Run under a display with no window manager of its own
/// (xvfb-run -a).
/// </summary>
internal static class WindowClose
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 5;
        using var x = X11.Open() ?? throw new InvalidOperationException("no X display (run under xvfb-run -a)");
        var cases = new (string Name, Func<string, Sample> Start)[]
        {
            ("bare raylib window", dir => Bare(dir)),
            ("game, home screen", dir => Game(dir, "SplashScene", online: false)),
            ("game, online screen, services up", dir => Game(dir, "OnLineModeScene", online: true)),
        };
        var times = cases.ToDictionary(c => c.Name, _ => new List<double>());
        int failures = 0;
        for (int round = 1; round <= rounds; round++)
        {
            foreach (var (name, start) in cases)
            {
                string dir = Directory.CreateTempSubdirectory("numora-close-").FullName;
                using var sample = start(dir);
                try
                {
                    var window = x.WaitForWindowOf(sample.Process, TimeSpan.FromSeconds(30));
                    if (window == 0 || !sample.WaitReady(TimeSpan.FromSeconds(30))) { failures++; Console.WriteLine($"{name}: never ready"); continue; }
                    Thread.Sleep(1000); // settled: the entrance has played, the services answered
                    var clock = Stopwatch.StartNew();
                    x.AskToClose(window);
                    bool ended = sample.Process.WaitForExit(TimeSpan.FromSeconds(20));
                    double ms = clock.Elapsed.TotalMilliseconds;
                    string? problem = !ended ? "did not end within 20 s" : sample.Problem();
                    if (problem != null) { failures++; Console.WriteLine($"{name}, round {round}: {problem}"); continue; }
                    times[name].Add(ms);
                    Console.WriteLine($"{name}, round {round}: {ms:F0} ms");
                }
                finally
                {
                    if (!sample.Process.HasExited) sample.Process.Kill(entireProcessTree: true);
                    try { Directory.Delete(dir, true); } catch (IOException) { }
                }
            }
        }
        Console.WriteLine($"window closed to process exit, {rounds} rounds:");
        foreach (var (name, list) in times)
        {
            list.Sort();
            Console.WriteLine(list.Count == 0 ? $"  {name,-36} no sample"
                : $"  {name,-36} median {list[list.Count / 2],6:F0} ms, worst {list[^1],6:F0} ms");
        }
        return failures == 0 ? 0 : 1;
    }

    private sealed class Sample(Process process, Func<bool> ready, Func<string?> problem) : IDisposable
    {
        public Process Process { get; } = process;
        public Func<string?> Problem { get; } = problem;

        public bool WaitReady(TimeSpan limit)
        {
            var until = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
            while (!ready())
            {
                if (Process.HasExited || Stopwatch.GetTimestamp() > until) return false;
                Thread.Sleep(20);
            }
            return true;
        }

        public void Dispose() => Process.Dispose();
    }

    private static Process Launch(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static Sample Bare(string dir)
    {
        string marker = Path.Combine(dir, "first.png");
        var p = Launch(Path.Combine(AppContext.BaseDirectory, "Numora.WindowTools.dll"), "bare-idle", marker, "120");
        return new Sample(p, () => File.Exists(marker), () => p.ExitCode == 0 ? null : $"exit {p.ExitCode}");
    }

    private static Sample Game(string dir, string scene, bool online)
    {
        int port = FreePort();
        string script = Path.Combine(dir, "endless.txt");
        File.WriteAllText(script, string.Concat(Enumerable.Repeat("wait 1000000\n", 100)));
        string log = Path.Combine(dir, "data", "logs", "numora.log");
        var p = Launch(Path.Combine(AppContext.BaseDirectory, "Numora.dll"), "--data-dir", Path.Combine(dir, "data"), "--mute",
            "--server", $"http://127.0.0.1:{port}", "--StartScene=" + scene, "--Online:EmbeddedIdleSeconds=1", "--script", script);
        string Log() { try { using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite); return new StreamReader(s).ReadToEnd(); } catch (IOException) { return ""; } }
        bool Ready() => Log().Contains($"scene '{scene}' loaded", StringComparison.Ordinal) && (!online || Answers(port));
        string? Problem()
        {
            string text = Log();
            if (p.ExitCode != 0) return $"exit {p.ExitCode}";
            if (!text.Contains("INFO quit", StringComparison.Ordinal)) return "no quit in the log";
            return text.Contains("did not stop within", StringComparison.Ordinal) ? "the online services outlasted the quit budget" : null;
        }
        return new Sample(p, Ready, Problem);
    }

    private static bool Answers(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Just enough of Xlib to find a process's window, see what it shows and send it the close button's message.</summary>
    internal sealed class X11 : IDisposable
    {
        private const string Lib = "libX11.so.6";
        private readonly IntPtr _display;
        private readonly nint _root, _pidAtom, _protocols, _delete;

        private X11(IntPtr display)
        {
            _display = display;
            _root = XDefaultRootWindow(display);
            _pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
            _protocols = XInternAtom(display, "WM_PROTOCOLS", 0);
            _delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);
        }

        // A window read back before it is mapped is an X error, which by default ends the process.
        private static readonly XErrorHandler IgnoreErrors = (_, _) => 0;

        /// <summary>The display, tried for a few seconds: a virtual one started just before may not answer yet.</summary>
        public static X11? Open()
        {
            XSetErrorHandler(IgnoreErrors);
            for (int attempt = 0; attempt < 50; attempt++)
            {
                var display = XOpenDisplay(null);
                if (display != IntPtr.Zero) return new X11(display);
                Thread.Sleep(100);
            }
            return null;
        }

        /// <summary>The top-level window that carries the process's id; 0 when none shows within the limit.</summary>
        public nint WaitForWindowOf(Process process, TimeSpan limit, int pollMs = 50)
        {
            var until = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < until && !process.HasExited)
            {
                foreach (var w in TopLevel())
                    if (PidOf(w) == process.Id) return w;
                Thread.Sleep(pollMs);
            }
            return 0;
        }

        /// <summary>
        /// A few pixels across the window, read back from the server: before its first frame a new window shows
        /// what lay beneath it (black, or the root's black and white weave), so colour means a frame was drawn.
        /// </summary>
        public bool ShowsColour(nint window)
        {
            var image = XGetImage(_display, window, 0, 0, 64, 64, ulong.MaxValue, 2 /* ZPixmap */);
            if (image == IntPtr.Zero) return false;
            try
            {
                for (int y = 4; y < 64; y += 12)
                    for (int x = 4; x < 64; x += 12)
                        if ((XGetPixel(image, x, y) & 0xFFFFFF) is not (0 or 0xFFFFFF)) return true;
                return false;
            }
            finally { XDestroyImage(image); }
        }

        private List<nint> TopLevel()
        {
            var found = new List<nint>();
            if (XQueryTree(_display, _root, out _, out _, out var children, out uint count) == 0) return found;
            for (int i = 0; i < count; i++) found.Add(Marshal.ReadIntPtr(children, i * IntPtr.Size));
            if (children != IntPtr.Zero) XFree(children);
            return found;
        }

        private long PidOf(nint window)
        {
            const nint cardinal = 6;
            if (XGetWindowProperty(_display, window, _pidAtom, 0, 1, 0, cardinal, out _, out int format, out ulong items, out _, out var data) != 0) return -1;
            try { return format == 32 && items == 1 ? Marshal.ReadInt64(data) : -1; }
            finally { if (data != IntPtr.Zero) XFree(data); }
        }

        /// <summary>What a desktop sends when the close button is pressed: a WM_DELETE_WINDOW client message.</summary>
        public void AskToClose(nint window)
        {
            // An XClientMessageEvent in the 24 longs of an XEvent: type, serial, send_event, display, window,
            // message_type, format, then the data's longs.
            var ev = new long[24];
            ev[0] = 33; // ClientMessage
            ev[2] = 1;
            ev[4] = window;
            ev[5] = _protocols;
            ev[6] = 32;
            ev[7] = _delete;
            ev[8] = 0; // CurrentTime
            XSendEvent(_display, window, 0, 0, ev);
            XFlush(_display);
        }

        public void Dispose() => XCloseDisplay(_display);

        [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string? name);
        [DllImport(Lib)] private static extern nint XDefaultRootWindow(IntPtr display);
        [DllImport(Lib)] private static extern nint XInternAtom(IntPtr display, string name, int onlyIfExists);
        [DllImport(Lib)] private static extern int XQueryTree(IntPtr display, nint window, out nint root, out nint parent, out IntPtr children, out uint count);
        [DllImport(Lib)]
        private static extern int XGetWindowProperty(IntPtr display, nint window, nint property, long offset, long length, int delete, nint type,
            out nint actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
        [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, nint window, int propagate, long mask, long[] ev);
        [DllImport(Lib)] private static extern int XFlush(IntPtr display);
        [DllImport(Lib)] private static extern int XFree(IntPtr data);
        [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
        private delegate int XErrorHandler(IntPtr display, IntPtr error);
        [DllImport(Lib)] private static extern IntPtr XSetErrorHandler(XErrorHandler handler);
        [DllImport(Lib)] private static extern IntPtr XGetImage(IntPtr display, nint drawable, int x, int y, uint width, uint height, ulong planes, int format);
        [DllImport(Lib)] private static extern ulong XGetPixel(IntPtr image, int x, int y);
        [DllImport(Lib)] private static extern int XDestroyImage(IntPtr image);
    }
}
