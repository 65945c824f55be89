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
    /// <summary>These values in the instance's <see cref="GameState"/>: one running instance's own.</summary>
    public sealed class State
    {
        public string? message;
        public string? theme;
        public int AD;
        public string? cagnotte;
        public int alea;
        public string? used;
        public string? uuid;
        public string? npid;
        public int lancement_id;
        public int TNoel;
        public int TCParties;
        public int TAnni;
        public int TVaca;
        public int TTotal;
        public string? InputNom;
        public string? InputAdresse1;
        public string? InputAdresse2;
        public string? InputCP;
        public string? InputVille;
        public string? InputPays;
        public string? InputMail;
        public string? InputMailGains;
        public string? localdate;
        public string? combinaison_MAS;
        public string? combinaison_MAS_BONUS;
        public string? combinaison_Grattage;
        public string? symbole_sticker;
        public string? symbole_gagnant;
        public string? symbole_roulette;
        public string? symbole_multiplie;
        public string? Next_Serial;
        public string? PIN_Access;
        public bool multigame;
        public bool flash;
        public int TourSTVAL;
        public int gainstval;
        public int numberstval;
        public char[] Array_Mot_Des = NewLetters();
        public char[] New_Array_Mot_Des = NewLetters();
        public bool des_gagne;
        public int gain_total_StVal;
        public int dernier_gain_StVal;
        public string? Mot_StVal1;
        public string? Mot_StVal2;
        public bool stvaltourgagne;
        public string? code_Loto_HALLO;
    }

    private static State S => GameState.Current.Session;

    public static string? message { get => S.message; set => S.message = value; }
    public static string? theme { get => S.theme; set => S.theme = value; }
    public static int AD { get => S.AD; set => S.AD = value; }
    public static string? cagnotte { get => S.cagnotte; set => S.cagnotte = value; }
    public static int alea { get => S.alea; set => S.alea = value; }
    public static string? used { get => S.used; set => S.used = value; }
    public static string? uuid { get => S.uuid; set => S.uuid = value; }
    public static string? npid { get => S.npid; set => S.npid = value; }
    public static int lancement_id { get => S.lancement_id; set => S.lancement_id = value; }
    public static int TNoel { get => S.TNoel; set => S.TNoel = value; }
    public static int TCParties { get => S.TCParties; set => S.TCParties = value; }
    public static int TAnni { get => S.TAnni; set => S.TAnni = value; }
    public static int TVaca { get => S.TVaca; set => S.TVaca = value; }
    public static int TTotal { get => S.TTotal; set => S.TTotal = value; }
    public static string? InputNom { get => S.InputNom; set => S.InputNom = value; }
    public static string? InputAdresse1 { get => S.InputAdresse1; set => S.InputAdresse1 = value; }
    public static string? InputAdresse2 { get => S.InputAdresse2; set => S.InputAdresse2 = value; }
    public static string? InputCP { get => S.InputCP; set => S.InputCP = value; }
    public static string? InputVille { get => S.InputVille; set => S.InputVille = value; }
    public static string? InputPays { get => S.InputPays; set => S.InputPays = value; }
    public static string? InputMail { get => S.InputMail; set => S.InputMail = value; }
    public static string? InputMailGains { get => S.InputMailGains; set => S.InputMailGains = value; }
    public static string? localdate { get => S.localdate; set => S.localdate = value; }
    public static string? combinaison_MAS { get => S.combinaison_MAS; set => S.combinaison_MAS = value; }
    public static string? combinaison_MAS_BONUS { get => S.combinaison_MAS_BONUS; set => S.combinaison_MAS_BONUS = value; }
    public static string? combinaison_Grattage { get => S.combinaison_Grattage; set => S.combinaison_Grattage = value; }
    public static string? symbole_sticker { get => S.symbole_sticker; set => S.symbole_sticker = value; }
    public static string? symbole_gagnant { get => S.symbole_gagnant; set => S.symbole_gagnant = value; }
    public static string? symbole_roulette { get => S.symbole_roulette; set => S.symbole_roulette = value; }
    public static string? symbole_multiplie { get => S.symbole_multiplie; set => S.symbole_multiplie = value; }
    public static string? Next_Serial { get => S.Next_Serial; set => S.Next_Serial = value; }
    public static string? PIN_Access { get => S.PIN_Access; set => S.PIN_Access = value; }
    public static bool multigame { get => S.multigame; set => S.multigame = value; }
    public static bool flash { get => S.flash; set => S.flash = value; }
    public static int TourSTVAL { get => S.TourSTVAL; set => S.TourSTVAL = value; }
    public static int gainstval { get => S.gainstval; set => S.gainstval = value; }
    public static int numberstval { get => S.numberstval; set => S.numberstval = value; }
    public static char[] Array_Mot_Des { get => S.Array_Mot_Des; set => S.Array_Mot_Des = value; }
    public static char[] New_Array_Mot_Des { get => S.New_Array_Mot_Des; set => S.New_Array_Mot_Des = value; }
    public static bool des_gagne { get => S.des_gagne; set => S.des_gagne = value; }
    public static int gain_total_StVal { get => S.gain_total_StVal; set => S.gain_total_StVal = value; }
    public static int dernier_gain_StVal { get => S.dernier_gain_StVal; set => S.dernier_gain_StVal = value; }
    public static string? Mot_StVal1 { get => S.Mot_StVal1; set => S.Mot_StVal1 = value; }
    public static string? Mot_StVal2 { get => S.Mot_StVal2; set => S.Mot_StVal2 = value; }
    public static bool stvaltourgagne { get => S.stvaltourgagne; set => S.stvaltourgagne = value; }
    /// <summary>The Halloween loto's whole outcome: card, draw and potion.</summary>
    public static string? code_Loto_HALLO { get => S.code_Loto_HALLO; set => S.code_Loto_HALLO = value; }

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
}
