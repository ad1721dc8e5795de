/*
 * Checks that rendering components join the render world of the engine they live in and leave it
 * again, and that a fresh engine takes over nothing from an earlier one. Each test creates
 * components through a TestWorld and reads the engine's Rendering back. The second test disposes
 * one world before it builds the next, so state that outlives an engine would show in the second
 * world.
 */
using System.Numerics;
using Capra.CameraRig;
using Capra.Rendering;
using Capra.Testing;
using Capra.UI;

namespace Capra.EngineTests.Rendering;

public sealed class RenderWorldTests
{
    [Fact]
    public void LiveRenderersCamerasLightsAndEmittersJoinTheirEnginesWorldAndLeaveIt()
    {
        using var world = new TestWorld();
        var rendering = world.Engine.Rendering;
        var camera = world.Create<Camera>("Camera");
        var light = world.Create<Light>("Sun");
        var renderer = world.Create<MeshRenderer>("Box");
        var emitter = world.Create<ParticleEmitter>("Sparks");

        Assert.Same(camera, rendering.MainCamera);
        Assert.Same(light, rendering.Sun);
        Assert.Contains(renderer, rendering.Renderers);
        Assert.Contains(emitter, rendering.Emitters);

        renderer.SceneObject.SetActive(false);
        SceneObject.Destroy(camera.SceneObject);
        // The removals are read only after a frame has run, so the test does not demand that they
        // show at once.
        world.Frame();
        Assert.DoesNotContain(renderer, rendering.Renderers);
        Assert.Null(rendering.MainCamera);
    }

    [Fact]
    public void ANewEngineStartsWithAnEmptyRenderWorldNoVirtualCamerasAndTheDefaultTheme()
    {
        var defaultAccent = new UiTheme().Accent;
        using (var first = new TestWorld())
        {
            first.Create<Camera>("Camera");
            first.Create<Light>("Sun");
            first.Create<MeshRenderer>("Box");
            first.Create<VirtualCamera>("Follow camera");
            Assert.NotNull(VirtualCamera.Active);
            // The ground height and the accent are set away from the values expected below, so a
            // leak into the second engine would fail those checks.
            first.Engine.Rendering.Shadows.DefaultGroundHeight = -3f;
            first.Engine.Ui.Theme.Accent = new Color(1, 0, 0);
        }

        using var second = new TestWorld();
        var rendering = second.Engine.Rendering;
        Assert.Empty(rendering.Renderers);
        Assert.Empty(rendering.Cameras);
        Assert.Null(rendering.Sun);
        Assert.Empty(second.Engine.VirtualCameras.Live);
        Assert.Null(VirtualCamera.Active);
        Assert.Equal(0f, rendering.Shadows.DefaultGroundHeight);
        Assert.Equal(defaultAccent, second.Engine.Ui.Theme.Accent);
        // The button comes from the static factory, so its colour shows which engine's theme the
        // factory reads.
        Assert.Equal(defaultAccent, UiFactory.Button(UiFactory.Canvas(second.Scene), "Button", "OK").GetComponent<Image>()!.Color);
    }
}
