using System.Diagnostics;
using System.Net.Sockets;

namespace Wheelwright.Cloud.Load;

/// <summary>
/// Some of a measurement's clients on one thread, as wrk runs them: each keeps one request in flight on its own
/// connection, and the thread waits for whichever answers next. A thread per client (or the thread pool's hand-offs)
/// cost several times the CPU of wrk for each request, which the measured server, on the same machine, went without.
/// </summary>
internal sealed class BenchClientLoop(Uri baseUrl, IReadOnlyList<int> clients, Func<int, byte[][]> request, long end)
{
    /// <summary>How long an answer may take before the run counts it as an error and stops waiting for it.</summary>
    private static readonly long Patience = 30 * Stopwatch.Frequency;

    /// <summary>Operation times in Stopwatch ticks, one list per client of this loop.</summary>
    public List<long>[] Latencies { get; } = [.. clients.Select(_ => new List<long>(1 << 16))];

    public long Errors { get; private set; }

    public void Run(CancellationToken ct)
    {
        var states = clients.Select((client, i) => new ClientState(i, client, new BenchConnection(baseUrl))).ToArray();
        var waiting = new Dictionary<Socket, ClientState>(states.Length);
        var readable = new List<Socket>(states.Length);
        try
        {
            foreach (var state in states)
            {
                Proceed(state, waiting);
            }

            while (waiting.Count > 0 && !ct.IsCancellationRequested)
            {
                readable.Clear();
                readable.AddRange(waiting.Keys);
                Socket.Select(readable, null, null, 200_000);
                foreach (var socket in readable)
                {
                    var state = waiting[socket];
                    waiting.Remove(socket);
                    Advance(state, waiting);
                }

                if (readable.Count == 0 && Stopwatch.GetTimestamp() > end + Patience)
                {
                    Errors += waiting.Count;
                    break;
                }
            }
        }
        finally
        {
            foreach (var state in states)
            {
                state.Connection.Dispose();
            }
        }
    }

    /// <summary>
    /// Sends the operation's next request; when there is none, records the operation and starts the next one,
    /// unless the measurement is over. A request that cannot be sent counts the operation as an error.
    /// </summary>
    private void Proceed(ClientState state, Dictionary<Socket, ClientState> waiting)
    {
        while (true)
        {
            if (state.Requests is { } requests && state.Next < requests.Length)
            {
                try
                {
                    state.Connection.Send(requests[state.Next]);
                    waiting.Add(state.Connection.Socket!, state);
                    return;
                }
                catch (Exception e) when (e is IOException or SocketException)
                {
                    state.Ok = false;
                    state.Next++;
                    continue;
                }
            }

            var now = Stopwatch.GetTimestamp();
            if (state.Requests is not null)
            {
                Latencies[state.Index].Add(now - state.Started);
                if (!state.Ok)
                {
                    Errors++;
                }
            }

            if (now >= end)
            {
                return;
            }

            (state.Started, state.Requests, state.Next, state.Ok) = (now, request(state.Client), 0, true);
        }
    }

    /// <summary>Reads what arrived for the client and, once its answer is whole, goes on.</summary>
    private void Advance(ClientState state, Dictionary<Socket, ClientState> waiting)
    {
        int status;
        try
        {
            state.Connection.Receive();
            status = state.Connection.TryTake();
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            status = 0;
        }

        if (status < 0)
        {
            waiting.Add(state.Connection.Socket!, state);
            return;
        }

        state.Ok &= status is >= 200 and < 300;
        state.Next++;
        Proceed(state, waiting);
    }

    private sealed class ClientState(int index, int client, BenchConnection connection)
    {
        public int Index { get; } = index;
        public int Client { get; } = client;
        public BenchConnection Connection { get; } = connection;
        /// <summary>The requests of the operation in progress; null before the first.</summary>
        public byte[][]? Requests { get; set; }
        public int Next { get; set; }
        public bool Ok { get; set; }
        public long Started { get; set; }
    }
}
