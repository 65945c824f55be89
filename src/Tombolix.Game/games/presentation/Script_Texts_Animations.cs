using System.Collections;
using Tombolix.Engine.Core;
using Tombolix.Engine.Animation;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Group;
using Tombolix.Game.Session;
using Tombolix.Game.Games.Slot;

namespace Tombolix.Game.Games.Presentation;

/// <summary>
/// The result texts of a win ("Texts_Animations"): shows the you-have-won text and the result text of the
/// spin's presentation code, and at the end of the text sequence credits the amount and releases reel 3.
/// </summary>
public sealed class Script_Texts_Animations : Behaviour
{
    /// <summary>Presentation code of the last winning spin; never reset.</summary>
    /// <summary>These values in the instance's <see cref="Tombolix.Game.Session.GameState"/>: one running instance's own.</summary>
    public sealed class State
    {
        public int Euros;
        public bool gainsdoublesbool;
        public bool gaindoublefin;
    }

    private static State S => global::Tombolix.Game.Session.GameState.Current.WinTexts;

    public static int Euros { get => S.Euros; set => S.Euros = value; }
    public static bool gainsdoublesbool { get => S.gainsdoublesbool; set => S.gainsdoublesbool = value; }
    public static bool gaindoublefin { get => S.gaindoublefin; set => S.gaindoublefin = value; }

    public const float TextDelay = 2f;
    public const float TextHold = 6f;

    public GameObject? vousavezgagne, cinqeuros, dixeuros, cinquanteeuros, centeuros, cinqcenteuros,
        milleeuros, cinquantemilleeuros, tempete, gainsdoubles, partieperdue;
    public Animator? Column3, Column3_Gratuit;

    public Script_Texts_Animations()
    {
        Operation("VousAvezGagne_Text", VousAvezGagne_Text);
        Operation("Texts_Inactive", Texts_Inactive);
        Operation("Update_Gains_Texts", arg => { if (Dont_Destroy.TryParseWhole(arg, out var k)) Update_Gains_Texts(k); });
        Operation("gainsmultipliedeux", gainsmultipliedeux);
    }

    private IEnumerable<GameObject?> ResultTexts =>
        [cinqeuros, dixeuros, cinquanteeuros, centeuros, cinqcenteuros, milleeuros, cinquantemilleeuros, tempete, gainsdoubles, partieperdue];

    /// <summary>The reel 3 that the current spin plays on: the free one while the free-spin series is on.</summary>
    private Animator? CurrentReel3 => Script_Particles_Manager.AP_Gratuit ? Column3_Gratuit : Column3;

    public void VousAvezGagne_Text()
    {
        Texts_Inactive();
        if (!gainsdoublesbool) vousavezgagne?.Show();
        if (SequenceName(Euros) is { } name) StartSequence(TextSequence(Euros), name);
        else DebugLog.Write("Script_Texts_Animations: aucun texte pour Euros = " + Euros);
    }

    /// <summary>The text sequence of each presentation code (null: none). The names speak of six seconds; they run 2 s + 6 s.</summary>
    public static string? SequenceName(int code) => code switch
    {
        1 => "Wait6Seconds_5euros", 2 => "Wait6Seconds_10euros", 3 => "Wait6Seconds_50euros", 4 => "Wait6Seconds_100euros",
        5 => "Wait6Seconds_500euros", 6 => "Wait6Seconds_1000euros", 7 => "Wait6Seconds_50000euros", 8 => "Wait6Seconds_tempete",
        9 => "Wait6Seconds_gainsdoubles", 10 => "Wait6Seconds_partieperdue", _ => null,
    };

    /// <summary>The amount credited at the end of the sequence of each code (null: none).</summary>
    public static int? AmountOf(int code) => code switch
    {
        1 => 5, 2 => 10, 3 => 50, 4 => 100, 5 => 500, 6 => 1000, 7 => 50000, 10 => 0, _ => null,
    };

    private GameObject? TextOf(int code) => code switch
    {
        1 => cinqeuros, 2 => dixeuros, 3 => cinquanteeuros, 4 => centeuros, 5 => cinqcenteuros,
        6 => milleeuros, 7 => cinquantemilleeuros, 8 => tempete, 9 => gainsdoubles, _ => partieperdue,
    };

    private IEnumerator TextSequence(int code)
    {
        yield return Wait.Seconds(TextDelay);
        TextOf(code)?.Show();
        if (code == 10) Update_Gains_Texts(0);
        yield return Wait.Seconds(TextHold);
        switch (code)
        {
            case 8:
                Column3?.SetBool("Lance_Animation", true);
                Script_Particles_Manager.AP_Gratuit = true;
                Script_Particles_Manager.AP_Gratuit_Number = 3;
                var canvas = Script_Buttons_Manager.On(World);
                canvas?.LaunchStorm();
                Script_Buttons_Manager.Stormisrunning = true;
                canvas?.Prepare_Debut_Parties_Gratuites();
                break;
            case 9:
                CurrentReel3?.SetBool("Lance_Animation", true);
                gaindoublefin = true;
                gainsdoublesbool = false;
                break;
            case 10:
                Column3?.SetBool("Lance_Animation", true);
                break;
            default:
                CurrentReel3?.SetBool("Lance_Animation", true);
                Update_Gains_Texts(AmountOf(code) ?? 0);
                break;
        }
    }

    public void Texts_Inactive()
    {
        Column3?.SetBool("AP", false);
        vousavezgagne?.Hide();
        foreach (var t in ResultTexts) t?.Hide();
    }

    /// <summary>Credits k euros; k = 2 doubles the game's total.</summary>
    public void Update_Gains_Texts(int k)
    {
        if (k == 2)
        {
            Script_Buttons_Manager.dernier_gain = Script_Buttons_Manager.gain_total;
            Script_Buttons_Manager.gain_total *= 2;
        }
        else
        {
            Script_Buttons_Manager.dernier_gain = k;
            Script_Buttons_Manager.gain_total += k;
        }
        Script_Buttons_Manager.On(World)?.Update_Texts();
        if (!Dont_Destroy.multigame) return;
        var total = Script_Buttons_Manager.gain_total.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ScriptWroupConnect.SendWroupMessage(World, ScriptWroupConnect.nom_joueur + total);
        World.Send("Affichage_MJ_MAS", "Affichage_MJ_Self_Gains", total);
    }

    public void gainsmultipliedeux() => Update_Gains_Texts(2);
}
