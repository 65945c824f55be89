using Tombolix.Engine;

namespace Tombolix.Game.Group;

/// <summary>
/// The group session's process-wide fields that the Christmas slot machine reads and writes, and the seam
/// through which it sends group messages (the operation "SendWroupMessage" of the persistent object
/// "WroupConnect"). The group session itself owns these values; only the ones the game touches are here.
/// The connected and finished flags are kept by player number: entry n − 1 is `isjoueurN_finished_CO`
/// (resp. `isjoueurN_finished_MAS`).
/// </summary>
public static class ScriptWroupConnect
{
    public static string? nom_joueur;
    public static int nombre_joueurs;
    public static bool connect_finished1;
    public static bool connect_finished2;
    public static readonly bool[] isjoueur_finished_CO = new bool[8];
    public static readonly bool[] isjoueur_finished_MAS = new bool[8];

    /// <summary>The player's number from its name "Joueur1" … "Joueur8"; 0 for any other name.</summary>
    public static int PlayerNumber(string? name) =>
        name is { Length: 7 } && name.StartsWith("Joueur", StringComparison.Ordinal) && name[6] is >= '1' and <= '8' ? name[6] - '0' : 0;

    /// <summary>Sets the flag of the player named <paramref name="name"/>, if it names one.</summary>
    public static void Mark(bool[] flags, string? name)
    {
        var n = PlayerNumber(name);
        if (n > 0) flags[n - 1] = true;
    }

    /// <summary>True when 2 to 4 players are in the group and the flags of players 1 to n are all set.</summary>
    public static bool All(bool[] flags) =>
        nombre_joueurs is >= 2 and <= 4 && flags.Take(nombre_joueurs).All(f => f);

    public static void SendWroupMessage(World world, string text) => world.Send("WroupConnect", "SendWroupMessage", text);

    public static void ResetAll()
    {
        nom_joueur = null;
        nombre_joueurs = 0;
        connect_finished1 = connect_finished2 = false;
        Array.Clear(isjoueur_finished_CO);
        Array.Clear(isjoueur_finished_MAS);
    }
}
