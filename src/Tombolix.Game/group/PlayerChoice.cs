using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Game.Screens;
using Tombolix.Game.Session;

namespace Tombolix.Game.Group;

/// <summary>
/// A player slot of the player-choice screen: the first tap takes the slot (slot 1 creates the group, the
/// others join it); when its animation ends the slot's "selected" label is the only one shown. An instance
/// holds one slot: a tap on another slot once one is taken does nothing.
/// </summary>
public abstract class JoueurSlot(int slot) : AnimatedButton("Joueur_Anim")
{
    public GameObject? PLabel;
    public Animator? Alabel;
    public bool joueur_choisi;

    public int Slot { get; } = slot;
    protected override Animator? Controller => Alabel;

    protected override void OnPressed()
    {
        if (joueur_choisi) return;
        var own = ScriptWroupConnect.PlayerNumber(ScriptWroupConnect.nom_joueur);
        if (own != 0 && own != Slot)
        {
            DebugLog.Write($"Ce téléphone a déjà la place {own}");
            return;
        }
        joueur_choisi = true;
        ScriptWroupConnect.isServer = Slot == 1;
        ScriptWroupConnect.nom_joueur = ScriptWroupConnect.SlotName(Slot);
        ScriptWroupConnect.Join(Slot);
        // The place this phone took reads "you" on the roster.
        if (GameObject.Get<TextElement>() is { } label)
        {
            label.Value = DS_Langue.Pick($"Joueur {Slot} (vous)", $"Player {Slot} (you)");
            label.FontSize = Math.Min(label.FontSize, 28);
        }
        NativeHost.Call(Slot == 1 ? "WroupServerDevice" : "WroupClientDevice");
    }

    protected override void Action()
    {
        if (ScriptWroupConnect.PlayerNumber(ScriptWroupConnect.nom_joueur) != Slot) return;
        if (World.Find("Canvas")?.Get<Cancel_All_Selected_Joueurs>() is { } all) all.HideAll();
        PLabel?.Show();
    }
}

public sealed class Joueur1() : JoueurSlot(1);
public sealed class Joueur2() : JoueurSlot(2);
public sealed class Joueur3() : JoueurSlot(3);
public sealed class Joueur4() : JoueurSlot(4);
public sealed class Joueur5() : JoueurSlot(5);
public sealed class Joueur6() : JoueurSlot(6);
public sealed class Joueur7() : JoueurSlot(7);
public sealed class Joueur8() : JoueurSlot(8);

/// <summary>A slot's "selected" label: tapping it announces the slot to the group.</summary>
public sealed class Selected_Joueur : Behaviour
{
    public string hello_message = "";

    public static string HelloOf(int slot) => "Joueur_" + slot.ToString(CultureInfo.InvariantCulture) + "_connecte";

    protected override void OnTap()
    {
        ScriptWroupConnect.isServer = hello_message == HelloOf(1);
        var roster = World.Find("MessagesMultiJoueurs")?.Get<ScriptMessagesMultiJoueurs>();
        var slot = ScriptWroupConnect.Parse(hello_message).Slot;
        // Said to the person, whichever way the host answers: announced, or why not.
        try { NativeHost.Call("WroupSendMessage", hello_message, ScriptWroupConnect.isServer ? "1" : "0"); }
        catch (HostCallException e)
        {
            DebugLog.Write("Annonce refusée : " + e.Message);
            roster?.Tell(DS_Langue.Pick($"La place {slot} n'a pas pu être annoncée : choisissez-en une autre ou touchez Reconnecter",
                                        $"Place {slot} could not be announced: choose another one or tap Reconnect"));
            return;
        }
        roster?.Tell(DS_Langue.Pick($"C'est noté : vous êtes le joueur {slot}. Les autres vous voient.",
                                    $"Done: you are player {slot}. The others can see you."));
    }
}

/// <summary>The eight "selected" labels of the player-choice screen ("Canvas").</summary>
public sealed class Cancel_All_Selected_Joueurs : Behaviour
{
    public readonly GameObject?[] PLabel = new GameObject?[ScriptWroupConnect.Slots];

    public void HideAll()
    {
        foreach (var l in PLabel) l?.Hide();
    }
}

/// <summary>
/// The roster on the player-choice screen ("MessagesMultiJoueurs"): a "connected" marker per slot that
/// another instance announced, a line that says whom the group waits for, and "Groupe_Pret" once the
/// group can start.
/// </summary>
public sealed class ScriptMessagesMultiJoueurs : Behaviour
{
    public readonly GameObject?[] C = new GameObject?[ScriptWroupConnect.Slots];
    public TextElement? Etat;
    public GameObject? Pret;

    public ScriptMessagesMultiJoueurs()
    {
        WantsFrame = true;
        Operation("AffichageC", AffichageC);
    }

    protected override void OnSceneOpen()
    {
        ScriptWroupConnect.destinataire_message = "ChoixMultiJoueurs";
        Dont_Destroy.multigame = true;
        Refresh();
    }

    public void AffichageC(string message)
    {
        DebugLog.Write("Nombre de joueurs enregistrés dans AffichageC:  " + ScriptWroupConnect.nombre_joueurs);
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    /// <summary>Seconds a notice (an announcement, a refused start) stays in the status line.</summary>
    public const double NoticeSeconds = 4;
    private string? _notice;
    private double _noticeUntil;

    /// <summary>Says something to the person in the status line for a few seconds.</summary>
    public void Tell(string text)
    {
        _notice = text;
        _noticeUntil = World.Time + NoticeSeconds;
        Refresh();
    }

    private void Refresh()
    {
        var own = ScriptWroupConnect.PlayerNumber(ScriptWroupConnect.nom_joueur);
        for (var n = 1; n <= ScriptWroupConnect.Slots; n++)
            C[n - 1]?.SetActive(ScriptWroupConnect.isjoueur[n - 1] && n != own);
        var ready = ScriptWroupConnect.RosterAgreed;
        Pret?.SetActive(ready);
        if (Etat is not null) Etat.Value = _notice is not null && World.Time < _noticeUntil ? _notice : StatusText(own, ready);
    }

    /// <summary>Why the group cannot start yet, or that it can.</summary>
    public static string StatusText(int own, bool ready)
    {
        var k = ScriptWroupConnect.nombre_joueurs;
        var players = k.ToString(CultureInfo.InvariantCulture);
        if (ScriptWroupConnect.groupe_perdu) return DS_Langue.Pick("Le groupe est terminé : annulez pour revenir au menu", "The group is over: cancel to go back to the menu");
        if (own == 0) return DS_Langue.Pick("Choisissez votre place", "Choose your place");
        if (ready) return DS_Langue.Pick($"{players} joueurs prêts : lancez la partie", $"{players} players ready: start the game");
        if (k < ScriptWroupConnect.MinPlayers) return DS_Langue.Pick("En attente d'un autre joueur au moins", "Waiting for at least one more player");
        var others = ScriptWroupConnect.membres_groupe - k;
        if (others > 0)
            return DS_Langue.Pick(others > 1 ? $"{others} téléphones n'ont pas encore annoncé leur place" : "Un téléphone n'a pas encore annoncé sa place",
                                  others > 1 ? $"{others} phones have not announced their place yet" : "One phone has not announced its place yet");
        return DS_Langue.Pick("En attente des autres téléphones…", "Waiting for the other phones…");
    }
}

/// <summary>Start: once the roster is agreed, the group menu asks the host for the game data and launches the game.</summary>
public sealed class Gestion_Btn_Multijoueur_Plusieurs() : AnimatedButton("Play_Plusieurs")
{
    public Animator? Anim_Btn_Plusieurs;
    protected override Animator? Controller => ScriptWroupConnect.RosterAgreed ? Anim_Btn_Plusieurs : null;

    protected override void OnPressed() => Dont_Destroy.multigame = true;

    protected override void Action()
    {
        // Rosters that differ would compute different winners: the game starts only on an agreed roster.
        if (!ScriptWroupConnect.RosterAgreed)
        {
            DebugLog.Write("Le groupe n'est pas complet : la partie ne démarre pas");
            var own = ScriptWroupConnect.PlayerNumber(ScriptWroupConnect.nom_joueur);
            World.Find("MessagesMultiJoueurs")?.Get<ScriptMessagesMultiJoueurs>()?.Tell(
                (own == 0 ? DS_Langue.Pick("Touchez d'abord votre place, puis « Me voici ! »", "First tap your place, then \"Here I am!\"")
                          : ScriptMessagesMultiJoueurs.StatusText(own, false)));
            return;
        }
        Dont_Destroy.multigame = true;
        ScriptWroupConnect.partie_lancee = true;
        World.Send("WroupGO", "Pre_LaunchMAS_Game");
    }
}

/// <summary>Cancel: leaves the group and returns to the theme's menu; the group record is cleared so that a
/// later group starts from an empty roster.</summary>
public sealed class Gestion_Btn_Multijoueur_Cancel() : AnimatedButton("Play_Cancel")
{
    public Animator? Anim_Btn_Cancel;
    protected override Animator? Controller => Anim_Btn_Cancel;

    protected override void Action()
    {
        try { NativeHost.Call(ScriptWroupConnect.isServer ? "CleanWroupServer" : "CleanWroupClient"); }
        catch (HostCallException e) { DebugLog.Write("Error: " + e.Message); }
        ScriptWroupConnect.ResetAll();
        if (Games.Scratch.TerminerLeJeu_Animator.MainMenuOf(Dont_Destroy.theme) is { } menu) World.LoadScene(menu);
    }
}

/// <summary>The reconnect button: asks the host to join the group again and shows the help panel.</summary>
public sealed class Script_Reconnect() : AnimatedButton("Reconnect_Anim")
{
    public Animator? Rlabel, Panel_Help;
    protected override Animator? Controller => Rlabel;

    protected override void OnPressed() => Rlabel?.SetBool("Reconnect_AnimR", false);

    protected override void Action()
    {
        Panel_Help?.SetBool("PlayPanelHelp", true);
        Panel_Help?.SetBool("PlayPanelHelpR", false);
        if (ScriptWroupConnect.PlayerNumber(ScriptWroupConnect.nom_joueur) > 0) World.Send("WroupConnect", "CallingWroupReconnect");
    }
}

/// <summary>Drops the group holder when its scene opens.</summary>
public sealed class Destroy_WroupConnect : Behaviour
{
    public GameObject? WroupConnect;

    protected override void OnSceneOpen()
    {
        DebugLog.Write("Start de Destroy de WroupConnect");
        WroupConnect ??= World.FindWithTag(ScriptWroupConnect.Tag);
        if (WroupConnect is null) return;
        DebugLog.Write("Destroy de WroupConnect imminent");
        World.Destroy(WroupConnect);
    }
}

/// <summary>Leaves group play when its scene opens.</summary>
public sealed class Cancal_MultiGame : Behaviour
{
    protected override void OnSceneOpen() => Dont_Destroy.multigame = false;
}

/// <summary>The group's main-menu controller ("WroupGO"): takes the game data of a group game and launches
/// it for the three themes with group play.</summary>
public sealed class ScriptWroupGo : GameDataMenu
{
    protected override void OnSceneOpen() => OpenMenu();

    protected override string? LoadingScene(string? theme) =>
        theme is "NOEL" or "ANNI" or "VACA" ? ThemeTable.Of(theme)?.Loading : null;
}
