using System.Buffers.Text;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Wheelwright.Cloud.Load;

/// <summary>
/// One client's keep-alive HTTP/1.1 connection for the measured loop: requests go out as bytes written beforehand and
/// answers are read just far enough to find their status and end. HttpClient spent more time per request than the
/// trivial endpoint did, so the load generator, not the server, set the ceiling of cheap operations.
/// </summary>
internal sealed class BenchConnection : IDisposable
{
    private static ReadOnlySpan<byte> HeaderEnd => "\r\n\r\n"u8;
    private static ReadOnlySpan<byte> ContentLength => "content-length:"u8;
    private static ReadOnlySpan<byte> Chunked => "transfer-encoding: chunked"u8;
    private static ReadOnlySpan<byte> Close => "connection: close"u8;

    /// <summary>As long as the setup's HttpClient waits for an answer.</summary>
    private const int TimeoutMs = 30_000;

    private readonly EndPoint _server;
    private Socket? _socket;
    private byte[] _buffer = new byte[16 * 1024];

    // Bytes of _buffer already received and not yet consumed: _start .. _end.
    private int _start;
    private int _end;

    public BenchConnection(Uri baseUrl) => _server = new DnsEndPoint(baseUrl.IdnHost, baseUrl.Port);

    /// <summary>The connection's socket, to wait on until it is readable; null before the first request.</summary>
    public Socket? Socket => _socket;

    /// <summary>Sends one request whole (connecting first when needed). Throws on a broken connection.</summary>
    public void Send(ReadOnlySpan<byte> request)
    {
        try
        {
            var socket = _socket ??= Connect();
            while (!request.IsEmpty)
            {
                request = request[socket.Send(request, SocketFlags.None)..];
            }
        }
        catch
        {
            Reset();
            throw;
        }
    }

    /// <summary>Receives what has arrived; call it when the socket is readable, so it does not wait. Throws on a broken connection.</summary>
    public void Receive()
    {
        try
        {
            var socket = _socket ?? throw new IOException("no request was sent");
            if (_start == _end)
            {
                _start = _end = 0;
            }
            else if (_end == _buffer.Length)
            {
                // Keep the answer read so far at the front; grow when it fills more than half.
                var kept = _end - _start;
                var target = kept > _buffer.Length / 2 ? new byte[_buffer.Length * 2] : _buffer;
                Buffer.BlockCopy(_buffer, _start, target, 0, kept);
                (_buffer, _start, _end) = (target, 0, kept);
            }

            var received = socket.Receive(_buffer.AsSpan(_end), SocketFlags.None);
            if (received == 0)
            {
                throw new IOException("the server closed the connection");
            }

            _end += received;
        }
        catch
        {
            Reset();
            throw;
        }
    }

    /// <summary>The status of the answer when all of it has arrived (and takes it), else -1. Throws on an answer that is not HTTP/1.1.</summary>
    public int TryTake()
    {
        var pending = _buffer.AsSpan(_start, _end - _start);
        var headerLength = pending.IndexOf(HeaderEnd);
        if (headerLength < 0)
        {
            return -1;
        }

        var (status, body, chunked, close) = ParseHead(pending[..headerLength]);
        var bodyLength = chunked ? ChunkedLength(pending[(headerLength + HeaderEnd.Length)..]) : body;
        var length = headerLength + HeaderEnd.Length + bodyLength;
        if (bodyLength < 0 || length > pending.Length)
        {
            return -1;
        }

        _start += (int)length;
        if (close)
        {
            Reset();
        }

        return status;
    }

    public void Dispose() => Reset();

    private Socket Connect()
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, SendTimeout = TimeoutMs };
        try
        {
            socket.Connect(_server);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private void Reset()
    {
        _socket?.Dispose();
        _socket = null;
        _start = _end = 0;
    }

    private static (int Status, long Body, bool Chunked, bool Close) ParseHead(ReadOnlySpan<byte> head)
    {
        // "HTTP/1.1 200 OK"
        if (head.Length < 12 || !Utf8Parser.TryParse(head.Slice(9, 3), out int status, out _))
        {
            throw new IOException("the server's answer is not HTTP/1.1");
        }

        long body = 0;
        bool chunked = false, close = false;
        foreach (var range in head.Split("\r\n"u8))
        {
            var line = head[range];
            if (StartsWithIgnoringCase(line, ContentLength))
            {
                if (!Utf8Parser.TryParse(line[ContentLength.Length..].Trim((byte)' '), out body, out _))
                {
                    throw new IOException("the server's answer has a bad Content-Length");
                }
            }
            else if (StartsWithIgnoringCase(line, Chunked))
            {
                chunked = true;
            }
            else if (StartsWithIgnoringCase(line, Close))
            {
                close = true;
            }
        }

        return (status, body, chunked, close);
    }

    private static bool StartsWithIgnoringCase(ReadOnlySpan<byte> line, ReadOnlySpan<byte> lowerCasePrefix)
    {
        if (line.Length < lowerCasePrefix.Length)
        {
            return false;
        }

        for (var i = 0; i < lowerCasePrefix.Length; i++)
        {
            var b = line[i];
            if ((b is >= (byte)'A' and <= (byte)'Z' ? (byte)(b | 0x20) : b) != lowerCasePrefix[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The length of a chunked body from its start, when all of it has arrived; else -1.</summary>
    private static long ChunkedLength(ReadOnlySpan<byte> body)
    {
        long at = 0;
        while (true)
        {
            var lineLength = body[(int)at..].IndexOf("\r\n"u8);
            if (lineLength < 0)
            {
                return -1;
            }

            var sizeText = body.Slice((int)at, lineLength);
            var extension = sizeText.IndexOf((byte)';');
            if (!Utf8Parser.TryParse(extension < 0 ? sizeText : sizeText[..extension], out long size, out _, 'x'))
            {
                throw new IOException("the server's answer has a bad chunk size");
            }

            // Each chunk ends with a line break; the last one is empty, and no trailers follow from this server.
            at += lineLength + 2 + size + 2;
            if (at > body.Length)
            {
                return -1;
            }

            if (size == 0)
            {
                return at;
            }
        }
    }

    /// <summary>A GET or POST request written out whole, for a server at <paramref name="baseUrl"/>.</summary>
    public static byte[] Request(Uri baseUrl, string route, byte[]? jsonBody, string? ticket)
    {
        var head = new StringBuilder()
            .Append(jsonBody is null ? "GET " : "POST ").Append(baseUrl.AbsolutePath.TrimEnd('/')).Append('/').Append(route.TrimStart('/')).Append(" HTTP/1.1\r\n")
            .Append("Host: ").Append(baseUrl.Authority).Append("\r\n");
        if (ticket is not null)
        {
            head.Append("Authorization: Bearer ").Append(ticket).Append("\r\n");
        }

        if (jsonBody is not null)
        {
            head.Append("Content-Type: application/json\r\nContent-Length: ").Append(jsonBody.Length).Append("\r\n");
        }

        var bytes = Encoding.ASCII.GetBytes(head.Append("\r\n").ToString());
        return jsonBody is null ? bytes : [.. bytes, .. jsonBody];
    }
}
