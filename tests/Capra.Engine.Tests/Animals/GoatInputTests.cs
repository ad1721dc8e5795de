/*
 * Checks how GoatInput turns keys, mouse, stick and gamepad button into movement, jumps and
 * headbutts of an AnimalController. Scene builds a tagged main camera and a goat without a rigid
 * body; the tests then feed the world's simulated input, step frames and read position, speed or
 * state. Steering is relative to the camera, so the expected directions depend on the look vector
 * given to Scene. Input must be set before the frames that are to read it.
 */
using Capra.Animals;
using Capra.Rendering;

namespace Capra.EngineTests.Animals;

public sealed class GoatInputTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The camera looks at the point (0, 5, 0) from five look vectors behind it. For (0, -0.3, -1)
    /// it stands at (0, 6.5, 5) and looks down along -Z. The length of the vector changes only the
    /// distance, not the view.
    /// </summary>
    private (AnimalController Goat, Transform Camera) Scene(Vector3 cameraLooks)
    {
        var camera = world.Create("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 5, 0) - cameraLooks * 5f;
        camera.Transform.LookAt(new Vector3(0, 5, 0));
        var goat = world.Create("Goat");
        var animal = goat.AddComponent<AnimalController>();
        goat.AddComponent<GoatInput>();
        return (animal, camera.Transform);
    }

    public static TheoryData<Key, Vector3, Vector3> Steering => new()
    {
        { Key.W, new Vector3(1, -0.5f, 0), Vector3.UnitX },      // forward is where the camera looks, on the ground
        { Key.Up, new Vector3(1, -0.5f, 0), Vector3.UnitX },
        { Key.S, new Vector3(0, -0.3f, -1), Vector3.UnitZ },
        { Key.D, new Vector3(0, -0.3f, -1), Vector3.UnitX },     // camera looks along -Z: its right is +X
        { Key.Left, new Vector3(0, -0.3f, -1), -Vector3.UnitX },
        { Key.W, new Vector3(0.001f, -1, 0), Vector3.UnitX },    // looking straight down: up on the screen
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void KeysSteerTheGoatRelativeToTheCamerasViewOnTheGround(Key key, Vector3 cameraLooks, Vector3 expected)
    {
        // The look vectors have different lengths; normalised, they put the camera five units from
        // its target in each case.
        var (goat, _) = Scene(Vector3.Normalize(cameraLooks));
        world.Frame();
        world.Input.Hold(key);
        world.Advance(1);
        var moved = goat.Transform.Position;
        Assert.Equal(0f, moved.Y, 3);
        var direction = Vector3.Normalize(moved);
        Assert.True(Vector3.Distance(expected, direction) < 0.01f, $"moved towards {direction}");
        // A walk of real length also gives the direction above its meaning, since normalising a
        // tiny drift could point anywhere.
        Assert.True(moved.Length() > 1.5f);
        Assert.True(Vector3.Distance(expected, goat.Transform.Forward) < 0.01f, "the goat faces where it goes");
    }

    [Theory]
    [InlineData(false, 0.2)]
    [InlineData(true, 0.4)]
    public void TheGoatReachesWalkingAndRunningSpeedAtOnce(bool run, double within)
    {
        var (goat, _) = Scene(new Vector3(0, -0.3f, -1));
        world.Frame();
        world.Input.Hold(Key.W);
        if (run) world.Input.Hold(Key.LeftShift);
        // At 60 frames per second this is 12 frames for walking and 24 for running; 98 percent of
        // full speed must be reached by then.
        world.Advance(within);
        float full = run ? goat.RunSpeed : goat.WalkSpeed;
        Assert.True(goat.PlanarSpeed >= full * 0.98f, $"{goat.PlanarSpeed:0.00} of {full} after {within} s");
    }

    [Fact]
    public void AHeldKeyKeepsItsDirectionWhileTheCameraSwingsRoundAndANewKeyTakesTheViewAfresh()
    {
        var (goat, camera) = Scene(new Vector3(0, -0.3f, -1));
        world.Frame();
        world.Input.Hold(Key.S); // back towards the camera: +Z
        world.Advance(0.5);
        // The camera now looks along +Z, so S read afresh would mean -Z. Still running towards +Z
        // shows that the direction was fixed when the key went down.
        camera.Rotation = MathX.YawTowards(Vector3.UnitZ); // the camera swings round behind the goat
        world.Advance(0.5);
        Assert.True(Vector3.Distance(Vector3.UnitZ, Vector3.Normalize(goat.Velocity)) < 0.01f, $"runs towards {goat.Velocity}");

        world.Input.Release(Key.S);
        world.Input.Hold(Key.W); // a new key reads the camera as it looks now: +Z
        world.Advance(0.5);
        Assert.True(Vector3.Distance(Vector3.UnitZ, Vector3.Normalize(goat.Velocity)) < 0.01f, $"runs towards {goat.Velocity}");
    }

    [Fact]
    public void ShiftRunsTheStickSteersAndReleasingStopsTheGoat()
    {
        var (goat, _) = Scene(MathX.Forward);
        world.Frame();
        world.Input.Hold(Key.W);
        world.Input.Hold(Key.LeftShift);
        world.Advance(1);
        Assert.Equal(goat.RunSpeed, goat.PlanarSpeed, 2);
        // Lifts Shift and W together, so that the stick alone decides direction and speed from
        // here on.
        world.Input.ReleaseAll();

        world.Input.SetAxis(GamepadAxis.LeftX, 0.5f);
        world.Advance(1);
        // Half a stick gives half the walking speed, so the deflection scales the speed as well as
        // setting the direction.
        Assert.Equal(goat.WalkSpeed * 0.5f, goat.PlanarSpeed, 2);
        Assert.True(goat.Velocity.X > 0f);

        world.Input.ReleaseAll();
        world.Advance(0.5);
        Assert.Equal(0f, goat.PlanarSpeed, 3);
        Assert.Equal(StateID.Idle.ID, goat.ActiveStateID);
    }

    [Theory]
    [InlineData(Key.F)]
    [InlineData(Key.E)]
    public void TheHeadbuttKeyStartsTheAttackMode(Key key)
    {
        var (goat, _) = Scene(MathX.Forward);
        world.Frame();
        world.Input.Tap(key);
        world.Frame();
        Assert.IsType<AttackMode>(goat.ActiveMode);
    }

    [Fact]
    public void TheMouseAndTheWestButtonHeadbuttToo()
    {
        var (goat, _) = Scene(MathX.Forward);
        world.Frame();
        world.Input.Click(new Vector2(10, 10));
        world.Frame();
        Assert.IsType<AttackMode>(goat.ActiveMode);
        // Gives the first headbutt time to end, so that the button is tried on a goat that is free
        // to strike again.
        world.Advance(1);
        world.Input.Hold(GamepadButton.West);
        world.Frame();
        Assert.IsType<AttackMode>(goat.ActiveMode);
    }

    [Fact]
    public void SpaceJumpsUnlessAToolHoldsItAndJAlwaysJumps()
    {
        var (goat, _) = Scene(MathX.Forward);
        world.Frame();
        Assert.True(JumpsOn(goat, Key.Space));

        // The reservation is made on the Input type, not on this goat, and holds until it is
        // lifted with false. It covers only the named key, which is why J still jumps in between.
        Input.Reserve(Key.Space, true);
        Assert.False(JumpsOn(goat, Key.Space));
        Assert.True(JumpsOn(goat, Key.J));

        Input.Reserve(Key.Space, false);
        Assert.True(JumpsOn(goat, Key.Space));
    }

    /// <summary>Taps the key and watches a few frames (the jump starts on a physics step), then lets the goat land.</summary>
    private bool JumpsOn(AnimalController goat, Key key)
    {
        world.Input.Tap(key);
        bool jumped = false;
        // Six frames are 0.1 s, time enough for a physics step to pick up the tap.
        for (int k = 0; k < 6; k++)
        {
            world.Frame();
            // Once seen, a jump stays noted, even if the goat is in another state by the last
            // frame of the watch.
            jumped |= goat.ActiveState is JumpState;
        }
        world.Advance(3);
        return jumped;
    }
}
