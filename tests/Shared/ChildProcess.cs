using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;

namespace TestKit;

/// <summary>
/// A built program of the repository run as its own process through "dotnet", with its output collected line by line;
/// killed on dispose if it is still running.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = new();
    private readonly List<string> _errors = new();

    private ChildProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Add(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Add(_errors, e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The process id.</summary>
    public int Id => _process.Id;

    /// <summary>Lines written to standard output so far.</summary>
    public IReadOnlyList<string> Output => Copy(_output);

    /// <summary>Lines written to standard error so far.</summary>
    public IReadOnlyList<string> Errors => Copy(_errors);

    /// <summary>Every line of both streams, the non-empty ones, for messages and counts.</summary>
    public IReadOnlyList<string> AllLines => Output.Concat(Errors).Where(l => l.Length > 0).ToArray();

    /// <summary>The exit code; valid once <see cref="WaitForExit"/> returned true.</summary>
    public int ExitCode => _process.ExitCode;

    /// <summary>
    /// Starts "dotnet <paramref name="dll"/> <paramref name="args"/>"; <paramref name="environment"/> sets variables,
    /// a null value removes one.
    /// </summary>
    public static ChildProcess Start(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (KeyValuePair<string, string?> variable in environment ?? new Dictionary<string, string?>())
        {
            if (variable.Value is null)
            {
                start.Environment.Remove(variable.Key);
            }
            else
            {
                start.Environment[variable.Key] = variable.Value;
            }
        }

        return new ChildProcess(Process.Start(start)!);
    }

    /// <summary>Waits for the process to end and for its output to be read; false when it runs past the timeout.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            return false;
        }

        _process.WaitForExit();
        return true;
    }

    /// <summary>Waits until a line of standard output satisfies <paramref name="match"/>; null on timeout or exit.</summary>
    public string? WaitForOutput(Func<string, bool> match, TimeSpan timeout)
    {
        DateTime end = DateTime.UtcNow + timeout;
        lock (_output)
        {
            while (true)
            {
                string? found = _output.FirstOrDefault(match);
                TimeSpan left = end - DateTime.UtcNow;
                if (found is not null || left <= TimeSpan.Zero || _process.HasExited)
                {
                    return found ?? _output.FirstOrDefault(match);
                }

                Monitor.Wait(_output, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>Sends SIGTERM, as a service manager or "kill" does (not on Windows).</summary>
    public void Terminate()
    {
        using Process kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
        if (kill.ExitCode != 0)
        {
            throw new IOException("kill -TERM " + _process.Id + " failed with " + kill.ExitCode);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
    }

    /// <summary>The output of both streams as one text, for assertion messages.</summary>
    public override string ToString() => string.Join("\n", Output) + "\n" + string.Join("\n", Errors);

    private static void Add(List<string> lines, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (lines)
        {
            lines.Add(line);
            Monitor.PulseAll(lines);
        }
    }

    private static string[] Copy(List<string> lines)
    {
        lock (lines)
        {
            return lines.ToArray();
        }
    }
}
