namespace Capra.Physics;

/// <summary>A behaviour that also wants to hear when another object leaves a trigger it is part of.</summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collision collision);
}
