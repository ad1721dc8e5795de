using System.Net;
using System.Net.Sockets;

namespace Capra.EngineTests.Services;

/// <summary>Requests against a loopback listener, with the time-out counted on the virtual clock.</summary>
public sealed class WebTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly HttpListener listener = new();
    private readonly string prefix;
    private readonly ManualResetEventSlim release = new();

    public WebTests()
    {
        int port = FreePort();
        prefix = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(prefix);
        listener.Start();
        _ = Task.Run(Serve);
    }

    public void Dispose()
    {
        release.Set();
        listener.Close();
        world.Dispose();
    }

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
                release.Wait(TimeSpan.FromSeconds(20));
                continue;
            }
            context.Response.StatusCode = path == "/missing" ? 404 : 200;
            var body = "hello"u8.ToArray();
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
    }

    [Fact]
    public void AnAnswerBelow400IsASuccessWithItsBody()
    {
        var result = WaitFor(Web.Get(prefix + "ok", 3));
        Assert.True(result.Success);
        Assert.Equal(200, result.StatusCode);
        Assert.Equal("hello", result.Text);
    }

    [Fact]
    public void An404IsAFailure()
    {
        var result = WaitFor(Web.Get(prefix + "missing", 3));
        Assert.False(result.Success);
        Assert.Equal(404, result.StatusCode);
    }

    [Fact]
    public void NoAnswerWithinTheTimeOutIsAFailureCountedOnTheEnginesClock()
    {
        world.Frame();
        var task = Web.Get(prefix + "silent", 3);
        world.Advance(2.9);
        Assert.False(task.IsCompleted);
        world.Advance(0.2);
        Assert.True(task.IsCompleted, $"{task.Status} at {Time.RealNow}");
        Assert.False(task.Result.Success);
        Assert.True(task.Result.TimedOut);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/")]
    public void ABadAddressFailsWithoutARequest(string url)
    {
        var task = Web.Get(url, 3);
        Assert.True(task.IsCompleted);
        Assert.False(task.Result.Success);
    }

    [Fact]
    public void ARefusedConnectionIsAFailure()
    {
        var result = WaitFor(Web.Get($"http://127.0.0.1:{FreePort()}/", 3));
        Assert.False(result.Success);
        Assert.False(result.TimedOut);
    }

    // Real network work finishes on its own threads; frames only pump the continuation home.
    private WebResult WaitFor(Task<WebResult> task)
    {
        for (int i = 0; i < 1000 && !task.IsCompleted; i++)
        {
            Thread.Sleep(5);
            world.Engine.Tick(0);
        }
        Assert.True(task.IsCompleted, "the request never ended");
        return task.Result;
    }
}
