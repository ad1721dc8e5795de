using System.Net;
using System.Net.Sockets;

namespace Capra.Testing;

/// <summary>
/// A web server on the loopback interface: "ok" answers 200 with the body, "missing" 404,
/// "silent" never answers, "endless" sends 200 and a body that never ends, "redirect?to=X"
/// answers 302 with X as its location; <see cref="Refused"/> is an address where nobody listens.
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
    public string Endless => Prefix + "endless";
    public string RedirectTo(string location) => Prefix + "redirect?to=" + Uri.EscapeDataString(location);

    /// <summary>How many requests have arrived.</summary>
    public int Requests => requests;

    private int requests;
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
            Interlocked.Increment(ref requests);
            string path = context.Request.Url!.AbsolutePath;
            if (path == "/endless")
            {
                _ = Task.Run(() => SendForever(context.Response));
                continue;
            }
            if (path == "/redirect")
            {
                context.Response.StatusCode = 302;
                context.Response.Headers["Location"] = context.Request.QueryString["to"];
                context.Response.Close();
                continue;
            }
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

    private async Task SendForever(HttpListenerResponse response)
    {
        response.SendChunked = true;
        var chunk = new byte[64 * 1024];
        try
        {
            while (!release.IsSet) await response.OutputStream.WriteAsync(chunk);
        }
        catch (Exception)
        {
            // The client hung up: that is the end it was meant to have.
        }
        response.Abort();
    }

    public void Dispose()
    {
        release.Set();
        listener.Close();
    }
}
