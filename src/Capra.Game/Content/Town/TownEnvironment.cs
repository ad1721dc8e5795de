using System.Numerics;
using Capra.Rendering;

namespace Capra.Game.Content;

/// <summary>The town's light and sky: a warm afternoon sun, soft sky and ground bounce, and a pale haze that meets the sky at the horizon.</summary>
public static class TownEnvironment
{
    /// <summary>Where the sunlight comes from: high, from behind the left shoulder of a camera looking north (-Z).</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.45f, -0.8f, 0.4f));

    /// <summary>Creates the sun in <paramref name="scene"/>.</summary>
    public static Light CreateSun(Scene scene, float fogNear = 45f, float fogFar = 170f)
    {
        var sun = scene.Create("Sun");
        sun.Transform.Rotation = MathX.LookRotation(SunDirection, Vector3.UnitY);
        var light = sun.AddComponent<Light>();
        light.Color = Palette.Sun;
        light.Intensity = 0.62f;
        light.Ambient = Palette.SkyAmbient;
        light.GroundAmbient = Palette.GroundAmbient;
        light.FogColor = Palette.Horizon;
        light.FogNear = fogNear;
        light.FogFar = fogFar;
        return light;
    }

    /// <summary>Creates the main camera with the town's sky at <paramref name="position"/>, looking at <paramref name="target"/>.</summary>
    public static Camera CreateCamera(Scene scene, Vector3 position, Vector3 target, float fieldOfView = 55f)
    {
        var obj = scene.Create("Main Camera");
        obj.Tag = Camera.MainCameraTag;
        obj.Transform.Position = position;
        obj.Transform.LookAt(target);
        var camera = obj.AddComponent<Camera>();
        camera.Background = Palette.Sky;
        camera.FieldOfView = fieldOfView;
        camera.FarClip = 400f;
        return camera;
    }
}
