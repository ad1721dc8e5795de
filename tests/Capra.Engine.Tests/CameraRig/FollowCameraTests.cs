/*
 * Runs a camera rig in a small simulated world and checks where the camera ends up, frame by
 * frame. Rig() builds the common scene: a target at the origin, a main camera with its brain, and
 * a virtual camera that follows the target. A test then moves the target, feeds input or puts
 * obstacles in the way, steps the world with Frame or Advance, and reads the main camera's
 * transform or the rig's yaw, pitch and zoom. Changes show up after the next frame, so each check
 * comes after a step. Positions rest on the default offset of (0, 2.4, 5.5) from a target that
 * looks along -Z.
 */
using Capra.CameraRig;
using Capra.Physics;
using Capra.Rendering;

namespace Capra.EngineTests.CameraRig;

public sealed class FollowCameraTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no scene, input or pose
    /// carries over through this field.
    /// </summary>
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Nothing is placed until the first frame, so a test can still turn the target or change the
    /// rig before the camera takes its starting pose.
    /// </summary>
    private (Transform Camera, VirtualCamera Rig, Transform Target) Rig()
    {
        var target = world.Create("Goat").Transform;
        var main = world.Create("Main Camera");
        main.Tag = Camera.MainCameraTag;
        main.AddComponent<Camera>();
        main.AddComponent<CameraBrain>();
        var rig = world.Create<VirtualCamera>("Follow Camera");
        rig.Follow = target;
        // Tests that check an exact yaw or position need the heading to change by their own input
        // alone. The test of the swing behind a turning target sets its own delay before its first
        // frame.
        rig.RecenterDelay = 0f;
        return (main.Transform, rig, target);
    }

    /// <summary>
    /// Compares by straight-line distance, so the tolerance bounds the error of the three axes
    /// together, and a distance equal to it still passes.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual} (off by {Vector3.Distance(expected, actual)}).");
    }

    [Fact]
    public void TheFirstFramePlacesTheCameraBehindTheTargetLookingAtIt()
    {
        var (camera, rig, target) = Rig();
        target.Rotation = MathX.YawTowards(Vector3.UnitX); // the goat faces +X: behind it is -X
        world.Frame();
        AssertNear(new Vector3(-5.5f, 2.4f, 0f), camera.Position, 0.01f);
        // The view is aimed at the target's position plus LookAtOffset, not at its origin, so the
        // expected direction is worked out from the camera's actual place.
        var toAim = Vector3.Normalize(target.Position + rig.LookAtOffset - camera.Position);
        AssertNear(toAim, camera.Forward, 0.001f);
    }

    /// <summary>
    /// One frame after a jump of 4 units the camera must have started but not arrived, hence 0.1 to
    /// 3. A second and a half later it must be within 0.02 of the full offset.
    /// </summary>
    [Fact]
    public void TheCameraTrailsAMoveWithDampingAndSettlesAtItsOffset()
    {
        var (camera, rig, target) = Rig();
        world.Frame();
        target.Position = new Vector3(4f, 0f, 0f);
        world.Frame();
        float moved = camera.Position.X;
        Assert.InRange(moved, 0.1f, 3f);

        world.Advance(1.5);
        AssertNear(target.Position + rig.Offset, camera.Position, 0.02f);
    }

    [Fact]
    public void FollowingASteadilyMovingTargetMovesTheCameraSteadily()
    {
        var (camera, _, target) = Rig();
        world.Frame();
        // Holds the distance the camera covers in each frame of the second half of the run. The
        // first 120 frames, two seconds, are left out because the camera is still picking up speed
        // behind the target then.
        var steps = new List<float>();
        var last = camera.Position;
        for (int i = 0; i < 240; i++)
        {
            target.Position += new Vector3(6f, 0, 0) * (float)TestWorld.FrameTime;
            world.Frame();
            if (i >= 120) steps.Add(Vector3.Distance(last, camera.Position));
            last = camera.Position;
        }
        // At 6 units a second and 60 frames a second each step is 0.1. Comparing to three decimals
        // catches a camera that keeps the right average but moves unevenly.
        Assert.All(steps, s => Assert.Equal(6f / 60f, s, 3));
    }

    [Fact]
    public void RightDragOrbitsWithinThePitchLimitsAndTheWheelZoomsWithinItsLimits()
    {
        var (camera, rig, target) = Rig();
        world.Frame();
        // The pointer is put in place and a frame run before the button goes down, so the drag is
        // measured from x = 600 and not from wherever the pointer was before.
        world.Input.MousePosition = new Vector2(600, 300);
        world.Frame();

        world.Input.Hold(MouseButton.Right);
        world.Input.MousePosition = new Vector2(240, 300); // 360 px left: the view turns left by 90 degrees
        world.Frame();
        // 360 pixels for 90 degrees is a quarter of a degree per pixel. Moving the pointer left
        // raises the yaw.
        Assert.Equal(90f, rig.Yaw, 1);
        world.Input.MousePosition = new Vector2(240, 300 + 2000); // far down: the camera rises to its limit
        world.Frame();
        // Compared exactly, because a clamped pitch takes the limit's own value however far the
        // pointer went.
        Assert.Equal(rig.MaxPitch, rig.Pitch);
        world.Input.Release(MouseButton.Right);
        world.Input.MousePosition = new Vector2(0, 0); // moving without the button does nothing
        world.Frame();
        Assert.Equal(90f, rig.Yaw, 1);

        // Thirty notches are meant to run well past the limit, so that the zoom ends on MinZoom
        // itself.
        for (int i = 0; i < 30; i++)
        {
            world.Input.Scroll(1);
            world.Frame();
        }
        Assert.Equal(rig.MinZoom, rig.Zoom);
        // The zoom value is at its limit already, but the camera needs time to glide to the
        // matching distance.
        world.Advance(1);
        float distance = Vector3.Distance(camera.Position, target.Position);
        // Orbiting turns the whole offset about the target's position and zoom scales it, so the
        // distance is the offset's length times the zoom whatever the yaw and pitch. With the
        // default offset that length is sqrt(2.4² + 5.5²), about 6.0.
        Assert.Equal(new Vector2(rig.Offset.Y, rig.Offset.Z).Length() * rig.MinZoom, distance, 2);
        Assert.True(camera.Position.X > 0.5f); // orbited to the goat's right-hand side, seen from +X
    }

    [Fact]
    public void TheRightStickOrbitsAtItsSpeed()
    {
        var (_, rig, _) = Rig();
        world.Frame();
        world.Input.SetAxis(GamepadAxis.RightX, 1f);
        world.Advance(0.5);
        // Pushing the stick right turns the view right, which lowers the yaw. Zero decimals
        // compares whole degrees, which leaves room for rounding over the frames.
        Assert.Equal(-rig.StickSpeed * 0.5f, rig.Yaw, 0);
    }

    [Fact]
    public void TheBrainShowsTheLiveCameraOfHighestPriorityAndBlendsToIt()
    {
        var (camera, _, _) = Rig();
        world.Frame();
        var overhead = world.Create<VirtualCamera>("Overhead");
        overhead.Transform.Position = new Vector3(0, 20, 0);
        // The aim point lies a hair off the vertical, since looking straight down would be
        // parallel to the up axis and leave the heading undefined.
        overhead.Transform.LookAt(new Vector3(0, 0, -0.01f));
        overhead.Priority = 20;
        world.Frame();
        Assert.Equal(overhead, camera.SceneObject.GetComponent<CameraBrain>()!.ActiveCamera);
        // After a single frame the brain already names the new camera as active, while the picture
        // is still between the two heights of 2.4 and 20.
        Assert.InRange(camera.Position.Y, 2.4f, 19f); // on the way

        world.Advance(1);
        AssertNear(new Vector3(0, 20, 0), camera.Position, 0.001f);

        // Switching off the scene object takes the overhead camera out of the running, so the
        // brain must blend back to the follow camera at its usual offset.
        overhead.SceneObject.SetActive(false);
        world.Advance(1);
        AssertNear(new Vector3(0, 2.4f, 5.5f), camera.Position, 0.01f);
    }

    [Fact]
    public void ACameraWithATargetSetLaterStartsBehindItEvenWhileTheWorldIsPaused()
    {
        var (camera, rig, target) = Rig();
        rig.Follow = null;
        // With scaled time standing still, damping has no time in which to move the camera. It can
        // reach the expected place only by being set there at once when the target appears: (10,
        // 0, 10) plus the offset gives (10, 2.4, 15.5).
        Time.Scale = 0f;
        world.Frame();
        target.Position = new Vector3(10, 0, 10);
        rig.Follow = target;
        world.Frame();
        AssertNear(new Vector3(10f, 2.4f, 15.5f), camera.Position, 0.01f);
    }

    /// <summary>
    /// The position is the middle of the box and the size its full extent, so a wall at z = 3 that
    /// is 0.4 thick has its near face at 2.8.
    /// </summary>
    private SceneObject Wall(Vector3 position, Vector3 size)
    {
        var wall = world.Create("Wall");
        wall.Transform.Position = position;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    [Fact]
    public void AWallBehindTheTargetPullsTheCameraInFrontOfIt()
    {
        var (camera, rig, target) = Rig();
        Wall(new Vector3(0, 2, 3f), new Vector3(10, 4, 0.4f)); // between the goat and where the camera wants to be
        for (int i = 0; i < 120; i++)
        {
            world.Frame();
            // The camera's centre must stay its collision radius in front of the near face, with
            // 0.06 of slack. The check runs from the first frame on, so the starting placement has
            // to respect the wall as well.
            Assert.True(camera.Position.Z < 3f - 0.2f - rig.CollisionRadius + 0.06f, $"camera at {camera.Position} is in or behind the wall");
        }
        Assert.True(camera.Position.Z > 2f); // as far back as the wall allows, not pulled in further
    }

    [Fact]
    public void TheCameraEasesBackOutOnceTheWallIsGoneAndKeepsOutOfBodiesToo()
    {
        var (camera, rig, target) = Rig();
        var wall = Wall(new Vector3(0, 2, 3f), new Vector3(10, 4, 0.4f));
        world.Advance(0.5);
        Assert.True(camera.Position.Z < 3f);

        wall.SetActive(false);
        var crate = world.Create("Crate");
        crate.Transform.Position = new Vector3(0, 2, 3f);
        // A crate with a kinematic body is not moved by forces, so it stays where the test puts it
        // while still being a body and not a bare collider.
        crate.AddComponent<RigidBody>().IsKinematic = true;
        var box = crate.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.5f);
        world.Frame(); // the crate joins the physics world
        for (int i = 0; i < 60; i++)
        {
            world.Frame();
            // ClosestPoint gives back the point itself when it lies inside the box, so a camera in
            // the crate measures a distance of 0 and fails.
            Assert.True(Vector3.Distance(box.ClosestPoint(camera.Position), camera.Position) >= rig.CollisionRadius - 0.01f, $"camera inside the crate at {camera.Position}");
        }
        // The crate's near face is at 3 - 0.75 = 2.25, so a camera held in front of it settles
        // below 2.3.
        Assert.True(camera.Position.Z < 2.3f, $"camera at {camera.Position}");

        crate.Transform.Position = new Vector3(20, 2, 3f);
        world.Frame();
        // The way back is clear at once, but the camera must ease out to z = 5.5 and not jump
        // there in one frame.
        Assert.True(camera.Position.Z < 3f); // no snap back
        world.Advance(2);
        Assert.True(Vector3.Distance(target.Position + rig.Offset, camera.Position) < 0.05f, $"camera at {camera.Position}");
    }

    [Fact]
    public void AThinPostInTheWayIsFadedNotAvoidedAndComesBackOnceItIsBehind()
    {
        var (camera, rig, target) = Rig();
        var post = world.Create("Post");
        post.Transform.Position = new Vector3(0, 1.5f, 2.5f);
        // The collider matches the mesh, so the post is a real obstacle to the camera's collision
        // test and still must not pull the camera in.
        post.AddComponent<BoxCollider>().Size = new Vector3(0.25f, 3f, 0.25f);
        var look = post.AddComponent<MeshRenderer>();
        look.Mesh = Mesh.CreateBox("Post", new Vector3(0.25f, 3f, 0.25f));
        world.Advance(0.5);
        Assert.True(Vector3.Distance(target.Position + rig.Offset, camera.Position) < 0.05f, $"the camera should stay back, at {camera.Position}");
        Assert.Equal(rig.FadeOpacity, look.Opacity, 3);
        Assert.True(look.DrawnColor.A < 0.5f);

        post.Transform.Position = new Vector3(6, 1.5f, 2.5f);
        world.Advance(0.5);
        // Compared exactly: the fade has to finish at full opacity, not merely come close to it.
        Assert.Equal(1f, look.Opacity);
    }

    /// <summary>A crowd of renderers, few or a town's worth (looked over by the frame helpers too): what stands in the way fades, still or moving; the rest never do.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AmongACrowdOfRenderersOnlyWhatIsInTheWayFades(bool town)
    {
        int crowd = town ? OccluderFade.SharedFrom : 20;
        var (_, rig, _) = Rig();
        var box = Mesh.CreateBox("Limb", new Vector3(0.25f, 1f, 0.25f));
        // The position is set after parenting and in world space, so a limb lands where it is
        // asked to, whatever its parent's place.
        MeshRenderer Part(string name, Transform? parent, Vector3 position)
        {
            var part = world.Create(name, parent);
            part.Transform.Position = position;
            var look = part.AddComponent<MeshRenderer>();
            look.Mesh = box;
            return look;
        }
        // Walkers far and near, each with a limb: they move every frame, so their limbs are never up to date when the fade looks.
        var walkers = new List<Transform>();
        var limbs = new List<MeshRenderer>();
        for (int i = 0; i < crowd; i++)
        {
            var walker = world.Create($"Walker {i}").Transform;
            // Rows of 64, three units apart, even walkers starting from z = 40 and odd ones from z
            // = -30. Walker 65 stands at x = -93, z = -27.
            walker.Position = new Vector3(i % 64 * 3f - 96f, 0, i / 64 * 3f + (i % 2 == 0 ? 40f : -30f));
            walkers.Add(walker);
            limbs.Add(Part("Arm", walker, walker.Position + new Vector3(0.3f, 1.4f, 0)));
        }
        var post = Part("Post", null, new Vector3(0.05f, 1.5f, 2.5f));
        var passer = world.Create("Passer-by").Transform;
        passer.Position = new Vector3(-0.05f, 0, 3.5f);
        var arm = Part("Arm", passer, new Vector3(-0.05f, 1.4f, 3.5f));
        for (int frame = 0; frame < 30; frame++)
        {
            foreach (var walker in walkers) walker.Position += new Vector3(0, 0, 0.001f);
            // The passer-by moves as the crowd does, so its arm too is out of date when the fade
            // looks, yet it stands in the view and must be found.
            passer.Position += new Vector3(0, 0, 0.001f);
            world.Frame();
        }
        Assert.Equal(rig.FadeOpacity, post.Opacity, 3);
        Assert.Equal(rig.FadeOpacity, arm.Opacity, 3);
        Assert.All(limbs, limb => Assert.Equal(1f, limb.Opacity));
    }

    /// <summary>
    /// The post is 0.25 wide and 4 high. At 0 it stands on the camera's own spot; at 0.2 and -0.25
    /// its nearest face is 0.075 and 0.125 to the side. Being thin may let it fade when it is in
    /// between, but the camera still has to keep its radius away from it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    [InlineData(-0.25f)]
    public void TheCameraNeverComesToRestInsideAThinPost(float side)
    {
        var (camera, rig, target) = Rig();
        var post = world.Create("Post");
        post.Transform.Position = new Vector3(side, 2f, 5.5f); // right where the camera wants to stand
        var box = post.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.25f, 4f, 0.25f);
        world.Frame();
        for (int i = 0; i < 30; i++)
        {
            world.Frame();
            Assert.True(Vector3.Distance(box.ClosestPoint(camera.Position), camera.Position) >= rig.CollisionRadius - 0.01f, $"camera inside the post at {camera.Position}");
        }
    }

    [Fact]
    public void ATargetBackedIntoACornerStillGetsAViewFromOutsideItself()
    {
        var (camera, rig, target) = Rig();
        var body = target.SceneObject.AddComponent<RigidBody>();
        body.IsKinematic = true;
        var capsule = target.SceneObject.AddComponent<CapsuleCollider>();
        // Half the height above the origin, so the capsule stands on the target's position.
        capsule.Center = new Vector3(0, 0.65f, 0);
        capsule.Radius = 0.42f;
        capsule.Height = 1.3f;
        // The near faces are 0.8 from the goat's middle, leaving 0.38 beyond the capsule's radius,
        // so the usual place behind it is out of reach.
        Wall(new Vector3(0, 3, 1.0f), new Vector3(12, 6, 0.4f)); // right behind the goat
        Wall(new Vector3(-1.0f, 3, 0), new Vector3(0.4f, 6, 12)); // and on its left
        world.Advance(3);
        Assert.False(rig.Pinned);
        float distance = Vector3.Distance(camera.Position, target.Position + rig.LookAtOffset);
        Assert.True(distance >= rig.MinDistance - 0.1f, $"camera {distance:0.00} from the goat at {camera.Position}");
        Assert.True(Vector3.Distance(capsule.ClosestPoint(camera.Position), camera.Position) >= rig.CollisionRadius, "camera inside the goat");
        // The ray runs from the camera to the target's centre. Hitting nothing or the goat's own
        // capsule first counts as a clear view; any other collider means the goat is hidden.
        Assert.False(Engine.Current.Physics.Raycast(camera.Position, target.Position + rig.CentreOffset - camera.Position, out var hit,
            Vector3.Distance(camera.Position, target.Position + rig.CentreOffset)) && hit.Collider != capsule, "the goat is hidden");
    }

    [Fact]
    public void TheCameraSwingsBehindATurningTargetNoFasterThanItsLimitAndNotWithinTheDeadZone()
    {
        var (_, rig, target) = Rig();
        rig.RecenterDelay = 2f;
        world.Frame();
        target.Rotation = MathX.YawTowards(Vector3.UnitZ); // the goat turns round to face the camera, and runs
        float last = rig.Yaw, fastest = 0f;
        for (int i = 0; i < 240; i++)
        {
            target.Position += target.Forward * (6f / 60f);
            world.Frame();
            // IEEERemainder folds the difference into -180 to 180, so a step from 359 to 1 counts
            // as 2 degrees and not 358. Times 60 makes it degrees per second.
            fastest = MathF.Max(fastest, MathF.Abs(MathF.IEEERemainder(rig.Yaw - last, 360f)) * 60f);
            last = rig.Yaw;
        }
        Assert.InRange(fastest, 30f, rig.MaxRecenterRate + 0.5f);
        // Behind a goat facing +Z the yaw is 180. The swing must stop at the edge of the dead
        // zone, so the angle left over is about the zone's size and not 0.
        Assert.InRange(MathF.Abs(MathF.IEEERemainder(rig.Yaw - 180f, 360f)), rig.RecenterDeadZone, rig.RecenterDeadZone + 1.5f);
    }

    [Fact]
    public void TheCameraStaysOutOfTheWallWhileOrbitingPastIt()
    {
        var (camera, rig, target) = Rig();
        var wall = Wall(new Vector3(0, 2, 3f), new Vector3(10, 4, 0.4f));
        world.Frame();
        world.Input.SetAxis(GamepadAxis.RightX, 1f);
        for (int i = 0; i < 150; i++)
        {
            world.Frame();
            var inside = wall.GetComponent<BoxCollider>()!.ClosestPoint(camera.Position) == camera.Position;
            Assert.False(inside, $"camera inside the wall at {camera.Position}");
            // The wall spans x from -5 to 5 with its near face at 2.8, so a camera further back
            // than that is allowed only once it is past an end.
            Assert.True(camera.Position.Z < 2.8f || MathF.Abs(camera.Position.X) > 5f, $"camera behind the wall at {camera.Position}");
        }
    }

    [Fact]
    public void FollowingAnInterpolatedBodyOnFixedStepsMovesTheCameraWithoutJitter()
    {
        var (camera, _, target) = Rig();
        var body = target.SceneObject.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        body.Velocity = new Vector3(6f, 0f, 0f); // 0.12 per 50 Hz physics step, 0.1 per 60 Hz frame
        // Two seconds let the damping settle, so the lag behind the body is constant before steps
        // are measured.
        world.Advance(2);
        var last = camera.Position;
        for (int i = 0; i < 60; i++)
        {
            world.Frame();
            // Five physics steps fall in six frames, so a camera that followed the raw body would
            // see moves of 0.12 and now and then 0. A tolerance of 0.002 tells that from an even
            // 0.1.
            Assert.Equal(0.1f, Vector3.Distance(last, camera.Position), 0.002f);
            last = camera.Position;
        }
    }
}
