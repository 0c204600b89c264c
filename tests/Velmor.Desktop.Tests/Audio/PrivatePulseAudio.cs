using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velmor.Desktop.Tests.Audio;

/// <summary>
/// A PulseAudio server of our own with one null sink, in a private 0700 runtime folder, so a test
/// can play through the real audio device path and record what came out of the sink's monitor.
/// Everything it starts is stopped by process id when it is disposed.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PrivatePulseAudio : IDisposable
{
    private const int SigTerm = 15;
    private readonly Process _server;
    private readonly string? _previousServerEnv;
    private readonly bool _forThisProcess;

    public string RuntimeDir { get; }
    public string Socket => Path.Combine(RuntimeDir, "pulse", "native");
    public string ServerAddress => "unix:" + Socket;

    /// <param name="forThisProcess">
    /// Also point this test process's own sound library at the server (a process-wide setting, for
    /// tests that play in-process); programs started by a test get the address in their environment.
    /// </param>
    public PrivatePulseAudio(bool forThisProcess = false)
    {
        RuntimeDir = Directory.CreateTempSubdirectory("velmor-pulse-").FullName;
        File.SetUnixFileMode(RuntimeDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var psi = new ProcessStartInfo(FindProgram("pulseaudio")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no",
                     "--load=module-native-protocol-unix auth-anonymous=1",
                     "--load=module-null-sink sink_name=nullsink",
                 }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = RuntimeDir;
        psi.Environment["HOME"] = RuntimeDir; // keeps its cookie and state out of the real home
        _server = Process.Start(psi)!;
        _server.OutputDataReceived += (_, _) => { };
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        if (!WaitFor(() => File.Exists(Socket) || _server.HasExited, TimeSpan.FromSeconds(10)) || _server.HasExited)
        {
            Dispose();
            throw new InvalidOperationException("the private PulseAudio server did not come up");
        }
        // The sound library inside this process reads the server address from the native environment.
        _forThisProcess = forThisProcess;
        if (!forThisProcess) return;
        _previousServerEnv = Environment.GetEnvironmentVariable("PULSE_SERVER");
        setenv("PULSE_SERVER", ServerAddress, 1);
    }

    /// <summary>Records the null sink's monitor (16-bit stereo at 44.1 kHz) until the returned recording is stopped.</summary>
    public Recording Record(string file)
    {
        var psi = new ProcessStartInfo(FindProgram("parecord")!) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "--raw", "--format=s16le", "--rate=44100", "--channels=2", "--latency-msec=20", "-d", "nullsink.monitor", file })
            psi.ArgumentList.Add(a);
        psi.Environment["PULSE_SERVER"] = ServerAddress;
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // The monitor delivers silence continuously, so the file grows as soon as recording runs.
        if (!WaitFor(() => p.HasExited || (File.Exists(file) && new FileInfo(file).Length > 0), TimeSpan.FromSeconds(5)) || p.HasExited)
        {
            Stop(p);
            throw new InvalidOperationException("parecord did not start recording");
        }
        return new Recording(p, file);
    }

    /// <summary>A raw recording (16-bit stereo, as parecord writes it) as left and right channels of floats.</summary>
    public static (float[] Left, float[] Right) ReadRaw(string file)
    {
        var bytes = File.ReadAllBytes(file);
        int frames = bytes.Length / 4;
        var l = new float[frames];
        var r = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            l[i] = BitConverter.ToInt16(bytes, i * 4) / 32768f;
            r[i] = BitConverter.ToInt16(bytes, i * 4 + 2) / 32768f;
        }
        return (l, r);
    }

    public sealed class Recording
    {
        private readonly Process _process;
        private readonly string _file;
        internal Recording(Process process, string file) { _process = process; _file = file; }

        /// <summary>Stops recording and returns the left and right channels as floats.</summary>
        public (float[] Left, float[] Right) Stop()
        {
            PrivatePulseAudio.Stop(_process);
            return ReadRaw(_file);
        }
    }

    public void Dispose()
    {
        if (_forThisProcess)
        {
            if (_previousServerEnv == null) unsetenv("PULSE_SERVER");
            else setenv("PULSE_SERVER", _previousServerEnv, 1);
        }
        Stop(_server);
        try { Directory.Delete(RuntimeDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Asks a process we started to end (SIGTERM, so it flushes), then waits; kills it by id if it does not.</summary>
    private static void Stop(Process p)
    {
        if (!p.HasExited)
        {
            kill(p.Id, SigTerm);
            if (!p.WaitForExit(5000)) p.Kill();
        }
        p.WaitForExit();
        p.Dispose();
    }

    public static string? FindProgram(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Polls a condition set by another process (the server's socket, a recording file).</summary>
    private static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (condition()) return true;
            Thread.Sleep(20);
        }
        return condition();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
