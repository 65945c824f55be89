using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Group;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Roulette;

/// <summary>
/// The roulette's controller ("Canvas_Roulette"): opens the game (at once alone, once every player is in
/// for a group), keeps the roulette total and shows it, and copies it into the running gains that the
/// scratch card completes and reports.
/// </summary>
public sealed class Script_Buttons_Manager_Roulette : Behaviour
{
    public const string ScratchCard = "Jeu_Scratched_Vacances";

    /// <summary>These values in the instance's <see cref="Tombolix.Game.Session.GameState"/>: one running instance's own.</summary>
    public sealed class State
    {
        public float gain_total;
        public float dernier_gain;
    }

    private static State S => global::Tombolix.Game.Session.GameState.Current.RouletteGains;

    public static float gain_total { get => S.gain_total; set => S.gain_total = value; }
    public static float dernier_gain { get => S.dernier_gain; set => S.dernier_gain = value; }

    public TextElement? GainTotal, DernierGain, SuperCagnotte;
    public GameObject? Affichage_MJ_MAS;
    public GameObject? Bouton_Lancer1, Bouton_Lancer2, Bouton_Lancer3;

    public Script_Buttons_Manager_Roulette()
    {
        WantsFrame = true;
        Operation("Manual_Launch_D", Manual_Launch_D);
        Operation("Update_Texts", Update_Texts);
        Operation("Envoi_Gains_Roulette", Envoi_Gains_Roulette);
    }

    public static Script_Buttons_Manager_Roulette? On(World world) => world.Find("Canvas_Roulette")?.Get<Script_Buttons_Manager_Roulette>();

    protected override void OnSceneOpen()
    {
        RouletteEndPanel.ResetAll();
        if (Dont_Destroy.multigame) OpenForGroup();
        else ShowButtons();
        gain_total = 0;
        dernier_gain = 0;
        // The roulette is the ticket's first game: the running gains start here, so that a game without a
        // credit or a jellyfish never hands an earlier ticket's total on to the scratch card.
        DontDestroy.ResetGains();
        if (GainTotal is not null) GainTotal.Value = RouletteRules.Euros(0);
        if (DernierGain is not null) DernierGain.Value = RouletteRules.Euros(0);
        if (SuperCagnotte is not null) SuperCagnotte.Value = Jackpot();
    }

    /// <summary>The jackpot as the host wrote it; nothing until the host has sent it.</summary>
    private static string Jackpot() => Dont_Destroy.JackpotText(Dont_Destroy.cagnotte);

    private void ShowButtons()
    {
        Bouton_Lancer1?.Show();
        Bouton_Lancer2?.Show();
        Bouton_Lancer3?.Show();
    }

    // ---------- group play ----------

    /// <summary>Group play: the board of every player's gains, the "C" announcement (again 2 s later), the player's own connected flag; the buttons wait for the group.</summary>
    private void OpenForGroup()
    {
        Affichage_MJ_MAS ??= Find("Affichage_MJ_MAS");
        Affichage_MJ_MAS?.Show();
        ScriptWroupConnect.Announce(this, "C", ScriptWroupConnect.isjoueur_finished_CO);
    }

    protected override void OnFrame()
    {
        if (!Dont_Destroy.multigame || ScriptWroupConnect.connect_finished1) return;
        if (!ScriptWroupConnect.All(ScriptWroupConnect.isjoueur_finished_CO)) return;
        ScriptWroupConnect.connect_finished1 = true;
        ShowButtons();
    }

    /// <summary>Starts the turns without waiting for the group (a holidays game only).</summary>
    public void Manual_Launch_D()
    {
        if (Dont_Destroy.theme != "VACA") return;
        ScriptWroupConnect.connect_finished1 = true;
        ShowButtons();
    }

    // ---------- gains ----------

    public void Update_Texts()
    {
        if (GainTotal is not null) GainTotal.Value = RouletteRules.Euros(gain_total);
        DontDestroy.local_gain_total = (int)gain_total;
        if (DernierGain is not null) DernierGain.Value = RouletteRules.Euros(dernier_gain);
        DontDestroy.local_dernier_gain = (int)dernier_gain;
        if (SuperCagnotte is not null) SuperCagnotte.Value = Jackpot();
        DontDestroy.local_super_cagnotte = Dont_Destroy.cagnotte;
    }

    /// <summary>
    /// Would report the roulette total on its own. The scratch card adds this total to the balance and
    /// reports it, so reporting it here too would pay it twice: the holidays ticket has one report, the
    /// card's, and this only says so in the log.
    /// </summary>
    public void Envoi_Gains_Roulette() =>
        DebugLog.Write($"Envoi_Gains_Roulette : les {RouletteRules.Euros(gain_total)} de la roulette sont reportés par la carte à gratter");
}

/// <summary>
/// An end panel of the roulette (won or lost): leads on to the holidays scratch card, at once alone, once
/// every player has finished in a group (or the finish letter released it). Its button calls
/// <see cref="Retour_MainMenu"/>; the panel's own timeline calls it too after a while, so that the game always
/// goes on. However the roulette is left in a group, "F" is said once before the card opens.
/// </summary>
public abstract class RouletteEndPanel : Behaviour
{
    /// <summary>The roulette's game is over and this player has said "F" (both panels share it).</summary>
    /// <summary>These values in the instance's <see cref="Tombolix.Game.Session.GameState"/>: one running instance's own.</summary>
    public sealed class State
    {
        public bool _left;
        public bool _released;
        public bool _toCard;
    }

    private static State S => global::Tombolix.Game.Session.GameState.Current.RouletteEnd;

    private static bool _left { get => S._left; set => S._left = value; }
    /// <summary>The finish letter released the end: the card opens as soon as the game is over.</summary>
    private static bool _released { get => S._released; set => S._released = value; }
    private static bool _toCard { get => S._toCard; set => S._toCard = value; }

    /// <summary>The roulette's total on the panel, written as the panel comes up.</summary>
    public TextElement? Total;

    protected RouletteEndPanel()
    {
        WantsFrame = true;
        Operation("Retour_MainMenu", Retour_MainMenu);
        Operation("Manual_Launch_F", Manual_Launch_F);
        Operation("Affiche_Total", Affiche_Total);
    }

    /// <summary>A new roulette game: nothing said, nothing released.</summary>
    public static void ResetAll() => _left = _released = _toCard = false;

    /// <summary>The roulette's game is over and its end said: the finish letter still applies then.</summary>
    public static bool Left => _left;

    public void Affiche_Total()
    {
        if (Total is not null) Total.Value = RouletteRules.Euros(Script_Buttons_Manager_Roulette.gain_total);
    }

    /// <summary>Leaves the roulette for the scratch card, once, when the game is over.</summary>
    public void Retour_MainMenu()
    {
        if (_left || RouletteTurn.Stage != TurnStage.GameOver) return;
        _left = true;
        RAZ_Anims.On(World)?.RAZ_Roulette();
        Bouton_Lancer_1.Level_Click = 0;
        Bouton_Lancer_1.oktoclick = true;
        if (!Dont_Destroy.multigame)
        {
            GoToCard();
            return;
        }
        // Group play: the "F" announcement (again 2 s later), the player's own finished flag; the card opens
        // once the group has finished, or at once when the letter released it.
        ScriptWroupConnect.Announce(this, "F", ScriptWroupConnect.isjoueur_finished_MAS);
        Bouton_Lancer_1.oktoclick = Bouton_Lancer_2.oktoclick = Bouton_Lancer_3.oktoclick = false;
        if (_released) GoToCard();
    }

    protected override void OnFrame()
    {
        if (!_left || _toCard || !Dont_Destroy.multigame) return;
        if (!ScriptWroupConnect.connect_finished2 && !ScriptWroupConnect.All(ScriptWroupConnect.isjoueur_finished_MAS)) return;
        ScriptWroupConnect.connect_finished2 = true;
        GoToCard();
    }

    private void GoToCard()
    {
        if (_toCard) return;
        _toCard = true;
        World.LoadScene(Script_Buttons_Manager_Roulette.ScratchCard);
    }

    /// <summary>Goes on to the scratch card without waiting for the group (a holidays game only): at once when
    /// the game is over, else as soon as it is, so that the last turn's gain and the "F" are never lost.</summary>
    public void Manual_Launch_F()
    {
        if (Dont_Destroy.theme != "VACA") return;
        ScriptWroupConnect.connect_finished2 = true;
        _released = true;
        if (_left) GoToCard();
        else Retour_MainMenu();
    }
}

public sealed class Bravo_Roulette : RouletteEndPanel;

public sealed class Perdu_Roulette : RouletteEndPanel;

/// <summary>The button of an end panel: leads on through its panel.</summary>
public sealed class Bouton_Carte_Vacances : Behaviour
{
    public RouletteEndPanel? Panel;

    protected override void OnTap() => Panel?.Retour_MainMenu();
}
