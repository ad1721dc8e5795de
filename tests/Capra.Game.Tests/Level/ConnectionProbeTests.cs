/*
 * Starts the level's connection check as a routine and reads the answer it hands to its callback.
 * Network replies arrive in real time, so Probe pumps zero-length frames until one comes, while
 * the three-second limit is tested by moving the virtual clock. The probe's address is static, so
 * each test sets its own before starting the routine.
 */
using Capra.Game.Core;
using Capra.Game.Level;

namespace Capra.GameTests.Level;

/// <summary>The level's probe for a real connection, against a server on the loopback interface.</summary>
public sealed class ConnectionProbeTests : IDisposable
{
    private readonly LoopbackServer server = new();
    private readonly LevelFixture fixture = new(0, online: true);

    public void Dispose()
    {
        fixture.Dispose();
        server.Dispose();
    }

    private bool? Probe(string address, Action? whileWaiting = null)
    {
        ConnectionProbe.Address = address;
        bool? answer = null;
        int calls = 0;
        // Waiting in zero-length frames keeps the probe's own time limit from running out, however
        // slow the real reply is.
        fixture.Level.StartRoutine(fixture.Level.CheckActualInternet(connected =>
        {
            answer = connected;
            calls++;
        }));
        whileWaiting?.Invoke();
        Assert.True(fixture.PumpUntil(() => answer is not null), "the probe never answered");
        // A few more frames give a second callback the chance to show up before the count is
        // checked.
        fixture.Frame(3);
        Assert.Equal(1, calls);
        return answer;
    }

    [Fact]
    public void AServerThatAnswersMeansConnected() => Assert.True(Probe(server.Ok));

    [Fact]
    public void AnErrorStatusMeansNotConnected() => Assert.False(Probe(server.Missing));

    [Fact]
    public void ARefusedConnectionMeansNotConnected() => Assert.False(Probe(LoopbackServer.Refused));

    [Fact]
    public void AnAddressThatIsNotAWebAddressMeansNotConnected() => Assert.False(Probe("file:///etc/passwd"));

    /// <summary>
    /// The body never ends, so a probe that read it to the end would not answer before the pump
    /// gives up.
    /// </summary>
    [Fact]
    public void OnlyTheStatusIsReadNotAnEndlessBody() => Assert.True(Probe(server.Endless));

    [Fact]
    public void ABadRedirectMeansNotConnected() => Assert.False(Probe(server.RedirectTo("file:///etc/passwd")));

    [Fact]
    public void OfflineTheProbeSaysNoAtOnceAndSendsNothing()
    {
        fixture.Online = false;
        ConnectionProbe.Address = server.Ok;
        bool? answer = null;
        fixture.Level.StartRoutine(fixture.Level.CheckActualInternet(connected => answer = connected));

        // Read before any frame runs: the answer must come within StartRoutine itself. A missing
        // answer would fail here too, because null is not accepted as false.
        Assert.False(answer);
        fixture.Frame(3);
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void NoAnswerWithinThreeSecondsMeansNotConnected()
    {
        bool? answer = null;
        ConnectionProbe.Address = server.Silent;
        fixture.Level.StartRoutine(fixture.Level.CheckActualInternet(connected => answer = connected));

        // The virtual clock stops at 2.9 s and then 3.1 s, either side of the limit.
        fixture.Advance(2.9);
        Assert.Null(answer);
        fixture.Advance(0.2);

        Assert.False(answer);
    }

    [Fact]
    public void TheDefaultAddressIsAWellKnownSecureOne()
    {
        Assert.StartsWith("https://", ConnectionProbe.DefaultAddress);
        // Other tests overwrite the static address, so the default must be back in force once a
        // new world is built.
        using var fresh = new TestWorld();
        Assert.Equal(ConnectionProbe.DefaultAddress, ConnectionProbe.Address);
    }
}
