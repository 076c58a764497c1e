using System.Collections.Concurrent;
using System.Diagnostics;
using Numora.Engine.Core;

namespace Numora.Engine.Audio;

/// <summary>
/// Speaks text through the espeak-ng program when it is installed: the program renders a WAV to its output on a
/// worker thread, and the next frame hands it to the game's audio, so speaking never holds up a frame. A newer
/// line replaces one still being rendered or playing. Lines that come back (a repeated question, "Right!", a tile's
/// number) are kept rendered, the last <see cref="CacheSize"/> of them, and play from the next frame without the
/// program. Without the program nothing is spoken and <see cref="IsAvailable"/> says so.
/// </summary>
public sealed class Speech : IDisposable
{
    public const string Program = "espeak-ng";
    public const string InstallHint = "Reading aloud needs espeak-ng: install the espeak-ng package.";
    private static readonly TimeSpan RenderLimit = TimeSpan.FromSeconds(10);

    private readonly EngineApp _app;
    private readonly ConcurrentQueue<(int Generation, string Text, byte[]? Wav, string? Error)> _done = new();
    private string _executable = Program;
    private bool? _available;
    private int _generation;
    private Process? _running;
    private readonly object _lock = new();
    public const int CacheSize = 128;
    // Rendered lines by text; the order list keeps the most recently used last.
    private readonly Dictionary<string, byte[]> _cache = new();
    private readonly LinkedList<string> _cacheOrder = new();
    private int _playing;

    internal Speech(EngineApp app) => _app = app;

    /// <summary>The program to run: a name looked up on the PATH, or a path.</summary>
    public string Executable
    {
        get => _executable;
        set { _executable = value; _available = null; }
    }

    public bool IsAvailable => _available ??= Find(_executable) != null;

    /// <summary>The espeak-ng voice, a language code: "en", "es".</summary>
    public string Voice
    {
        get => _voice;
        // What was rendered in one voice is not what the other says.
        set { if (value == _voice) return; _voice = value; _cache.Clear(); _cacheOrder.Clear(); }
    }
    private string _voice = "en";

    /// <summary>The last line handed to the audio, for what the player heard.</summary>
    public string? LastSpoken { get; private set; }

    /// <summary>Lines asked for and not yet played (or dropped).</summary>
    public int Pending { get; private set; }

    public void Say(string text)
    {
        if (string.IsNullOrWhiteSpace(text) || !IsAvailable) return;
        string program = Find(_executable)!;
        int generation = Interlocked.Increment(ref _generation);
        Pending++;
        lock (_lock) Stop(_running);
        if (Cached(text) is byte[] wav) { _done.Enqueue((generation, text, wav, null)); return; }
        string voice = _voice;
        // Rendering waits on the program for its whole run: on a thread of its own, so a busy pool never holds a line back.
        Task.Factory.StartNew(() => _done.Enqueue(Render(program, voice, text, generation)),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>How many lines were played from the cache, for the benchmark.</summary>
    public int CacheHits { get; private set; }

    private byte[]? Cached(string text)
    {
        if (!_cache.TryGetValue(text, out var wav)) return null;
        _cacheOrder.Remove(text);
        _cacheOrder.AddLast(text);
        CacheHits++;
        return wav;
    }

    private void Keep(string text, byte[] wav)
    {
        if (_cache.ContainsKey(text)) return;
        _cache[text] = wav;
        _cacheOrder.AddLast(text);
        if (_cacheOrder.Count <= CacheSize) return;
        _cache.Remove(_cacheOrder.First!.Value);
        _cacheOrder.RemoveFirst();
    }

    /// <summary>On the main thread, each frame: plays what has been rendered.</summary>
    internal void Update()
    {
        while (_done.TryDequeue(out var line))
        {
            Pending--;
            if (line.Error != null) { _app.Log.Warn($"speech '{line.Text}': {line.Error}"); continue; }
            if (line.Generation != Volatile.Read(ref _generation) || line.Wav == null) continue;
            LastSpoken = line.Text;
            Keep(line.Text, line.Wav);
            // A newer line cuts the one still playing: two voices at once are heard as neither.
            if (_playing != 0) _app.Audio.Stop(_playing);
            _playing = _app.Audio.PlayWav("speech: " + line.Text, line.Wav, 1f);
        }
    }

    private (int, string, byte[]?, string?) Render(string program, string voice, string text, int generation)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Arguments as a list: the text never passes through a shell.
        foreach (var a in new[] { "--stdout", "-v", voice, "-s", "140", "--", text }) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process == null) return (generation, text, null, "could not start " + program);
            lock (_lock) _running = process;
            var errors = process.StandardError.ReadToEndAsync();
            using var wav = new MemoryStream();
            var copy = process.StandardOutput.BaseStream.CopyToAsync(wav);
            if (!copy.Wait(RenderLimit)) { Stop(process); return (generation, text, null, "took too long"); }
            process.WaitForExit();
            lock (_lock) if (_running == process) _running = null;
            if (generation != Volatile.Read(ref _generation)) return (generation, text, null, null);
            if (process.ExitCode != 0) return (generation, text, null, $"{program} exited with {process.ExitCode}: {errors.Result.Trim()}");
            var bytes = wav.ToArray();
            return FixSizes(bytes) ? (generation, text, bytes, null) : (generation, text, null, "the output is not a WAV file");
        }
        catch (Exception e)
        {
            // On a worker thread nothing else would hear of it: whatever went wrong becomes the line's logged outcome.
            return (generation, text, null, e.GetBaseException().Message);
        }
    }

    private static void Stop(Process? process)
    {
        try { if (process is { HasExited: false }) process.Kill(); }
        catch (InvalidOperationException) { }
    }

    /// <summary>
    /// Written to a pipe, the WAV's sizes are placeholders; sets them to what arrived. False when it is no RIFF/WAVE
    /// with a data chunk.
    /// </summary>
    public static bool FixSizes(byte[] wav)
    {
        if (wav.Length < 12 || wav[0] != 'R' || wav[1] != 'I' || wav[2] != 'F' || wav[3] != 'F' || wav[8] != 'W' || wav[9] != 'A') return false;
        BitConverter.TryWriteBytes(wav.AsSpan(4), wav.Length - 8);
        int at = 12;
        while (at + 8 <= wav.Length)
        {
            int size = BitConverter.ToInt32(wav, at + 4);
            if (wav[at] == 'd' && wav[at + 1] == 'a' && wav[at + 2] == 't' && wav[at + 3] == 'a')
            {
                BitConverter.TryWriteBytes(wav.AsSpan(at + 4), wav.Length - at - 8);
                return true;
            }
            if (size < 0 || at + 8 + size > wav.Length) return false;
            at += 8 + size + (size & 1);
        }
        return false;
    }

    private static string? Find(string program)
    {
        if (program.Contains(Path.DirectorySeparatorChar)) return File.Exists(program) ? program : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        Interlocked.Increment(ref _generation);
        lock (_lock) Stop(_running);
    }
}
