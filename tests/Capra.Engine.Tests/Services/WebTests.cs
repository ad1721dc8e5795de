/*
 * Sends requests to a local server and checks how answers, failures, time-outs and redirects turn
 * into a WebResult. Most tests pass their task to WaitFor, which ticks the engine until the task
 * completes. The time-out test moves the virtual clock instead, so it needs no real waiting.
 */
namespace Capra.EngineTests.Services;

/// <summary>Requests against a loopback listener, with the time-out counted on the virtual clock.</summary>
public sealed class WebTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly LoopbackServer server = new("hello");

    public void Dispose()
    {
        server.Dispose();
        world.Dispose();
    }

    [Fact]
    public void AnAnswerBelow400IsASuccessWithItsBody()
    {
        var result = WaitFor(Web.Get(server.Ok, 3));
        Assert.True(result.Success);
        Assert.Equal(200, result.StatusCode);
        Assert.Equal("hello", result.Text);
    }

    [Fact]
    public void An404IsAFailure()
    {
        var result = WaitFor(Web.Get(server.Missing, 3));
        Assert.False(result.Success);
        Assert.Equal(404, result.StatusCode);
    }

    [Fact]
    public void NoAnswerWithinTheTimeOutIsAFailureCountedOnTheEnginesClock()
    {
        world.Frame();
        var task = Web.Get(server.Silent, 3);
        // With a limit of 3 seconds the request must still be open at 2.9 and must have ended at
        // 3.1.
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
        // No frame runs before this check, so the address has to be rejected within the call
        // itself.
        Assert.True(task.IsCompleted);
        Assert.False(task.Result.Success);
    }

    [Fact]
    public void ARefusedConnectionIsAFailure()
    {
        var result = WaitFor(Web.Get(LoopbackServer.Refused, 3));
        Assert.False(result.Success);
        Assert.False(result.TimedOut);
    }

    [Theory]
    [InlineData("ftp://example.com/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("mailto:goat@example.com")]
    [InlineData("javascript:alert(1)")]
    [InlineData("http://[::1")]
    [InlineData("//")]
    public void ARedirectAnywhereButTheWebIsAResultNotAnException(string location)
    {
        var result = WaitFor(Web.Get(server.RedirectTo(location), 3));
        // Either outcome passes as long as the two fields agree: a status from 1 to 399 goes with
        // success, and 0 or 400 and above with failure.
        Assert.Equal(result.Success, result.StatusCode is > 0 and < 400);
    }

    [Fact]
    public void AStatusRequestStopsAtTheHeadersOfAnEndlessBody()
    {
        // The body never ends, so the request can succeed only if it completes without reading it;
        // the text therefore stays empty.
        var result = WaitFor(Web.GetStatus(server.Endless, 3));
        Assert.True(result.Success, result.Error);
        Assert.Equal(200, result.StatusCode);
        Assert.Equal("", result.Text);
    }

    // Real network work finishes on its own threads; frames only pump the continuation home.
    private WebResult WaitFor(Task<WebResult> task)
    {
        // Allows about 5 seconds of real time (1000 rounds of 5 ms). Tick(0) runs a frame without
        // moving the virtual clock, so the request's own time-out cannot expire while the test
        // waits.
        for (int i = 0; i < 1000 && !task.IsCompleted; i++)
        {
            Thread.Sleep(5);
            world.Engine.Tick(0);
        }
        Assert.True(task.IsCompleted, "the request never ended");
        return task.Result;
    }
}
