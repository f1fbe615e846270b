using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Wheelwright;

/// <summary>
/// Processes of <c>wheelwright replay - --each-line</c>, each replaying run after run, so only a process's first
/// replay pays for starting it and compiling the game. One is started whenever none is idle (the server's pool bounds
/// how many run at once); a worker that fails or overruns is killed, never used again. A worker also ends by itself
/// when its input closes, so none outlives the server.
/// </summary>
internal sealed class ReplayWorkers(IReadOnlyList<string> program, string assetsRoot) : IDisposable
{
    private readonly ConcurrentBag<Worker> _idle = new();
    private volatile bool _disposed;

    /// <summary>Replays one recording (a single line, as the codec writes it) and returns the line of JSON it printed.</summary>
    public async Task<JsonObject> ReplayAsync(string recording, TimeSpan timeout, CancellationToken ct)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var worker = TakeIdle() ?? Worker.Start(program, assetsRoot);
        bool done = false;
        try
        {
            var result = await worker.ReplayAsync(recording, timeout, ct);
            done = true;
            return result;
        }
        finally
        {
            if (done && !_disposed) _idle.Add(worker);
            else worker.Dispose();
        }
    }

    private Worker? TakeIdle()
    {
        while (_idle.TryTake(out var worker))
        {
            if (worker.IsRunning) return worker;
            worker.Dispose();
        }
        return null;
    }

    public void Dispose()
    {
        _disposed = true;
        while (_idle.TryTake(out var worker)) worker.Dispose();
    }

    private sealed class Worker : IDisposable
    {
        private readonly Process _process;
        private string _lastError = "";

        private Worker(Process process)
        {
            _process = process;
            _process.ErrorDataReceived += (_, e) =>
            {
                if (!string.IsNullOrWhiteSpace(e.Data)) Volatile.Write(ref _lastError, e.Data);
            };
            _process.BeginErrorReadLine();
        }

        public bool IsRunning => !_process.HasExited;

        public static Worker Start(IReadOnlyList<string> program, string assetsRoot)
        {
            var start = new ProcessStartInfo(program[0])
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var word in program.Skip(1).Concat(["replay", "-", "--each-line", "--assets", assetsRoot])) start.ArgumentList.Add(word);
            return new Worker(Process.Start(start) ?? throw new InvalidOperationException("the replay did not start"));
        }

        public async Task<JsonObject> ReplayAsync(string recording, TimeSpan timeout, CancellationToken ct)
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            limit.CancelAfter(timeout);
            try
            {
                await _process.StandardInput.WriteLineAsync(recording.AsMemory(), limit.Token);
                await _process.StandardInput.FlushAsync(limit.Token);
                var line = await _process.StandardOutput.ReadLineAsync(limit.Token);
                if (line is null)
                {
                    await _process.WaitForExitAsync(limit.Token);
                    throw new InvalidOperationException($"the replay failed ({_process.ExitCode}): {Volatile.Read(ref _lastError)}");
                }
                return JsonNode.Parse(line)?.AsObject() ?? throw new InvalidOperationException("the replay printed nothing");
            }
            catch (IOException ex)
            {
                throw new InvalidOperationException($"the replay stopped: {ex.Message} {Volatile.Read(ref _lastError)}", ex);
            }
        }

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // it ended on its own meanwhile
            }
            _process.Dispose();
        }
    }
}
