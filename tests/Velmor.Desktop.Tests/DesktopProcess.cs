/*
 * Launches the built desktop program through dotnet, or a whole command through xvfb-run, and
 * returns its exit code and captured output. Run and RunUnderXvfb only fill in the start info;
 * both then pass through Start, which prepares the environment and removes the scratch folder, and
 * WaitFor, which reads the streams and enforces the timeout. A non-zero exit code is handed back
 * for the caller to judge, while a timeout throws.
 */
using System.Diagnostics;

namespace Velmor.Desktop.Tests;

/// <summary>Runs the desktop executable (optionally under a virtual X screen) and collects what it printed.</summary>
public static class DesktopProcess
{
    public const string XvfbScreen = "-screen 0 1280x720x24";

    public sealed record Result(int ExitCode, string Output, string Error)
    {
        /// <summary>
        /// Standard error follows all of standard output, so the order of lines across the two
        /// streams is not the order they were printed in.
        /// </summary>
        public string All => Output + Error;
    }

    public static string RepoRoot
    {
        get
        {
            // Climbs from the test's output folder until a folder holds the solution file; Parent
            // is null at the drive's root, which ends the loop.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Velmor.slnx"))) return d.FullName;
            throw new InvalidOperationException("Velmor.slnx not found above the test folder");
        }
    }

    public static string ContentRoot => Path.Combine(RepoRoot, "content");
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "Velmor.Desktop.dll");

    public static bool HasXvfb => FindOnPath("xvfb-run") != null;
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // Combining an empty entry with the name would give a bare relative path and so search
            // the current directory.
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Runs the program directly. <paramref name="environment"/> entries with a null value are removed.</summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 60)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Start(psi, environment, timeoutSeconds);
    }

    /// <summary>Runs a command under xvfb-run on its own virtual 1280×720 screen.</summary>
    public static Result RunUnderXvfb(IEnumerable<string> command, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -a, xvfb-run picks a free display number, so parallel runs do not collide; -s hands
        // the next argument to the X server.
        psi.ArgumentList.Add("-a");
        psi.ArgumentList.Add("-s");
        psi.ArgumentList.Add(XvfbScreen);
        foreach (var a in command) psi.ArgumentList.Add(a);
        return Start(psi, environment, timeoutSeconds);
    }

    /// <summary>
    /// Gives the full command that RunUnderXvfb expects, whereas Run adds dotnet and the executable
    /// itself.
    /// </summary>
    public static IEnumerable<string> DesktopCommand(params string[] args)
    {
        yield return "dotnet";
        yield return Executable;
        foreach (var a in args) yield return a;
    }

    /// <summary>
    /// Starts the process and waits for it. Unless the caller names a settings folder, the program
    /// gets a scratch one of its own (deleted afterwards), so runs side by side never share the
    /// preferences or results file, and none touches the real user's.
    /// </summary>
    private static Result Start(ProcessStartInfo psi, IDictionary<string, string?>? environment, int timeoutSeconds)
    {
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        string? config = null;
        // A key present with a null value counts as named: no scratch folder is made, and the loop
        // below removes the variable.
        if (environment == null || !environment.ContainsKey("XDG_CONFIG_HOME"))
        {
            config = Directory.CreateTempSubdirectory("velmor-config-").FullName;
            psi.Environment["XDG_CONFIG_HOME"] = config;
        }
        if (environment != null)
            foreach (var kv in environment)
            {
                if (kv.Value == null) psi.Environment.Remove(kv.Key);
                else psi.Environment[kv.Key] = kv.Value;
            }
        try
        {
            return WaitFor(psi, timeoutSeconds);
        }
        finally
        {
            // Runs after a timeout too. A failed delete is swallowed so that it cannot replace the
            // run's own result or exception.
            if (config != null)
                try { Directory.Delete(config, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static Result WaitFor(ProcessStartInfo psi, int timeoutSeconds)
    {
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // The whole tree has to go, because a surviving child could hold the pipes open and
            // leave the reads below waiting.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"'{psi.FileName} {string.Join(' ', psi.ArgumentList)}' did not finish in {timeoutSeconds} s. Output so far: {stdout.Result}{stderr.Result}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
