using System.Net;
using System.Net.Sockets;

namespace Capra.Testing;

/// <summary>
/// A web server on the loopback interface: "ok" answers 200 with the body, "missing" 404,
/// "silent" never answers; <see cref="Refused"/> is an address where nobody listens.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly ManualResetEventSlim release = new();
    private readonly byte[] body;

    public LoopbackServer(string body = "ok")
    {
        this.body = System.Text.Encoding.UTF8.GetBytes(body);
        Prefix = $"http://127.0.0.1:{FreePort()}/";
        listener.Prefixes.Add(Prefix);
        listener.Start();
        _ = Task.Run(Serve);
    }

    public string Prefix { get; }
    public string Ok => Prefix + "ok";
    public string Missing => Prefix + "missing";
    public string Silent => Prefix + "silent";
    public static string Refused => $"http://127.0.0.1:{FreePort()}/";

    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            string path = context.Request.Url!.AbsolutePath;
            if (path == "/silent")
            {
                _ = Task.Run(() => release.Wait(TimeSpan.FromSeconds(20)));
                continue;
            }
            context.Response.StatusCode = path == "/missing" ? 404 : 200;
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        release.Set();
        listener.Close();
    }
}
