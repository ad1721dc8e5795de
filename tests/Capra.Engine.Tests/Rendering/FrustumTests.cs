using Capra.Rendering;

namespace Capra.EngineTests.Rendering;

public sealed class FrustumTests
{
    // A 90-degree camera at (0, 0, 10) looking down -Z, square screen, seeing 1 to 50 units ahead.
    private static readonly Frustum View = Frustum.FromViewProjection(
        Matrix4x4.CreateLookAt(new Vector3(0, 0, 10), new Vector3(0, 0, 9), Vector3.UnitY) *
        Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 2, 1f, 1f, 50f));

    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(0, 0, 9.5f, false)]     // nearer than the near plane
    [InlineData(0, 0, -39.5f, true)]
    [InlineData(0, 0, -40.5f, false)]   // past the far plane
    [InlineData(9.9f, 0, 0, true)]      // 10 ahead, the edges are 10 to either side
    [InlineData(10.1f, 0, 0, false)]
    [InlineData(0, -10.1f, 0, false)]
    [InlineData(0, 0, 20, false)]       // behind
    public void PointsInsideAndOutside(float x, float y, float z, bool inside) =>
        Assert.Equal(inside, View.Contains(new Vector3(x, y, z)));

    [Theory]
    [InlineData(11f, 1.2f, true)]   // centre outside the right edge, the sphere reaches in
    [InlineData(11f, 0.5f, false)]
    [InlineData(0f, 0.5f, true)]
    public void SpheresCountWhileAnyPartMayShow(float x, float radius, bool visible) =>
        Assert.Equal(visible, View.Intersects(new BoundingSphere(new Vector3(x, 0, 0), radius)));

    [Fact]
    public void TheCameraComponentBuildsTheSameFrustumFromItsTransform()
    {
        using var world = new TestWorld();
        var camera = world.Create("Eye").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(5, 2, 0);
        camera.Transform.LookAt(new Vector3(5, 2, -10));
        camera.FarClip = 30f;
        var frustum = camera.Frustum(16f / 9f);

        Assert.True(frustum.Contains(new Vector3(5, 2, -20)));
        Assert.False(frustum.Contains(new Vector3(5, 2, -40)));
        Assert.False(frustum.Contains(new Vector3(5, 2, 5)));
    }
}
