using System.Buffers;
using System.Buffers.Text;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cadence.Bench;

/// <summary>
/// A durable Redis from the system (appendonly, fsync before every answer) on a loopback port of
/// its own, for the online bench to do the same work on: a sorted set per board, a hash per
/// player record. Absent redis-server, the bench says so and runs without it.
/// </summary>
sealed class RedisYardstick : IAsyncDisposable
{
    readonly Process _process;
    readonly string _dir;
    public int Port { get; }

    RedisYardstick(Process p, string dir, int port) { _process = p; _dir = dir; Port = port; }

    public static async Task<RedisYardstick> TryStart()
    {
        var exe = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
        if (exe == null) return null;
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var dir = Path.Combine(Path.GetTempPath(), "cadence-bench-redis-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--dir", dir, "--appendonly", "yes", "--appendfsync", "always", "--save", "", "--daemonize", "no", "--protected-mode", "yes" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        for (int i = 0; i < 200; i++)
        {
            try
            {
                await using var c = await Connection.Open(port);
                if (await c.Call("PING") is "PONG") return new RedisYardstick(p, dir, port);
            }
            catch (SocketException) { }
            await Task.Delay(25);
        }
        p.Kill();
        return null;
    }

    public Task<Connection> Connect() => Connection.Open(Port);

    /// <summary>The resident memory of the Redis process, in bytes.</summary>
    public long ResidentBytes()
    {
        _process.Refresh();
        return _process.WorkingSet64;
    }

    public async ValueTask DisposeAsync()
    {
        try { _process.Kill(); await _process.WaitForExitAsync(); } catch (InvalidOperationException) { }
        _process.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>One connection speaking the Redis protocol: commands as arrays of bulk strings, replies parsed.</summary>
    public sealed class Connection : IAsyncDisposable
    {
        readonly TcpClient _client;
        readonly NetworkStream _stream;
        readonly byte[] _buf = new byte[64 * 1024];
        int _at, _len;

        Connection(TcpClient c) { _client = c; _client.NoDelay = true; _stream = c.GetStream(); }

        public static async Task<Connection> Open(int port)
        {
            var c = new TcpClient();
            await c.ConnectAsync(IPAddress.Loopback, port);
            return new Connection(c);
        }

        public async Task<object> Call(params string[] args) => (await Pipeline([args]))[0];

        /// <summary>Sends every command at once and reads their replies in order.</summary>
        public async Task<List<object>> Pipeline(IReadOnlyList<string[]> commands)
        {
            // Encoded into one buffer the connection keeps: the yardstick's client should cost
            // about what a lean client of the protocol costs, not a string and a copy per command.
            _out.ResetWrittenCount();
            foreach (var cmd in commands)
            {
                Header((byte)'*', cmd.Length);
                foreach (var a in cmd)
                {
                    Header((byte)'$', Encoding.UTF8.GetByteCount(a));
                    int n = Encoding.UTF8.GetBytes(a, _out.GetSpan(Encoding.UTF8.GetMaxByteCount(a.Length) + 2));
                    _out.Advance(n);
                    Crlf();
                }
            }
            await _stream.WriteAsync(_out.WrittenMemory);
            var replies = new List<object>(commands.Count);
            for (int i = 0; i < commands.Count; i++) replies.Add(await Read());
            return replies;
        }

        readonly ArrayBufferWriter<byte> _out = new(4096);

        void Header(byte kind, int count)
        {
            var span = _out.GetSpan(16);
            span[0] = kind;
            Utf8Formatter.TryFormat(count, span[1..], out int n);
            _out.Advance(1 + n);
            Crlf();
        }

        void Crlf()
        {
            var span = _out.GetSpan(2);
            span[0] = (byte)'\r'; span[1] = (byte)'\n';
            _out.Advance(2);
        }

        // Bytes already read come back without a task each: the yardstick's client must not cost
        // more per reply than the HTTP client on the other side of the comparison.
        ValueTask<byte> Byte() => _at < _len ? new ValueTask<byte>(_buf[_at++]) : Fill();

        async ValueTask<byte> Fill()
        {
            _len = await _stream.ReadAsync(_buf); _at = 0;
            if (_len == 0) throw new IOException("redis closed the connection");
            return _buf[_at++];
        }

        async ValueTask<string> Line()
        {
            int end = Array.IndexOf(_buf, (byte)'\r', _at, _len - _at);
            if (end >= 0 && end + 1 < _len)
            {
                var line = Encoding.UTF8.GetString(_buf, _at, end - _at);
                _at = end + 2;
                return line;
            }
            var sb = new StringBuilder();
            while (true)
            {
                var b = await Byte();
                if (b == '\r') { await Byte(); return sb.ToString(); }
                sb.Append((char)b);
            }
        }

        async ValueTask<object> Read()
        {
            var kind = (char)await Byte();
            var line = await Line();
            switch (kind)
            {
                case '+': return line;
                case '-': throw new InvalidOperationException("redis: " + line);
                case ':': return long.Parse(line);
                case '$':
                {
                    int n = int.Parse(line);
                    if (n < 0) return null;
                    var data = new byte[n];
                    for (int i = 0; i < n; i++) data[i] = await Byte();
                    await Byte(); await Byte();
                    return Encoding.UTF8.GetString(data);
                }
                case '*':
                {
                    int n = int.Parse(line);
                    if (n < 0) return null;
                    var items = new List<object>(n);
                    for (int i = 0; i < n; i++) items.Add(await Read());
                    return items;
                }
                default: throw new InvalidOperationException("redis: unknown reply " + kind);
            }
        }

        public async ValueTask DisposeAsync()
        {
            await _stream.DisposeAsync();
            _client.Dispose();
        }
    }
}
