using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Game.Session;

namespace Tombolix.Game.Group;

/// <summary>
/// The group session: the process-wide group record (roster, progress of every player, totals, the three
/// waiting points) and its persistent holder "WroupConnect" (tag "WroupConnection"), which receives the
/// group messages from the host, keeps the results waiting point and runs the winner computation once.
/// Per-slot flags and totals are arrays: entry n − 1 is slot n ("Joueur1" … "Joueur8").
/// A message changes the record whatever screen is open: a "C" that arrives during a loading screen, or a
/// final total that arrives while the first game's board is still up, is never lost.
/// </summary>
public sealed class ScriptWroupConnect : Behaviour
{
    public const int Slots = 8;
    public const string Tag = "WroupConnection";
    /// <summary>Seconds between the results waiting point and the winner computation.</summary>
    public const float WinnerDelay = 4f;

    /// <summary>These values in the instance's <see cref="Tombolix.Game.Session.GameState"/>: one running instance's own.</summary>
    public sealed class State
    {
        public Action<GroupOutcome>? Outcome;
        public bool isServer;
        public string? wroupmessage;
        public string? nom_joueur;
        public int nombre_joueurs;
        public int nombre_joueurs_finis;
        public readonly bool[] isjoueur = new bool[Slots];
        public readonly bool[] isjoueur_finished = new bool[Slots];
        public readonly bool[] isjoueur_finished_CO = new bool[Slots];
        public readonly bool[] isjoueur_finished_MAS = new bool[Slots];
        public bool stickers_MJ;
        public readonly int[] gainsjoueur = new int[Slots];
        public string? destinataire_message;
        public bool connect_finished1;
        public bool connect_finished2;
        public bool connect_finished3;
        public int membres_groupe;
        public bool partie_lancee;
        public bool gagnant_calcule;
        public bool solde_reporte;
        public readonly bool[] joueur_parti = new bool[Slots];
        public readonly double[] derniere_nouvelle = NoNews();
        public bool groupe_perdu;
        public readonly int[] totaux_comptes = new int[Slots];
        public readonly int[] int_array = new int[Slots];
        public int joueursgagnants;
        public long cagnotte_groupe;
    }

    private static State S => global::Tombolix.Game.Session.GameState.Current.Group;

    public static bool isServer { get => S.isServer; set => S.isServer = value; }
    public static string? wroupmessage { get => S.wroupmessage; set => S.wroupmessage = value; }
    public static string? nom_joueur { get => S.nom_joueur; set => S.nom_joueur = value; }
    public static int nombre_joueurs { get => S.nombre_joueurs; set => S.nombre_joueurs = value; }
    public static int nombre_joueurs_finis { get => S.nombre_joueurs_finis; set => S.nombre_joueurs_finis = value; }
    public static bool[] isjoueur => S.isjoueur;
    public static bool[] isjoueur_finished => S.isjoueur_finished;
    public static bool[] isjoueur_finished_CO => S.isjoueur_finished_CO;
    public static bool[] isjoueur_finished_MAS => S.isjoueur_finished_MAS;
    public static bool stickers_MJ { get => S.stickers_MJ; set => S.stickers_MJ = value; }
    public static int[] gainsjoueur => S.gainsjoueur;
    public static string? destinataire_message { get => S.destinataire_message; set => S.destinataire_message = value; }
    public static bool connect_finished1 { get => S.connect_finished1; set => S.connect_finished1 = value; }
    public static bool connect_finished2 { get => S.connect_finished2; set => S.connect_finished2 = value; }
    public static bool connect_finished3 { get => S.connect_finished3; set => S.connect_finished3 = value; }
    /// <summary>Instances the host's relay counts in the group, this one included (0 before any report).</summary>
    public static int membres_groupe { get => S.membres_groupe; set => S.membres_groupe = value; }
    /// <summary>The group game was launched from the player-choice screen: the roster is closed.</summary>
    public static bool partie_lancee { get => S.partie_lancee; set => S.partie_lancee = value; }
    /// <summary>The winner computation has run for this group game.</summary>
    public static bool gagnant_calcule { get => S.gagnant_calcule; set => S.gagnant_calcule = value; }
    /// <summary>The host accepted this instance's balance report of the group game (the pool, if won, is in it).</summary>
    public static bool solde_reporte { get => S.solde_reporte; set => S.solde_reporte = value; }
    /// <summary>Slots whose instance left the group (announced by the host).</summary>
    public static bool[] joueur_parti => S.joueur_parti;
    /// <summary>Game time of the last message from each slot (NaN: none yet).</summary>
    public static double[] derniere_nouvelle => S.derniere_nouvelle;
    /// <summary>The group's relay is lost (its owner left): the group is over, each player finishes its own game
    /// and its ticket gets that game's gains, as a single game would.</summary>
    public static bool groupe_perdu { get => S.groupe_perdu; set => S.groupe_perdu = value; }
    /// <summary>What the winner computation counted for each slot (0 for a slot it released or outside the group).</summary>
    public static int[] totaux_comptes => S.totaux_comptes;

    /// <summary>Seconds without news from a player after which the waiting screens offer the letters, which then release it.</summary>
    public const double SilenceSeconds = 30;
    /// <summary>Seconds between the repeats of this player's latest progress mark, so that the others hear it is still there.</summary>
    public const double KeepAliveSeconds = 5;

    /// <summary>The group game's outcome on this instance, once: raised by the winner computation.</summary>
    public static event Action<GroupOutcome>? Outcome { add => S.Outcome += value; remove => S.Outcome -= value; }

    public static int[] int_array => S.int_array;
    /// <summary>The winning slot of the last winner computation (0: nobody).</summary>
    public static int joueursgagnants { get => S.joueursgagnants; set => S.joueursgagnants = value; }
    /// <summary>The pool of the last winner computation.</summary>
    public static long cagnotte_groupe { get => S.cagnotte_groupe; set => S.cagnotte_groupe = value; }

    public ScriptWroupConnect()
    {
        WantsFrame = true;
        Operation("Update_WroupMessage", Update_WroupMessage);
        Operation("Update_WroupMembres", Update_WroupMembres);
        Operation("Update_WroupDepart", Update_WroupDepart);
        Operation("Update_WroupPerdu", Update_WroupPerdu);
        Operation("SendWroupMessage", SendWroupMessage);
        Operation("CallingWroupService", CallingWroupService);
        Operation("CallingWroupReconnect", CallingWroupReconnect);
        Operation("DeconnectWroupService", DeconnectWroupService);
        Operation("Manual_Launch_F", Manual_Launch_F);
        Operation("GetTempHigherValue", GetTempHigherValue);
        Operation("GetHigerValue", GetHigerValue);
        Operation("Clean_Wroup", Clean_Wroup);
    }

    protected override void OnActivated()
    {
        GameObject.Persistent = true;
        GameObject.Tag = Tag;
    }

    // ---------- names and waiting points ----------

    /// <summary>The slot number of "Joueur1" … "Joueur8"; 0 for any other text.</summary>
    public static int PlayerNumber(string? name) =>
        name is { Length: 7 } && name.StartsWith("Joueur", StringComparison.Ordinal) && name[6] is >= '1' and <= '8' ? name[6] - '0' : 0;

    public static string SlotName(int n) => "Joueur" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Says <paramref name="prefix"/> + this player's name to the group now and again 2 s later (an
    /// instance still loading its screen may miss the first), and sets this player's own flag.</summary>
    public static void Announce(Behaviour owner, string prefix, bool[] flags)
    {
        var text = prefix + nom_joueur;
        SendWroupMessage(owner.World, text);
        owner.After(2f, () => SendWroupMessage(owner.World, text), "renvoi " + prefix);
        Mark(flags, nom_joueur);
    }

    /// <summary>Sets the flag of the player named <paramref name="name"/>, if it names one.</summary>
    public static void Mark(bool[] flags, string? name)
    {
        var n = PlayerNumber(name);
        if (n > 0) flags[n - 1] = true;
    }

    public const int MinPlayers = 2, MaxPlayers = Slots;

    private static double[] NoNews()
    {
        var a = new double[Slots];
        Array.Fill(a, double.NaN);
        return a;
    }

    /// <summary>A slot needs no wait for this flag: it is set, or the slot is another player's that left the group
    /// (or the whole group is over), and nobody waits for a player who is gone.</summary>
    public static bool Ready(bool[] flags, int slot) =>
        flags[slot - 1] || (slot != PlayerNumber(nom_joueur) && (joueur_parti[slot - 1] || groupe_perdu));

    /// <summary>True when the group has 2 to 8 players and every player of the roster, whatever its place, is ready for this flag.</summary>
    public static bool All(bool[] flags) => nombre_joueurs is >= MinPlayers and <= MaxPlayers && !Missing(flags).Any();

    /// <summary>The players of the roster whose flag is still awaited.</summary>
    public static IEnumerable<int> Missing(bool[] flags)
    {
        for (var n = 1; n <= Slots; n++)
            if (isjoueur[n - 1] && !Ready(flags, n)) yield return n;
    }

    /// <summary>The roster is complete and the same on every instance: every instance the relay counts has
    /// announced a place of its own (whatever the numbers, 2 to 8 of them). The group game can start only then.</summary>
    public static bool RosterAgreed =>
        PlayerNumber(nom_joueur) is > 0 and var own && isjoueur[own - 1] && nombre_joueurs is >= MinPlayers and <= MaxPlayers
        && membres_groupe == nombre_joueurs && !groupe_perdu;

    /// <summary>Seconds since the last news from a slot; infinite when it never said anything.</summary>
    public static double Silence(int slot, double now) => double.IsNaN(derniere_nouvelle[slot - 1]) ? double.PositiveInfinity : now - derniere_nouvelle[slot - 1];

    /// <summary>
    /// A player the letters may release, counted with a total of 0: one that left, that never arrived in the
    /// game, or that has said nothing for <see cref="SilenceSeconds"/> (a player still playing repeats its
    /// progress every few seconds). A player still playing is never released: the instances would compute on
    /// different totals and could each find themselves the winner.
    /// </summary>
    public static bool Releasable(int slot, double now) =>
        joueur_parti[slot - 1] || groupe_perdu || !isjoueur_finished_CO[slot - 1] || Silence(slot, now) >= SilenceSeconds;

    /// <summary>The waiting point this instance stands at and the slots it waits for; null when it waits for nothing.</summary>
    public static (string Point, int[] Slots)? Waiting()
    {
        if (!Dont_Destroy.multigame) return null;
        if (!partie_lancee) return RosterAgreed ? null : ("roster", Missing(isjoueur).ToArray());
        if (!connect_finished1) return ("start", Missing(isjoueur_finished_CO).ToArray());
        if (!connect_finished2) return ("first game", Missing(isjoueur_finished_MAS).ToArray());
        if (!connect_finished3) return ("results", Missing(isjoueur_finished).ToArray());
        return null;
    }

    // ---------- messages ----------

    /// <summary>Says a text to the group; nothing once the group is lost.</summary>
    public static void SendWroupMessage(World world, string text)
    {
        if (!groupe_perdu) world.Send("WroupConnect", "SendWroupMessage", text);
    }

    public void SendWroupMessage(string message) => NativeHost.Call("WroupSendMessage", message, isServer ? "1" : "0");

    /// <summary>A group message from another instance, delivered by the host.</summary>
    public void Update_WroupMessage(string message)
    {
        wroupmessage = message;
        // No other instance speaks for this one's own place: its marks and totals are its own to set.
        if (Parse(message) is { Kind: Kind.Connected or Kind.Finished or Kind.Total, Slot: var slot } && slot == PlayerNumber(nom_joueur))
        {
            DebugLog.Write("Message sur ma propre place ignoré : " + message);
            return;
        }
        Apply(message, World.Time);
        var (target, operation) = destinataire_message switch
        {
            "ChoixMultiJoueurs" => ("MessagesMultiJoueurs", "AffichageC"),
            "Jeu_MAS_NOEL" => ("Affichage_MJ_MAS", "Affichage_MJ_Gains_MAS"),
            "Jeu_Grattage_NOEL" => ("Affichage_MJ_Grattage", "Affichage_MJ_Gains_Grattage"),
            _ => (null, null),
        };
        // The screen shows what changed; the record has changed already, shown or not.
        if (target is not null && Find(target) is { } screen) World.Send(screen, operation!, message, "group message");
    }

    /// <summary>The parts of a group message: a hello, a "C" or "F" progress mark, or a slot's total.</summary>
    public enum Kind { None, Hello, Connected, Finished, Total }

    /// <summary>Reads a group message strictly: slot 1 to 8 and, for a total, 1 to 9 decimal digits.
    /// "Joueur10" is slot 1 with 0 euros. A total that is not digits gives <see cref="Kind.Total"/> with no value.</summary>
    public static (Kind Kind, int Slot, int? Total) Parse(string? message)
    {
        if (string.IsNullOrEmpty(message)) return (Kind.None, 0, null);
        if (message.Length == 17 && message.StartsWith("Joueur_", StringComparison.Ordinal) && message.EndsWith("_connecte", StringComparison.Ordinal)
            && message[7] is >= '1' and <= '8')
            return (Kind.Hello, message[7] - '0', null);
        if (message.Length == 8 && message[0] is 'C' or 'F' && PlayerNumber(message[1..]) is > 0 and var s)
            return (message[0] == 'C' ? Kind.Connected : Kind.Finished, s, null);
        if (message.Length > 7 && PlayerNumber(message[..7]) is > 0 and var slot)
            return (Kind.Total, slot, ParseTotal(message[7..]));
        return (Kind.None, 0, null);
    }

    /// <summary>Invariant decimal digits only, 1 to 9 of them (no sign, blank or separator).</summary>
    public static int? ParseTotal(string text) =>
        text.Length is >= 1 and <= 9 && text.All(char.IsAsciiDigit) ? int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture) : null;

    /// <summary>What a message changes in the group record; <paramref name="now"/> is when it came.</summary>
    public static void Apply(string message, double now = double.NaN)
    {
        var (kind, slot, total) = Parse(message);
        var i = slot - 1;
        if (slot > 0 && !double.IsNaN(now)) derniere_nouvelle[i] = now;
        switch (kind)
        {
            case Kind.Hello when partie_lancee:
                DebugLog.Write($"Joueur{slot} arrive après le lancement de la partie : ignoré");
                break;
            case Kind.Hello:
                Join(slot);
                break;
            case Kind.Connected:
                isjoueur_finished_CO[i] = true;
                break;
            case Kind.Finished:
                isjoueur_finished_MAS[i] = true;
                break;
            case Kind.Total when total is { } value:
                // A running total is never a final one: only a total its player sends after its own "F"
                // (each player's messages arrive in the order it sent them) is final, whatever board is up.
                if (isjoueur_finished[i]) break;
                gainsjoueur[i] = value;
                if (isjoueur_finished_MAS[i]) Finish(slot);
                break;
            case Kind.Total:
                DebugLog.Write("Total illisible : " + message);
                break;
            default:
                DebugLog.Write("Rien trouvé");
                break;
        }
    }

    /// <summary>A slot joins the roster; a slot is counted once, however often it is announced.</summary>
    public static void Join(int slot)
    {
        if (slot is < 1 or > Slots || isjoueur[slot - 1]) return;
        isjoueur[slot - 1] = true;
        nombre_joueurs++;
    }

    /// <summary>A slot's final total is known; counted once.</summary>
    public static void Finish(int slot)
    {
        if (isjoueur_finished[slot - 1]) return;
        isjoueur_finished[slot - 1] = true;
        nombre_joueurs_finis++;
    }

    public void Update_WroupMembres(string count)
    {
        if (int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 64) membres_groupe = n;
    }

    /// <summary>An instance left the group; the host names its slot when it knew it.</summary>
    public void Update_WroupDepart(string slotName)
    {
        var n = PlayerNumber(slotName);
        if (n > 0) joueur_parti[n - 1] = true;
        // Before the game starts a place that is left is free again: the others can form the group without it.
        if (n > 0 && !partie_lancee && isjoueur[n - 1] && SlotName(n) != nom_joueur)
        {
            isjoueur[n - 1] = false;
            nombre_joueurs--;
        }
        DebugLog.Write("Départ du groupe : " + (n > 0 ? slotName : "un joueur"));
        var who = n > 0 ? " " + n.ToString(CultureInfo.InvariantCulture) : "";
        Notice(partie_lancee && n > 0 && !gagnant_calcule
            ? DS_Langue.Pick($"Le joueur{who} a quitté le groupe : la partie continue sans lui", $"Player{who} left the group: the game goes on without them")
            : DS_Langue.Pick($"Le joueur{who} a quitté le groupe", $"Player{who} left the group"));
    }

    /// <summary>The group's relay is lost (its owner left, or it cannot be reached): the group is over. A game
    /// whose winner is known keeps it; otherwise each player finishes its own game and is credited its gains.</summary>
    public void Update_WroupPerdu(string reason)
    {
        if (groupe_perdu) return;
        groupe_perdu = true;
        DebugLog.Write("Groupe perdu : " + reason);
        if (gagnant_calcule) return;
        Notice(partie_lancee
            ? DS_Langue.Pick("Le groupe est terminé (le joueur 1 est parti) : finissez votre partie, vos gains vont sur votre carte",
                             "The group is over (player 1 left): finish your game, your gains go to your ticket")
            : DS_Langue.Pick("Le groupe est terminé : le joueur 1 est parti. Annulez pour revenir au menu",
                             "The group is over: player 1 left. Cancel to go back to the menu"));
    }

    /// <summary>The notice at the bottom of the phone's screen, over every screen of the group.</summary>
    private void Notice(string text)
    {
        if (Find("Annonce_Depart") is not { } notice) return;
        if (notice.Get<TextElement>() is { } t) t.Value = text;
        notice.Show();
    }

    // ---------- host calls ----------

    public void CallingWroupService() => NativeHost.Call(isServer ? "WroupServerDevice" : "WroupClientDevice");

    public void CallingWroupReconnect() => NativeHost.Call(isServer ? "ReconnectWroupServer" : "ReconnectWroupClient");

    public void DeconnectWroupService() => NativeHost.Call(isServer ? "CleanWroupServer" : "CleanWroupClient");

    // ---------- results and winner ----------

    private double _keptAliveAt = double.NegativeInfinity;

    protected override void OnFrame()
    {
        if (!Dont_Destroy.multigame) return;
        KeepAlive();
        if (connect_finished3 || nombre_joueurs is < MinPlayers or > MaxPlayers) return;
        // The stickers' end (stickers_MJ) posts this player's final total; it does not stand for the others':
        // the results wait for every final total, or the letters, whichever game it is.
        if (!All(isjoueur_finished)) return;
        DebugLog.Write("Nous sommes dans la fonction Update de WroupConnect()");
        StartResults();
    }

    /// <summary>During the game, this player's latest progress mark ("C", then "F") is said again every few
    /// seconds until the winner is known: the others hear that it is still there and still playing.</summary>
    private void KeepAlive()
    {
        var own = PlayerNumber(nom_joueur);
        if (!partie_lancee || gagnant_calcule || groupe_perdu || own == 0 || World.Time - _keptAliveAt < KeepAliveSeconds) return;
        var mark = isjoueur_finished_MAS[own - 1] ? "F" : isjoueur_finished_CO[own - 1] ? "C" : null;
        if (mark is null) return;
        _keptAliveAt = World.Time;
        SendWroupMessage(World, mark + nom_joueur);
    }

    private void StartResults()
    {
        connect_finished3 = true;
        stickers_MJ = false;
        GetTempHigherValue();
    }

    /// <summary>Manual finish (the letters): the results waiting point opens by hand, once, releasing the
    /// players who left, never arrived or went silent (<see cref="Releasable"/>), counted with a total of 0.</summary>
    public void Manual_Launch_F()
    {
        if (Dont_Destroy.theme is not ("NOEL" or "ANNI" or "VACA") || connect_finished3) return;
        var own = PlayerNumber(nom_joueur);
        if (own == 0 || !isjoueur_finished[own - 1])
        {
            DebugLog.Write("Fin manuelle : le total final de ce joueur n'est pas encore connu");
            return;
        }
        var playing = Missing(isjoueur_finished).Where(n => !Releasable(n, World.Time)).ToList();
        if (playing.Count > 0)
        {
            DebugLog.Write("Fin manuelle : les joueurs " + string.Join(", ", playing) + " jouent encore; on les attend");
            return;
        }
        StartResults();
    }

    private TimedSequence? _winnerLater;

    public void GetTempHigherValue() => _winnerLater = After(WinnerDelay, GetHigerValue, "GetHigerValue");

    /// <summary>
    /// The winner: the highest total, the lowest slot among equal totals; the pool is the sum of the totals,
    /// added in 64 bits and credited by the winner's instance alone, once, only if the balance can hold it.
    /// Every instance reports its balance, also when nobody won; a report the host refuses does not stop the
    /// game's end: the end button makes it again (<see cref="ReportAgain"/>), the pool never added twice.
    /// </summary>
    public void GetHigerValue()
    {
        if (gagnant_calcule) return;
        gagnant_calcule = true;
        nombre_joueurs_finis = 0;
        var own = PlayerNumber(nom_joueur);
        // Only final totals count: a player released by the letters, or gone before its final total, counts 0.
        for (var n = 0; n < Slots; n++)
        {
            totaux_comptes[n] = isjoueur[n] && isjoueur_finished[n] ? gainsjoueur[n] : 0;
            if (isjoueur[n]) int_array[n] = totaux_comptes[n];
        }
        var board = FindBehaviour<Script_Affichage_MJ_Grattage>("Affichage_MJ_Grattage");
        // The group was lost before every final total came: no pool, this ticket gets its own game's gains.
        var alone = groupe_perdu && Enumerable.Range(1, Slots).Any(n => isjoueur[n - 1] && !isjoueur_finished[n - 1]);
        var ownTotal = own > 0 ? totaux_comptes[own - 1] : 0;
        var pool = alone ? ownTotal : int_array.Sum(v => (long)v);
        Array.Sort(int_array, (a, b) => b.CompareTo(a));
        var highest = int_array[0];
        cagnotte_groupe = alone ? 0 : pool;
        joueursgagnants = 0;
        if (alone)
        {
            DebugLog.Write("Groupe perdu : les gains de ce joueur vont sur sa carte : " + ownTotal);
            board?.ShowAlone(ownTotal);
            if (ownTotal > 0) Credit(ownTotal);
        }
        else if (highest <= 0)
        {
            DebugLog.Write("Tout le monde perd");
            board?.ShowWinner(0, 0);
        }
        else
        {
            var winner = Array.IndexOf(totaux_comptes, highest) + 1;
            joueursgagnants = winner;
            board?.ShowWinner(winner, pool);
            if (own == winner) Credit(pool);
        }
        S.Outcome?.Invoke(new GroupOutcome(joueursgagnants, cagnotte_groupe, ownTotal, alone, (int[])totaux_comptes.Clone()));
        try { ReportBalance(); }
        catch (HostCallException e)
        {
            DebugLog.Warning($"Solde du jeu de groupe non enregistré ({e.Message}) : le bouton de fin le renvoie, sans recréditer la cagnotte");
        }
        switch (Dont_Destroy.theme)
        {
            case "NOEL" or "VACA": board?.ShowEndButton(); break;
            case "ANNI": board?.Stickers_Boutton_Fin_Partie_MJ(); break;
            default: World.Quit(); break;
        }
    }

    private static void ReportBalance()
    {
        BalanceReport.Send(ReportPurpose.GroupPool);
        solde_reporte = true;
    }

    /// <summary>
    /// The group game's balance report once more, when the host refused it: the balance already holds the pool
    /// (if this instance won), so it goes as it is. Does nothing before the winner is known or once the host
    /// has accepted it; a refusal throws, as every host call does.
    /// </summary>
    public static void ReportAgain()
    {
        if (!Dont_Destroy.multigame || !gagnant_calcule || solde_reporte) return;
        DebugLog.Write("Solde du jeu de groupe envoyé de nouveau : " + Dont_Destroy.AD);
        ReportBalance();
    }

    private static void Credit(long pool)
    {
        var sum = Dont_Destroy.AD + pool;
        if (sum > int.MaxValue)
        {
            DebugLog.Warning($"cagnotte du groupe {pool} au-delà du solde possible ({Dont_Destroy.AD}) : non créditée");
            return;
        }
        Dont_Destroy.AD = (int)sum;
        DebugLog.Write("Cagnotte du groupe créditée : " + pool);
    }

    /// <summary>The record at its start values, at the end of a group game.</summary>
    public void Clean_Wroup()
    {
        // A winner computation still pending belongs to the group game that ends here.
        _winnerLater?.Cancel();
        ResetAll();
        Dont_Destroy.multigame = false;
    }

    public static void ResetAll()
    {
        isServer = false;
        wroupmessage = nom_joueur = destinataire_message = null;
        nombre_joueurs = nombre_joueurs_finis = membres_groupe = joueursgagnants = 0;
        cagnotte_groupe = 0;
        foreach (var a in new[] { isjoueur, isjoueur_finished, isjoueur_finished_CO, isjoueur_finished_MAS, joueur_parti }) Array.Clear(a);
        Array.Clear(gainsjoueur);
        Array.Clear(int_array);
        Array.Clear(totaux_comptes);
        Array.Fill(derniere_nouvelle, double.NaN);
        stickers_MJ = connect_finished1 = connect_finished2 = connect_finished3 = partie_lancee = gagnant_calcule = solde_reporte = groupe_perdu = false;
    }
}

/// <summary>What the winner computation of one instance decided: the winning slot (0: nobody), the pool it
/// credited to the winner, this player's own final total, whether the group was lost (<paramref name="Alone"/>:
/// no pool, this ticket credited its own total) and the total it counted for each slot.</summary>
public sealed record GroupOutcome(int Winner, long Pool, int OwnTotal, bool Alone, int[] Counted);
