namespace Capra.Game.Garage;

/// <summary>The price in coins of the garage goat whose display object carries it.</summary>
public sealed class CarPrice : Behaviour
{
    public int vahicalPrice;
}
