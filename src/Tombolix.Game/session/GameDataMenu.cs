using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;

namespace Tombolix.Game.Session;

/// <summary>
/// A main-menu controller: shows the balance and the new-message marker, takes in the game data the host
/// sends before a game and launches the game once every piece it waits for has arrived. The single-player
/// menu and the group menu differ only in their opening and in the themes they launch.
/// </summary>
public abstract class GameDataMenu : Behaviour
{
    public DontDestroy? scene;
    public TextElement? GainTicket;
    public GameObject? NewMess;
    public bool call1, call2, call3, call4;

    protected GameDataMenu()
    {
        WantsFrame = true;
        Operation("Update2_AD", Update2_AD);
        Operation("Update_NewMes", Update_NewMes);
        Operation("MAJ_Gains", MAJ_Gains);
        Operation("Update_Cagnotte", v =>
        {
            DebugLog.Write("Affichage de Cagnotte  " + v);
            Dont_Destroy.cagnotte = v;
        });
        Intake("Update_MAS", "Affichage de Update_MAS  ", v => Dont_Destroy.combinaison_MAS = v, 1);
        Intake("Update_MAS_BONUS", "Affichage de Update_MAS_BONUS  ", v => Dont_Destroy.combinaison_MAS_BONUS = v, 2);
        Intake("Update_GRATTAGE", "Affichage de Update_GRATTAGE  ", v => Dont_Destroy.combinaison_Grattage = v, 3);
        Intake("Update_Symbole_Stickers", "Affichage de Update_Stickers  ", v => Dont_Destroy.symbole_sticker = v, 1, 2, 3);
        Intake("Update_StVal1", "Affichage de Update_StVal ", v => Dont_Destroy.Mot_StVal1 = v, 1, 2);
        Intake("Update_StVal2", "Affichage de Update_StVal ", v => Dont_Destroy.Mot_StVal2 = v, 3);
        Intake("Update_Symbole_Gagnant", "Update_Symbole_Gagnant  ", v => Dont_Destroy.symbole_gagnant = v, 1);
        Intake("Update_Symbole_Roulette", "Update_Symbole_Roulette  ", v => Dont_Destroy.symbole_roulette = v, 2);
        Intake("Update_Symbole_Multiplie", "Update_Symbole_Multiplie  ", v => Dont_Destroy.symbole_multiplie = v, 3);
        Intake("Update_Loto_HALLO", "Affichage de Update_Loto  ", v => Dont_Destroy.code_Loto_HALLO = v, 1, 2, 3);
        Intake("Update_NextSerial", "Affichage de Next_Serial  ", v => Dont_Destroy.Next_Serial = v, 4);
        Operation("Pre_LaunchMAS_Game", Pre_LaunchMAS_Game);
        Operation("Post_Launch_Game_MAS", Post_Launch_Game_MAS);
        Operation(RefusalCallback, Update_Partie_Refusee);
        Operation(nameof(Retour_Attente), Retour_Attente);
    }

    /// <summary>Seconds after which the menu shows that it is waiting for the host (it waits without limit).</summary>
    public const double GameDataWait = 2;

    /// <summary>The callback of a host that refuses the play asked for, with why: <see cref="PlayedAlready"/>,
    /// <see cref="PlayedElsewhere"/> or another word for a play that cannot be played.</summary>
    public const string RefusalCallback = "Update_Partie_Refusee";
    public const string PlayedAlready = "deja_jouee";
    public const string PlayedElsewhere = "ailleurs";

    /// <summary>The card that says the menu is waiting for the host, with its way back (set in the scene).</summary>
    public GameObject? Attente_Hote;

    /// <summary>Game time at which the game data was asked for and not come yet (NaN: not waiting).</summary>
    private double _askedAt = double.NaN;
    private bool _gotData;
    /// <summary>The waiting card was shown for this request (or the menu was opened again to show it).</summary>
    private bool _waitTold;
    /// <summary>What a menu opened again (after a flash game faded it out) says first: the wait, or the host's refusal.</summary>
    /// <summary>These values in the instance's <see cref="GameState"/>: one running instance's own.</summary>
    public sealed class State
    {
        public (string Fr, string En)? _tellOnOpen;
        public bool _waitOnOpen;
    }

    private static State S => GameState.Current.GameDataMenu;

    private static (string Fr, string En)? _tellOnOpen { get => S._tellOnOpen; set => S._tellOnOpen = value; }
    private static bool _waitOnOpen { get => S._waitOnOpen; set => S._waitOnOpen = value; }

    /// <summary>Forgets a notice left pending by a menu that was reloading (process-state reset).</summary>

    public static readonly (string Fr, string En) NoPlayText =
        ("Ce ticket a déjà été joué : plus rien à jouer.", "This ticket has already been played.");
    public static readonly (string Fr, string En) ElsewhereText =
        ("Ce ticket est joué sur un autre téléphone.", "This ticket is in play on another phone.");
    public static readonly (string Fr, string En) UnplayableText =
        ("L'hôte a refusé la partie de ce ticket.", "The host refused this ticket's game.");

    private void Intake(string callback, string logLine, Action<string> store, params int[] conditions) =>
        Operation(callback, v =>
        {
            _gotData = true;
            DebugLog.Write(logLine + v);
            store(v);
            foreach (var c in conditions) SetCondition(c);
        });

    private void SetCondition(int c)
    {
        switch (c)
        {
            case 1: call1 = true; break;
            case 2: call2 = true; break;
            case 3: call3 = true; break;
            default: call4 = true; break;
        }
    }

    /// <summary>The loading scene of the theme; null when this menu launches nothing for it.</summary>
    protected abstract string? LoadingScene(string? theme);

    /// <summary>Finds the gains holder and asks the host for the balance, the message marker and the jackpot.</summary>
    protected void OpenMenu()
    {
        scene = World.Find("DontDestroyObject")?.Get<DontDestroy>();
        if (scene is null) DebugLog.Write("la scene est vide !");
        Dont_Destroy.ForgetGameData();
        // A failed call ends the opening: the calls after it are not made.
        NativeHost.Call("Controle_Lecture_AD");
        NativeHost.Call("Controle_Lecture_NewMes");
        NativeHost.Call("Flash_Suivi_Cagnotte");
        if (_tellOnOpen is { } told)
        {
            _tellOnOpen = null;
            Tell(told);
        }
        if (_waitOnOpen)
        {
            // Opened again while the flash game's data is awaited: the wait is shown at once, and goes on.
            _waitOnOpen = false;
            AwaitGameData();
            ShowWaiting();
        }
    }

    private void Tell((string Fr, string En) text)
    {
        DebugLog.Warning("no game data for the ticket: " + text.En);
        Screens.Avis_Bientot.Tell(World, text.Fr, text.En);
    }

    /// <summary>Starts waiting for the game data just asked for.</summary>
    private void AwaitGameData()
    {
        _gotData = false;
        _waitTold = false;
        _askedAt = World.Time;
    }

    private void ShowWaiting()
    {
        _waitTold = true;
        DebugLog.Write("En attente des données de jeu de l'hôte");
        Attente_Hote?.Show();
    }

    /// <summary>The waiting card's way back: the card goes, the menu stays; an answer that comes still launches its game.</summary>
    public void Retour_Attente() => Attente_Hote?.Hide();

    /// <summary>The host refused the play: the menu says why (already played only when the host said so).</summary>
    public void Update_Partie_Refusee(string why)
    {
        DebugLog.Write("Partie refusée par l'hôte : " + why);
        var text = why switch { PlayedAlready => NoPlayText, PlayedElsewhere => ElsewhereText, _ => UnplayableText };
        var faded = Dont_Destroy.flash && !_waitTold;
        _askedAt = double.NaN;
        Attente_Hote?.Hide();
        if (Dont_Destroy.flash)
        {
            Dont_Destroy.flash = false;
            if (faded)
            {
                // The menu faded out for the flash game: it comes back and says why nothing is played.
                _tellOnOpen = text;
                World.LoadScene(World.SceneName);
                return;
            }
        }
        Tell(text);
    }

    protected override void OnFrame()
    {
        if (Dont_Destroy.flash && double.IsNaN(_askedAt) && !_gotData) AwaitGameData();
        if (!double.IsNaN(_askedAt))
        {
            if (_gotData)
            {
                _askedAt = double.NaN;
                Attente_Hote?.Hide();
            }
            else if (!_waitTold && World.Time - _askedAt >= GameDataWait)
            {
                if (Dont_Destroy.flash)
                {
                    // The menu faded out for the flash game: it comes back to show the wait; the data is still awaited.
                    _waitTold = true;
                    _waitOnOpen = true;
                    World.LoadScene(World.SceneName);
                    return;
                }
                ShowWaiting();
            }
        }
        if (call1 && call2 && call3 && call4) Post_Launch_Game_MAS("");
        if (call1 && call2 && call3 && Dont_Destroy.flash) Post_Launch_Game_MAS("");
    }

    public void Update2_AD(string text)
    {
        DebugLog.Write("Affichage de Update2_AD  " + text);
        if (!Dont_Destroy.TryParseWhole(text, out var ad)) return;
        Dont_Destroy.AD = ad;
        if (GainTicket is not null) GainTicket.Value = Money.Euros(text);
    }

    public void Update_NewMes(string nm) => NewMess?.SetActive(nm == "1");

    public void MAJ_Gains(string gain_value)
    {
        if (!Dont_Destroy.TryParseWhole(gain_value, out var gain)) return;
        var sum = (long)Dont_Destroy.AD + gain;
        if (sum is > int.MaxValue or < int.MinValue)
        {
            // The balance cannot hold it: nothing is added and nothing reported.
            DebugLog.Warning($"MAJ_Gains: {Dont_Destroy.AD} + {gain} is beyond a balance; ignored");
            return;
        }
        Dont_Destroy.AD = (int)sum;
        BalanceReport.Send(ReportPurpose.GameEnd);
        if (GainTicket is not null) GainTicket.Value = Money.Euros(Dont_Destroy.AD, DS_Langue.langue);
    }

    public void Pre_LaunchMAS_Game()
    {
        AwaitGameData();
        NativeHost.Call("Controle_Lecture_PG_Pour_Jeu");
    }

    public void Post_Launch_Game_MAS(string _)
    {
        call1 = call2 = call3 = call4 = false;
        Dont_Destroy.flash = false;
        Dont_Destroy.lancement_id = 1;
        DebugLog.Write("Nous sommes dans Post_Launch_Game_MAS");
        if (LoadingScene(Dont_Destroy.theme) is { } loading) World.LoadScene(loading);
    }
}

/// <summary>The single-player main menu of every theme, on "NFCJavaCom2".</summary>
public sealed class Gestion_Gains_Java_Menu : GameDataMenu
{
    public Engine.Animation.Animator? Panel_Plusieurs;

    public Gestion_Gains_Java_Menu()
    {
        Operation("Anim_Panel_Entry", Anim_Panel_Entry);
        Operation("Anim_Panel_Sortie", Anim_Panel_Sortie);
        Operation("Anim_Panel_RAZ", Anim_Panel_RAZ);
        Operation("Reload", Reload);
    }

    protected override void OnSceneOpen()
    {
        DebugLog.Write("multigame: " + Dont_Destroy.multigame);
        if (Dont_Destroy.multigame)
        {
            World.Destroy(World.Find("WroupConnect"));
            Dont_Destroy.multigame = false;
        }
        OpenMenu();
    }

    protected override string? LoadingScene(string? theme) => ThemeTable.Of(theme)?.Loading;

    public void Anim_Panel_Entry() => Panel(true, false, false);
    public void Anim_Panel_Sortie() => Panel(false, true, false);
    public void Anim_Panel_RAZ() => Panel(false, false, true);

    private void Panel(bool entry, bool sortie, bool raz)
    {
        if (Panel_Plusieurs is null) return;
        Panel_Plusieurs.SetBool("Panel_Plusieurs_Entry", entry);
        Panel_Plusieurs.SetBool("Panel_Plusieurs_Sortie", sortie);
        Panel_Plusieurs.SetBool("Panel_Plusieurs_RAZ", raz);
    }

    public void Reload()
    {
        if (ThemeTable.Of(Dont_Destroy.theme) is { } t) World.LoadScene(t.MainMenu);
    }
}
