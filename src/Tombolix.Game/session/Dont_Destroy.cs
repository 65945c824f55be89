using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Engine.Text;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;

namespace Tombolix.Game.Session;

/// <summary>
/// The ticket session: process-wide values that outlive every scene and are never stored. The scene
/// object "DontDestroy" carries this script and marks itself persistent; the values do not depend on it.
/// </summary>
public sealed class Dont_Destroy : Behaviour
{
    public static string? message;
    public static string? theme;
    public static int AD;
    public static string? cagnotte;
    public static int alea;
    public static string? used;
    public static string? uuid;
    public static string? npid;
    public static int lancement_id;
    public static int TNoel;
    public static int TCParties;
    public static int TAnni;
    public static int TVaca;
    public static int TTotal;
    public static string? InputNom;
    public static string? InputAdresse1;
    public static string? InputAdresse2;
    public static string? InputCP;
    public static string? InputVille;
    public static string? InputPays;
    public static string? InputMail;
    public static string? InputMailGains;
    public static string? localdate;
    public static string? combinaison_MAS;
    public static string? combinaison_MAS_BONUS;
    public static string? combinaison_Grattage;
    public static string? symbole_sticker;
    public static string? symbole_gagnant;
    public static string? symbole_roulette;
    public static string? symbole_multiplie;
    public static string? Next_Serial;
    public static string? PIN_Access;
    public static bool multigame;
    public static bool flash;
    public static int TourSTVAL;
    public static int gainstval;
    public static int numberstval;
    public static char[] Array_Mot_Des = NewLetters();
    public static char[] New_Array_Mot_Des = NewLetters();
    public static bool des_gagne;
    public static int gain_total_StVal;
    public static int dernier_gain_StVal;
    public static string? Mot_StVal1;
    public static string? Mot_StVal2;
    public static bool stvaltourgagne;
    /// <summary>The Halloween loto's whole outcome: card, draw and potion.</summary>
    public static string? code_Loto_HALLO;

    private static char[] NewLetters() => Enumerable.Repeat('K', 8).ToArray();

    public Dont_Destroy()
    {
        Operation("Return_Message", () => Return_Message());
        Operation("MemoryDestroy", MemoryDestroy);
    }

    protected override void OnActivated() => GameObject.Persistent = true;

    public string? Return_Message()
    {
        DebugLog.Write("Nous sommes dans Dont_Destroy  " + message);
        return message;
    }

    /// <summary>Removes the group-play persistent objects; <see cref="multigame"/> is left as it is.</summary>
    public void MemoryDestroy()
    {
        DebugLog.Write("Nous sommes dans MemoryDestroy");
        foreach (var name in Group.GroupObjects.Names)
        {
            var go = World.Find(name);
            if (go is null) continue;
            DebugLog.Write("Destruction de " + name);
            World.Destroy(go);
        }
    }

    /// <summary>The current UTC time as "(dd/MM/yyyy HH:mm:ss, Utc)": the general pattern of fr-FR.</summary>
    public static string FormatLocalDate(DateTime utc) =>
        "(" + utc.ToUniversalTime().ToString("dd/MM/yyyy HH:mm:ss", CultureInfo.InvariantCulture) + ", Utc)";

    /// <summary>Stamps <see cref="localdate"/> just before a report.</summary>
    public static string StampLocalDate() => localdate = FormatLocalDate(Platform.Platform.StampNow());

    /// <summary>What every screen shows in place of the jackpot while the ticket has none.</summary>
    public const string NoJackpot = "—";

    /// <summary>
    /// The jackpot as every screen writes it: a whole number followed by " euros", any other text of the host as
    /// it came, and <see cref="NoJackpot"/> when there is none (absent or blank).
    /// </summary>
    public static string JackpotText(string? jackpot) =>
        string.IsNullOrWhiteSpace(jackpot) ? NoJackpot : TryParseWhole(jackpot, out _) ? Money.Euros(jackpot) : jackpot;

    /// <summary>Reads a decimal whole number as the Parts do: optional sign, digits only, 32-bit.</summary>
    public static bool TryParseWhole(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Forgets the previous game's outcome texts. A menu does this when it opens, before it asks for a game's
    /// data: a text the host does not send for the next game is then absent, never the last ticket's.
    /// </summary>
    public static void ForgetGameData()
    {
        combinaison_MAS = combinaison_MAS_BONUS = combinaison_Grattage = null;
        symbole_sticker = symbole_gagnant = symbole_roulette = symbole_multiplie = null;
        Mot_StVal1 = Mot_StVal2 = null;
        code_Loto_HALLO = null;
    }

    /// <summary>Start values of every field (a new process), for tests.</summary>
    public static void ResetAll()
    {
        foreach (var f in typeof(Dont_Destroy).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
        {
            if (f.IsLiteral || f.IsInitOnly) continue;
            // Null sets a value-type field to its default value too.
            f.SetValue(null, null);
        }
        Array_Mot_Des = NewLetters();
        New_Array_Mot_Des = NewLetters();
    }
}
