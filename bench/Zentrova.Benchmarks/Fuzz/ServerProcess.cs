using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zentrova.Benchmarks.Fuzz;

/// <summary>
/// The real server in a process of its own, on loopback: its memory (VmRSS) is then the server's alone, not the
/// fuzzer's, and what it writes is exactly what an operator's console shows, so error lines and unhandled
/// exceptions are counted from its output. A crash shows as an exit instead of taking the fuzzer down.
/// </summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly TaskCompletionSource<int> _port = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentDictionary<string, long> _errorsByMessage = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> _warningsByMessage = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> _closeReasons = new(StringComparer.Ordinal);
    private readonly Task _stdout;
    private readonly Task _stderr;
    private long _lines;
    private long _bytes;
    private long _warnings;
    private long _errors;
    private long _critical;
    private long _unhandled;
    private long _peakRss;

    private ServerProcess(Process process)
    {
        _process = process;
        _stdout = ReadAsync(process.StandardOutput);
        _stderr = ReadAsync(process.StandardError);
    }

    public int Port => _port.Task.Result;

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public long LogLines => Interlocked.Read(ref _lines);

    public long LogBytes => Interlocked.Read(ref _bytes);

    public long Warnings => Interlocked.Read(ref _warnings);

    public long Errors => Interlocked.Read(ref _errors);

    public long Critical => Interlocked.Read(ref _critical);

    public long UnhandledExceptions => Interlocked.Read(ref _unhandled);

    public long PeakRss => Math.Max(Interlocked.Read(ref _peakRss), ReadStatus("VmHWM"));

    /// <summary>Error and critical lines by category and first message line, most frequent first.</summary>
    public IEnumerable<KeyValuePair<string, long>> ErrorsByMessage =>
        _errorsByMessage.ToArray().OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal);

    /// <summary>Warning lines the same way, cut shorter: the kind of bad frame is near the start.</summary>
    public IEnumerable<KeyValuePair<string, long>> WarningsByMessage =>
        _warningsByMessage.ToArray().OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal);

    /// <summary>Why the server says it closed sessions, from its "Session N closed: reason" lines.</summary>
    public IEnumerable<KeyValuePair<string, long>> CloseReasons =>
        _closeReasons.ToArray().OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal);

    public static async Task<ServerProcess> StartAsync(string serverDll, string dataDirectory, IEnumerable<string> settings)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dataDirectory,
        };
        start.ArgumentList.Add(serverDll);
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add("http://127.0.0.1:0");
        start.ArgumentList.Add("--Zentrova:DataDirectory=" + dataDirectory);
        foreach (var setting in settings)
        {
            start.ArgumentList.Add(setting);
        }
        // One line per entry keeps the counting honest; colours would only add escape codes.
        start.Environment["Logging__Console__FormatterName"] = "simple";
        start.Environment["Logging__Console__FormatterOptions__SingleLine"] = "true";
        start.Environment["Logging__Console__FormatterOptions__ColorBehavior"] = "Disabled";
        start.Environment["DOTNET_ENVIRONMENT"] = "Production";

        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + serverDll);
        var server = new ServerProcess(process);
        // A fuzzer stopped with Ctrl+C or a signal takes its server with it.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Kill();
        Console.CancelKeyPress += (_, _) => server.Kill();
        var started = await Task.WhenAny(server._port.Task, Task.Delay(TimeSpan.FromSeconds(60)), process.WaitForExitAsync());
        if (started != server._port.Task)
        {
            await server.DisposeAsync();
            throw new InvalidOperationException("the server did not start listening");
        }
        return server;
    }

    /// <summary>Resident memory of the server now, in bytes (0 once it has exited); also keeps the peak.</summary>
    public long SampleRss()
    {
        var rss = ReadStatus("VmRSS");
        long seen;
        while (rss > (seen = Interlocked.Read(ref _peakRss)) && Interlocked.CompareExchange(ref _peakRss, rss, seen) != seen)
        {
        }
        return rss;
    }

    private long ReadStatus(string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            {
                if (line.StartsWith(field + ":", StringComparison.Ordinal))
                {
                    var kib = line[(field.Length + 1)..].Trim().Split(' ')[0];
                    return long.Parse(kib, CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (InvalidOperationException)
        {
        }
        return 0;
    }

    private async Task ReadAsync(StreamReader reader)
    {
        while (await reader.ReadLineAsync() is { } line)
        {
            Count(line);
        }
    }

    private void Count(string line)
    {
        Interlocked.Increment(ref _lines);
        Interlocked.Add(ref _bytes, line.Length + 1);
        if (!_port.Task.IsCompleted && ListeningOn().Match(line) is { Success: true } listening)
        {
            _port.TrySetResult(int.Parse(listening.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        if (line.Contains("unhandled exception", StringComparison.OrdinalIgnoreCase) || line.StartsWith("Unhandled exception", StringComparison.Ordinal))
        {
            Interlocked.Increment(ref _unhandled);
        }
        if (line.StartsWith("info: ", StringComparison.Ordinal) && SessionClosed().Match(line) is { Success: true } closed)
        {
            _closeReasons.AddOrUpdate(closed.Groups[1].Value, 1, (_, n) => n + 1);
        }
        if (line.StartsWith("warn: ", StringComparison.Ordinal))
        {
            Interlocked.Increment(ref _warnings);
            _warningsByMessage.AddOrUpdate(Shorten(line, 110), 1, (_, n) => n + 1);
        }
        else if (line.StartsWith("fail: ", StringComparison.Ordinal) || line.StartsWith("crit: ", StringComparison.Ordinal))
        {
            Interlocked.Increment(ref line[0] == 'f' ? ref _errors : ref _critical);
            _errorsByMessage.AddOrUpdate(Shorten(line), 1, (_, n) => n + 1);
        }
        else if (line.StartsWith("Out of memory", StringComparison.Ordinal) || line.StartsWith("Fatal error", StringComparison.Ordinal))
        {
            Interlocked.Increment(ref _critical);
            _errorsByMessage.AddOrUpdate(line, 1, (_, n) => n + 1);
        }
    }

    // Session ids, connection ids and numbers differ per line; the rest tells the kind of fault.
    private static string Shorten(string line, int length = 200)
    {
        var text = Numbers().Replace(line, "#");
        return text.Length > length ? text[..length] : text;
    }

    [GeneratedRegex(@"Session \S+ closed: (.*)$")]
    private static partial Regex SessionClosed();

    [GeneratedRegex(@"Now listening on: http://127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningOn();

    [GeneratedRegex(@"\b[0-9A-Za-z]*\d[0-9A-Za-z:-]*\b")]
    private static partial Regex Numbers();

    private void Kill()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        Kill();
        await _process.WaitForExitAsync();
        await Task.WhenAll(_stdout, _stderr);
        _process.Dispose();
    }
}
