namespace Capra.Animals;

/// <summary>
/// The names of a four-legged model's moving parts, as child objects of the animal. Each part
/// turns about its own origin, so a leg's origin sits at the hip or shoulder and a head's at the
/// neck. Any part the model lacks is left out of the animation (with one warning).
/// </summary>
public sealed record QuadrupedRig
{
    public string Body { get; init; } = "Body";
    public string Head { get; init; } = "Head";
    public string Tail { get; init; } = "Tail";
    public string FrontLeftLeg { get; init; } = "LegFrontLeft";
    public string FrontRightLeg { get; init; } = "LegFrontRight";
    public string BackLeftLeg { get; init; } = "LegBackLeft";
    public string BackRightLeg { get; init; } = "LegBackRight";

    public static QuadrupedRig Default { get; } = new();
}
