/*
 * Checks how transforms combine local and parent poses, and that their shortcuts agree with the
 * full calculation. Objects are built in a fresh test world, moved through local or world setters,
 * and read back. Reading a world pose brings a transform up to date, while moving it or a parent
 * marks it as moved, so the later tests depend on the order of reads and moves. Random or awkward
 * values are used where a shortcut must match the exact matrix.
 */
namespace Capra.EngineTests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Allows for rounding in the rotations; a distance of 1e-4 or more fails.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPoseFollowsTheParentAndReparentingKeepsIt()
    {
        var parent = world.Create("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathX.FromEulerDegrees(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = world.Create("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, -1);

        // Turning left by 90 degrees carries local forward (-Z) onto -X, doubled by the scale.
        Near(new Vector3(8, 0, 0), child.Transform.Position);
        // Forward is a unit direction, so the parent's scale of 2 lengthens the child's offset but
        // not this.
        Near(new Vector3(-1, 0, 0), child.Transform.Forward);

        // Without a parent the local pose is the world pose, so detaching has to rewrite the local
        // values: the position goes from (0, 0, -1) to (8, 0, 0).
        child.Transform.SetParent(null);
        Near(new Vector3(8, 0, 0), child.Transform.Position);
        Near(new Vector3(-1, 0, 0), child.Transform.Forward);
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        var t = world.Create().Transform;
        t.Position = new Vector3(1, 2, 3);
        t.LookAt(new Vector3(4, 2, 7));
        // From (1, 2, 3) to (4, 2, 7) is (3, 0, 4), of length 5, so forward is (0.6, 0, 0.8). Both
        // points share a height, which is why up stays exactly vertical.
        Near(Vector3.Normalize(new Vector3(3, 0, 4)), t.Forward);
        Near(Vector3.UnitY, t.Up);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 120, 200)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = MathX.FromEulerDegrees(x, y, z);
        var back = MathX.FromEulerDegrees(MathX.ToEulerDegrees(q));
        // The rotations are compared, not the angles, since 350 degrees may come back as -10. A
        // quaternion and its negative are the same rotation, hence the absolute value. A dot above
        // 0.9999 means less than about 1.6 degrees apart.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    /// <summary>
    /// A loop of parents would have no root from which to work out a world pose, so the call must
    /// throw instead of linking them.
    /// </summary>
    [Fact]
    public void AnObjectCannotBecomeTheChildOfItsOwnDescendant()
    {
        var a = world.Create("a");
        var b = world.Create("b", a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void TemplatesBuildInactiveThenWakeWithTheirFieldsSet()
    {
        string? seen = null;
        var template = new Template("Crate", root =>
        {
            root.Tag = "Box";
            // The hook is assigned after AddComponent returns. If Awake ran inside that call,
            // OnAwake would still be null and nothing would be recorded, so seeing "Box" proves
            // that waking waits for the build to finish.
            root.AddComponent<Probe>().OnAwake = p => seen = p.SceneObject.Tag;
        });
        var copy = world.Scene.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal("Box", seen);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal("Crate", copy.Name);
    }

    /// <summary>
    /// The rows mix negative zeros, a negative scale, and very large and very small values, where a
    /// different order of operations or a skipped term would change the sign of a zero or the last
    /// bit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f, 1f, 1f, 1f)]
    [InlineData(-0f, 2.5f, -0f, 0.3f, 0.7f, 1f, -1f, 2f)]
    [InlineData(-3.25f, 0.001f, 1e6f, -0.9f, 1.3f, 0.5f, 0.25f, -0f)]
    [InlineData(7f, -7f, 0.125f, 1.4f, -2.2f, -0f, 3f, 1e-7f)]
    public void TheLocalMatrixHasTheSameBitsAsScaleRotationTranslationMultiplied(float x, float y, float z, float yaw, float pitch, float sx, float sy, float sz)
    {
        var position = new Vector3(x, y, z);
        var rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, yaw * 0.5f);
        var scale = new Vector3(sx, sy, sz);

        var built = Transform.LocalMatrix(position, rotation, scale);
        // System.Numerics multiplies row vectors, so the leftmost matrix applies first: scale,
        // then rotation, then translation.
        var multiplied = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

        // The raw bits are compared because == treats 0 and -0 as equal and would hide a
        // difference in sign.
        for (int row = 0; row < 4; row++)
            for (int column = 0; column < 4; column++)
                Assert.Equal(BitConverter.SingleToInt32Bits(multiplied[row, column]), BitConverter.SingleToInt32Bits(built[row, column]));
    }

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// May stay null, in which case waking does nothing.
        /// </summary>
        public Action<Probe>? OnAwake;

        protected internal override void Awake() => OnAwake?.Invoke(this);
    }

    /// <summary>
    /// The quick far-off answer for a transform not yet brought up to date (an animated limb under
    /// a turned, scaled parent) must never say "surely beyond" where the exact sphere is within reach.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AFarOffAnswerForAMovedLimbNeverMissesOneWithinReach(int seed)
    {
        // A fixed seed makes a failing step come up again on the next run.
        var random = new Random(seed);
        float Next(float size) => (random.NextSingle() * 2f - 1f) * size;
        Vector3 Offset(float size) => new(Next(size), Next(size), Next(size));
        var root = world.Create("root").Transform;
        root.Position = Offset(20f);
        root.Rotation = MathX.FromEulerDegrees(Next(180f), Next(180f), Next(180f));
        root.LocalScale = new Vector3(4f, 4f, 4f);
        var body = world.Create("body", root).Transform;
        var limb = world.Create("limb", body).Transform;
        var sphere = new Capra.Rendering.BoundingSphere(new Vector3(0.1f, -0.3f, 0.05f), 0.4f);
        int yes = 0, within = 0;
        for (int i = 0; i < 2000; i++)
        {
            // Reading the root brings it up to date, so the moves below leave just the body and
            // the limb out of date, the state in which the quick answer is wanted.
            _ = root.WorldMatrix;
            body.LocalPosition = Offset(0.5f);
            body.LocalRotation = MathX.FromEulerDegrees(Next(180f), Next(180f), Next(180f));
            limb.LocalPosition = Offset(0.5f);
            limb.LocalScale = new Vector3(0.5f + random.NextSingle(), 0.5f + random.NextSingle(), 0.5f + random.NextSingle());
            // A random direction from the root, up to 40 units away. The small added vector keeps
            // a zero offset from being normalized into NaN.
            var point = root.Position + Vector3.Normalize(Offset(1f) + new Vector3(1e-3f)) * (random.NextSingle() * 40f);
            float reach = random.NextSingle() * 2f;
            // Has to be asked before WorldMatrix is read, since that read brings the limb up to
            // date and the quick path would no longer be tested.
            bool beyond = limb.SurelyBeyond(sphere.Center, sphere.Radius, point, reach);
            var exact = sphere.Transform(limb.WorldMatrix);
            bool near = Vector3.Distance(exact.Center, point) <= reach + exact.Radius;
            // The error may go one way only. Failing to say "beyond" for a far sphere is allowed;
            // saying it for one within reach is not.
            Assert.False(beyond && near, $"step {i}: said beyond, but the sphere is within reach");
            yes += beyond ? 1 : 0;
            within += near ? 1 : 0;
        }
        // Both answers come up, so the test tells something.
        Assert.InRange(yes, 50, 1950);
        Assert.InRange(within, 50, 1950);
    }

    /// <summary>
    /// What a frame helper works out for a moved limb, without writing it down, is the world matrix
    /// to the bit, whether the limb alone moved or its parent too, and leaves the limb still moved.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMovedLimbIsPlacedWithoutBeingBroughtUpToDateInTheSameBits(bool parentMoved)
    {
        var root = world.Create("root").Transform;
        root.Position = new Vector3(3.7f, -0.2f, 11.3f);
        root.Rotation = MathX.FromEulerDegrees(0f, 33f, 0f);
        var body = world.Create("body", root).Transform;
        body.LocalScale = new Vector3(1.1f, 0.9f, 1.3f);
        var limb = world.Create("limb", body).Transform;
        // Settles the limb and its parents first, so that what is out of date afterwards comes
        // from the moves below and nothing else.
        _ = limb.WorldMatrix;
        if (parentMoved) body.LocalRotation = MathX.FromEulerDegrees(7f, -12f, 3f);
        limb.LocalPosition = new Vector3(0.28f, 1.42f, -0.05f);
        limb.LocalRotation = MathX.FromEulerDegrees(-24f, 0f, 1.5f);

        var peeked = limb.WorldMatrixAsItStands();
        // Serves as a probe for the moved mark, with a point so far away that distance cannot
        // spoil the answer. It must come before the next line, whose read of WorldMatrix brings
        // the limb up to date.
        Assert.True(limb.SurelyBeyond(Vector3.Zero, 0.1f, new Vector3(1000f, 0f, 0f), 1f), "the limb should still count as moved");
        Assert.Equal(limb.WorldMatrix, peeked);
    }

    /// <summary>
    /// A parent moved again and again skips walking children it has marked moved already; a child
    /// or grandchild read between the moves must still follow every one of them.
    /// </summary>
    [Fact]
    public void ChildrenReadBetweenTheirParentsMovesFollowEveryMove()
    {
        var parent = world.Create("parent").Transform;
        var child = world.Create("child", parent).Transform;
        var grandchild = world.Create("grandchild", child).Transform;
        var sibling = world.Create("sibling", parent).Transform;
        child.LocalPosition = new Vector3(0, 1, 0);
        grandchild.LocalPosition = new Vector3(0, 0, 2);
        sibling.LocalPosition = new Vector3(3, 0, 0);
        // Brings the grandchild and its parents up to date, so the first move in the loop has
        // settled children to mark.
        Near(new Vector3(0, 1, 2), grandchild.Position);

        // The parent has no rotation or scale, so the expected places are plain sums of offsets.
        var reads = new Action[]
        {
            () => _ = parent.Position,
            () => Near(parent.Position + new Vector3(0, 1, 0), child.Position),
            () => Near(parent.Position + new Vector3(0, 1, 2), grandchild.Position),
            () => Near(parent.Position + new Vector3(3, 0, 0), sibling.Position),
        };
        // The two indexes repeat every four moves and leave gaps on purpose for the check: moves 4
        // and 5 read just the parent and child, so the grandchild and sibling go unread until move
        // 6 and must then have followed three moves.
        for (int move = 1; move <= 12; move++)
        {
            parent.Position = new Vector3(move, 0, -move);
            reads[move % reads.Length]();
            reads[(move * 3 + 1) % reads.Length]();
        }
        // The last move reads the parent and child, so these two still have to catch up: (12, 0,
        // -12) plus (0, 1, 2) and plus (3, 0, 0).
        Near(new Vector3(12, 1, -10), grandchild.Position);
        Near(new Vector3(15, 0, -12), sibling.Position);
    }
}
