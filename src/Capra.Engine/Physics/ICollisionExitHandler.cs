namespace Capra.Physics;

/// <summary>A behaviour that also wants to hear when it stops touching another object.</summary>
public interface ICollisionExitHandler
{
    void OnCollisionExit(Collision collision);
}
