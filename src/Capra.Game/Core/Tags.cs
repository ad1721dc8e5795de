namespace Capra.Game.Core;

/// <summary>Scene-object tags the game reads. Tags compare exactly.</summary>
public static class Tags
{
    /// <summary>The player's goat: the one striker every actor recognises.</summary>
    public const string Animal = "Animal";

    public const string Male = "Male";
    public const string Female = "Female";
    public const string Car = "Car";
    public const string Goat = "Goat";
    public const string PoliceCar = "PoliceCar";
    public const string Box = "Box";
    public const string HeavyObject = "HeavyObject";

    // Objective keys only: people are struck as Male or Female, and coins follow the score.
    public const string Person = "Person";
    public const string Coin = "Coin";
}
