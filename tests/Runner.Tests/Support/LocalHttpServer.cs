using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Runner.Tests.Support;

/// <summary>
/// A one-route HTTP server on the loopback address for the tests: it answers every GET with a status and a
/// body, or holds the connection open without a word. Nothing leaves the machine.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly List<TcpClient> held = new();
    readonly Task loop;

    /// <param name="status">The status to answer with; 0 holds every connection open and never answers.</param>
    public LocalHttpServer(int status, string body)
    {
        Status = status;
        Body = body;
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int Status { get; }
    public string Body { get; }
    public int Requests;

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/now";

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            Interlocked.Increment(ref Requests);
            if (Status == 0)
            {
                lock (held) held.Add(client);
                continue;
            }
            using (client)
            {
                var stream = client.GetStream();
                await ReadHead(stream);
                var bytes = Encoding.UTF8.GetBytes(Body);
                var head = $"HTTP/1.1 {Status} {(Status == 200 ? "OK" : "Error")}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(bytes);
            }
        }
    }

    static async Task ReadHead(NetworkStream stream)
    {
        var buffer = new byte[4096];
        var seen = new StringBuilder();
        while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            int n = await stream.ReadAsync(buffer);
            if (n == 0) return;
            seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held) foreach (var c in held) c.Dispose();
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        stop.Dispose();
    }
}
