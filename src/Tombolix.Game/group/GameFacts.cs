using Tombolix.Game.Platform;
using Tombolix.Game.Pos;

namespace Tombolix.Game.Group;

/// <summary>The game's own answers to what its host asks of it.</summary>
public sealed class GameFacts : IGameFacts
{
    public (string Point, int[] Slots)? GroupWaiting => ScriptWroupConnect.Waiting();
    public bool HasGroupPlace => ScriptWroupConnect.nom_joueur is not null;
    public int GroupWinner => ScriptWroupConnect.joueursgagnants;
    public string PromotionCode => BLE_Helper.Active_Code;
}
