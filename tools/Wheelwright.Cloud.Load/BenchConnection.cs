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

    /// <summary>Sends one request and reads its whole answer; returns the status code. Throws on a broken connection.</summary>
    public int Send(ReadOnlySpan<byte> request)
    {
        try
        {
            var socket = _socket ??= Connect();
            while (!request.IsEmpty)
            {
                request = request[socket.Send(request, SocketFlags.None)..];
            }

            return ReadResponse(socket);
        }
        catch
        {
            Reset();
            throw;
        }
    }

    public void Dispose() => Reset();

    private Socket Connect()
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = TimeoutMs, SendTimeout = TimeoutMs };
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

    private int ReadResponse(Socket socket)
    {
        int headerLength;
        while ((headerLength = _buffer.AsSpan(_start, _end - _start).IndexOf(HeaderEnd)) < 0)
        {
            Receive(socket);
        }

        var (status, body, chunked, close) = ParseHead(_buffer.AsSpan(_start, headerLength));
        _start += headerLength + HeaderEnd.Length;
        if (chunked)
        {
            SkipChunks(socket);
        }
        else
        {
            Skip(socket, body);
        }

        if (close)
        {
            Reset();
        }

        return status;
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

    private void SkipChunks(Socket socket)
    {
        while (true)
        {
            int lineLength;
            while ((lineLength = _buffer.AsSpan(_start, _end - _start).IndexOf("\r\n"u8)) < 0)
            {
                Receive(socket);
            }

            var sizeText = _buffer.AsSpan(_start, lineLength);
            var extension = sizeText.IndexOf((byte)';');
            if (!Utf8Parser.TryParse(extension < 0 ? sizeText : sizeText[..extension], out long size, out _, 'x'))
            {
                throw new IOException("the server's answer has a bad chunk size");
            }

            _start += lineLength + 2;

            // The last chunk is empty; no trailers follow from this server, only the closing line break.
            Skip(socket, size + 2);
            if (size == 0)
            {
                return;
            }
        }
    }

    private void Skip(Socket socket, long count)
    {
        while (count > 0)
        {
            if (_start == _end)
            {
                Receive(socket);
            }

            var taken = (int)Math.Min(count, _end - _start);
            _start += taken;
            count -= taken;
        }
    }

    /// <summary>Receives more bytes after those not yet consumed, moving them to the front or growing the buffer first.</summary>
    private void Receive(Socket socket)
    {
        if (_start == _end)
        {
            _start = _end = 0;
        }
        else if (_end == _buffer.Length)
        {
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
