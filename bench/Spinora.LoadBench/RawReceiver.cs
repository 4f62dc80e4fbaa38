using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

// A lean receiving side for the counter spread: plain sockets that speak the WebSocket handshake and frames
// themselves, read by one thread per worker from the kernel's readiness list (epoll). A ClientWebSocket costs
// a thread-pool hop, a parser and a continuation per message; 40,000 of those at once on the server's own machine
// took cores from the server and stamped arrivals late, so the spread measured the clients as much as the server.
// Here an arrival is stamped right after the read that brought it. Linux only, as the bench's engines are.
static class RawReceiver
{
    private const int EpollIn = 0x001, EpollCtlAdd = 1, EAgain = 11, EIntr = 4;

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct EpollEvent
    {
        public uint Events;
        public ulong Data;
    }

    [DllImport("libc", SetLastError = true)] private static extern int epoll_create1(int flags);
    [DllImport("libc", SetLastError = true)] private static extern int epoll_ctl(int epfd, int op, int fd, ref EpollEvent ev);
    [DllImport("libc", SetLastError = true)] private static extern int epoll_wait(int epfd, [Out] EpollEvent[] events, int max, int timeoutMs);
    [DllImport("libc", SetLastError = true)] private static extern nint recv(int fd, byte[] buffer, nint length, int flags);
    [DllImport("libc")] private static extern int close(int fd);

    /// <summary>Opens a WebSocket from <paramref name="local"/> to the port and sends <paramref name="identify"/> as
    /// one text message; returns the socket and any bytes that came after the handshake's reply.</summary>
    public static (Socket Socket, byte[] Leftover) Open(IPAddress local, int port, byte[] identify)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            socket.Bind(new IPEndPoint(local, 0));
            socket.Connect(IPAddress.Loopback, port);
            string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
            socket.Send(Encoding.ASCII.GetBytes(
                $"GET / HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n"));
            var reply = new List<byte>(256);
            var chunk = new byte[1024];
            int end;
            while ((end = HeaderEnd(reply)) < 0)
            {
                int n = socket.Receive(chunk);
                if (n == 0) throw new IOException("the server closed the socket during the handshake");
                reply.AddRange(chunk.AsSpan(0, n));
                if (reply.Count > 16_384) throw new IOException("no end to the handshake's reply");
            }
            string head = Encoding.ASCII.GetString(reply.GetRange(0, end).ToArray());
            if (!head.StartsWith("HTTP/1.1 101", StringComparison.Ordinal)) throw new IOException("handshake refused: " + head.Split('\r')[0]);
            string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
            if (!head.Contains(accept, StringComparison.Ordinal)) throw new IOException("handshake's accept key does not match");
            socket.Send(ClientFrame(identify));
            socket.Blocking = false;
            return (socket, reply.GetRange(end, reply.Count - end).ToArray());
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static int HeaderEnd(List<byte> b)
    {
        for (int i = 3; i < b.Count; i++)
            if (b[i - 3] == '\r' && b[i - 2] == '\n' && b[i - 1] == '\r' && b[i] == '\n') return i + 1;
        return -1;
    }

    // A client's frames are masked; one final text frame of a short payload.
    private static byte[] ClientFrame(byte[] payload)
    {
        if (payload.Length >= 126) throw new ArgumentException("a short message only", nameof(payload));
        var mask = RandomNumberGenerator.GetBytes(4);
        var frame = new byte[6 + payload.Length];
        frame[0] = 0x81;
        frame[1] = (byte)(0x80 | payload.Length);
        mask.CopyTo(frame, 2);
        for (int i = 0; i < payload.Length; i++) frame[6 + i] = (byte)(payload[i] ^ mask[i & 3]);
        return frame;
    }

    /// <summary>Reads the sockets until <paramref name="stop"/>, handing each whole text message to
    /// <paramref name="onText"/> with the socket's index and the moment of the read that completed it.</summary>
    public static void Receive(IReadOnlyList<(Socket Socket, byte[] Leftover)> sockets, IReadOnlyList<int> mine, Action<int, ReadOnlySpan<byte>, long> onText, CancellationToken stop)
    {
        int epoll = epoll_create1(0);
        if (epoll < 0) throw new IOException("epoll_create1 failed: " + Marshal.GetLastPInvokeError());
        try
        {
            var pending = new byte[sockets.Count][];
            var closed = new bool[sockets.Count];
            foreach (int i in mine)
            {
                pending[i] = sockets[i].Leftover;
                var ev = new EpollEvent { Events = EpollIn, Data = (ulong)i };
                if (epoll_ctl(epoll, EpollCtlAdd, (int)sockets[i].Socket.Handle, ref ev) != 0)
                    throw new IOException("epoll_ctl failed: " + Marshal.GetLastPInvokeError());
                // Bytes that came with the handshake's reply are frames too.
                if (pending[i].Length > 0) pending[i] = Parse(i, pending[i], pending[i].Length, Stopwatch.GetTimestamp(), onText);
            }
            var events = new EpollEvent[1024];
            var buffer = new byte[65_536];
            while (!stop.IsCancellationRequested)
            {
                int ready = epoll_wait(epoll, events, events.Length, 50);
                if (ready < 0)
                {
                    if (Marshal.GetLastPInvokeError() == EIntr) continue;
                    throw new IOException("epoll_wait failed: " + Marshal.GetLastPInvokeError());
                }
                for (int e = 0; e < ready; e++)
                {
                    int i = (int)events[e].Data;
                    if (closed[i]) continue;
                    int fd = (int)sockets[i].Socket.Handle;
                    while (true)
                    {
                        nint n = recv(fd, buffer, buffer.Length, 0);
                        if (n <= 0)
                        {
                            int error = n == 0 ? 0 : Marshal.GetLastPInvokeError();
                            if (error == EIntr) continue;
                            // Closed, or nothing more for now; a closed socket's readiness ends with the close below.
                            if (n == 0 || error != EAgain)
                            {
                                closed[i] = true;
                                sockets[i].Socket.Close();
                            }
                            break;
                        }
                        long now = Stopwatch.GetTimestamp();
                        byte[] data;
                        int length;
                        if (pending[i].Length == 0) { data = buffer; length = (int)n; }
                        else
                        {
                            data = new byte[pending[i].Length + n];
                            pending[i].CopyTo(data, 0);
                            buffer.AsSpan(0, (int)n).CopyTo(data.AsSpan(pending[i].Length));
                            length = data.Length;
                        }
                        pending[i] = Parse(i, data, length, now, onText);
                        if (n < buffer.Length) break;
                    }
                }
            }
        }
        finally
        {
            close(epoll);
        }
    }

    // Hands over the whole frames in data[0..length) and returns what is left of a frame cut short.
    private static byte[] Parse(int index, byte[] data, int length, long now, Action<int, ReadOnlySpan<byte>, long> onText)
    {
        int at = 0;
        while (length - at >= 2)
        {
            int opcode = data[at] & 0x0F;
            bool masked = (data[at + 1] & 0x80) != 0;
            long size = data[at + 1] & 0x7F;
            int header = 2;
            if (size == 126)
            {
                if (length - at < 4) break;
                size = (data[at + 2] << 8) | data[at + 3];
                header = 4;
            }
            else if (size == 127)
            {
                if (length - at < 10) break;
                size = (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(data.AsSpan(at + 2, 8));
                header = 10;
            }
            if (masked) header += 4;
            if (length - at < header + size) break;
            // The server's frames are not masked; a text frame is a message of its own (short pushes are never split).
            if (opcode == 1 && !masked) onText(index, data.AsSpan(at + header, (int)size), now);
            at += header + (int)size;
        }
        return at == length ? [] : data.AsSpan(at, length - at).ToArray();
    }

    /// <summary>The counter value of a "normal-timer,N" push, or -1.</summary>
    public static int NormalCounter(ReadOnlySpan<byte> text) =>
        text.StartsWith("normal-timer,"u8) && int.TryParse(text["normal-timer,".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out int counter) ? counter : -1;
}
