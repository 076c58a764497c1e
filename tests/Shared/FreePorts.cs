using System.Net;
using System.Net.Sockets;

namespace Numora.Testing;

/// <summary>
/// Ports for the servers the tests start. A port found by binding port 0 and closing it again is a race: the
/// kernel hands the same number to the next bind(0) or outgoing connection, in this process or in another test
/// assembly running beside it. These ports come from just below the kernel's ephemeral range, which it never
/// hands out by itself, and each is claimed with a lock file held until the process ends, so no two processes
/// (nor two calls in one) get the same port during a run.
/// </summary>
internal static class FreePorts
{
    private const int Span = 10000;
    private static readonly List<FileStream> Held = [];
    private static int _next = -1;

    public static int Take()
    {
        var (low, high) = Range();
        var folder = Path.Combine(Path.GetTempPath(), "numora-ports-" + Environment.UserName);
        Directory.CreateDirectory(folder);
        lock (Held)
        {
            // Each process starts at its own place in the range so parallel runs rarely try the same locks.
            if (_next < 0) _next = low + Environment.ProcessId * 97 % (high - low);
            for (int tried = 0; tried < high - low; tried++)
            {
                int port = _next;
                _next = _next + 1 >= high ? low : _next + 1;
                FileStream claim;
                try
                {
                    // FileShare.None takes an exclusive flock that is gone with the process, however it ends.
                    claim = new FileStream(Path.Combine(folder, port.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                        FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                }
                catch (IOException)
                {
                    continue; // another process of this run has it
                }
                if (!Bindable(port))
                {
                    claim.Dispose(); // a program outside the tests listens there
                    continue;
                }
                Held.Add(claim);
                return port;
            }
        }
        throw new InvalidOperationException($"no free port left between {low} and {high}");
    }

    /// <summary>The ports below the kernel's ephemeral range (/proc/sys/net/ipv4/ip_local_port_range).</summary>
    private static (int Low, int High) Range()
    {
        int ephemeral = 32768;
        try
        {
            var fields = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length > 0 && int.TryParse(fields[0], out var first) && first > Span + 1024) ephemeral = first;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (ephemeral - Span, ephemeral);
    }

    private static bool Bindable(int port)
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            probe.Bind(new IPEndPoint(IPAddress.Any, port));
            probe.Listen();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
