namespace Tombolix.Game.Platform;

/// <summary>
/// What the host needs to know of the game it runs beside beyond the calls it is made: the host reads the game
/// through this only, never its fields. The composition root gives the host the game's own.
/// </summary>
public interface IGameFacts
{
    /// <summary>The group waiting point the game stands at and the places it waits for; null when it waits for none.</summary>
    (string Point, int[] Slots)? GroupWaiting { get; }

    /// <summary>The game has a place in a group game (its player's name is set).</summary>
    bool HasGroupPlace { get; }

    /// <summary>The place the game's last winner computation found; 0 before one, or when nobody won.</summary>
    int GroupWinner { get; }

    /// <summary>The point-of-sale promotion code in force; "0" when none.</summary>
    string PromotionCode { get; }
}
