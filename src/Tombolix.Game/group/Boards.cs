using System.Collections.Immutable;
using System.Collections;
using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Animation;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Platform;
using Tombolix.Game.Pos;
using Tombolix.Game.Session;

namespace Tombolix.Game.Group;

/// <summary>
/// What the two group boards share: one line per slot (name label, total panel, total text), filled from
/// the group record, and the message routing name they claim when they are shown.
/// </summary>
public abstract class GroupBoard : Behaviour
{
    public readonly GameObject?[] Joueur = new GameObject?[ScriptWroupConnect.Slots];
    public readonly GameObject?[] GainsJoueur = new GameObject?[ScriptWroupConnect.Slots];
    public readonly TextElement?[] TGainsJoueur = new TextElement?[ScriptWroupConnect.Slots];
    public GameObject? GLettre_F;
    public Animator? ALettre_F;
    /// <summary>The board's last line: the pool so far, whom the group waits for and, once a wait lasts, the way on.</summary>
    public TextElement? Pied;

    protected abstract string Destination { get; }
    /// <summary>The letter that releases this board's waits.</summary>
    protected virtual string Letter(string point) => "F";

    protected GroupBoard() => WantsFrame = true;

    protected override void OnActivated()
    {
        GLettre_F?.Show();
        ScriptWroupConnect.destinataire_message = Destination;
        if (!Dont_Destroy.multigame) return;
        var own = ScriptWroupConnect.PlayerNumber(ScriptWroupConnect.nom_joueur);
        for (var n = 1; n <= ScriptWroupConnect.Slots; n++)
        {
            var shown = ScriptWroupConnect.isjoueur[n - 1] || n == own;
            Joueur[n - 1]?.SetActive(shown);
            GainsJoueur[n - 1]?.SetActive(shown);
            // This phone's own place reads "you", so that a player finds itself among the others.
            if (Joueur[n - 1]?.Get<TextElement>() is { } name)
                name.Value = n == own ? DS_Langue.Pick($"Vous ({n})", $"You ({n})") : DS_Langue.Pick("Joueur ", "Player ") + n.ToString(CultureInfo.InvariantCulture);
            if (shown) ShowTotal(n, ScriptWroupConnect.gainsjoueur[n - 1].ToString(CultureInfo.InvariantCulture), OpeningSuffix);
        }
        _footerAt = double.NegativeInfinity;
    }

    private double _footerAt = double.NegativeInfinity;
    private string _waitKey = "";
    private double _waitSince;

    protected override void OnFrame()
    {
        if (Pied is null || !Dont_Destroy.multigame || World.Time - _footerAt < 0.25) return;
        _footerAt = World.Time;
        Pied.Value = Footer();
    }

    private static bool[]? OwnFlags(string point) => point switch
    {
        "start" => ScriptWroupConnect.isjoueur_finished_CO,
        "first game" => ScriptWroupConnect.isjoueur_finished_MAS,
        "results" => ScriptWroupConnect.isjoueur_finished,
        _ => null,
    };

    /// <summary>The pool so far, whom this phone waits for and, after <see cref="ScriptWroupConnect.SilenceSeconds"/>
    /// without news from them, the letter that goes on without them.</summary>
    private string Footer()
    {
        long pool = 0;
        for (var n = 0; n < ScriptWroupConnect.Slots; n++)
            if (ScriptWroupConnect.isjoueur[n]) pool += ScriptWroupConnect.gainsjoueur[n];
        var text = DS_Langue.Pick($"Cagnotte : {Money.Euros(pool, "fr")}", $"Pool: {Money.Euros(pool, "en")}");
        // Only once this player stands at the waiting point itself (it has arrived, finished, posted its total).
        var own = ScriptWroupConnect.PlayerNumber(ScriptWroupConnect.nom_joueur);
        var waiting = ScriptWroupConnect.Waiting() is { } w && own > 0 && OwnFlags(w.Point) is { } flags && flags[own - 1]
            ? w.Slots.Where(n => n != own).ToArray() : [];
        if (ScriptWroupConnect.gagnant_calcule || waiting.Length == 0) { _waitKey = ""; return text; }
        var wait = (Point: ScriptWroupConnect.Waiting()!.Value.Point, Slots: waiting);
        var key = wait.Point + string.Join(",", wait.Slots);
        if (key != _waitKey) { _waitKey = key; _waitSince = World.Time; }
        var who = string.Join(", ", wait.Slots);
        var several = wait.Slots.Length > 1;
        text += DS_Langue.Pick(several ? $" · en attente des joueurs {who}" : $" · en attente du joueur {who}",
                               several ? $" · waiting for players {who}" : $" · waiting for player {who}");
        var quiet = wait.Slots.Min(n => Math.Min(ScriptWroupConnect.Silence(n, World.Time), World.Time - _waitSince));
        if (quiet >= ScriptWroupConnect.SilenceSeconds)
        {
            var letter = Letter(wait.Point);
            text += DS_Langue.Pick($" — sans nouvelles : touchez {letter} pour continuer sans eux", $" — no news: tap {letter} to go on without them");
        }
        return text;
    }

    /// <summary>What follows a total when the board opens.</summary>
    protected virtual string OpeningSuffix => " euros";

    protected void ShowTotal(int slot, string value, string suffix = " euros")
    {
        if (TGainsJoueur[slot - 1] is { } t) t.Value = value + suffix;
    }

    /// <summary>Shows a slot's total as the message carried it (the record took the number, if it was one).</summary>
    protected void ShowMessage(string message)
    {
        var (kind, slot, _) = ScriptWroupConnect.Parse(message);
        if (kind == ScriptWroupConnect.Kind.Total) ShowTotal(slot, message[7..]);
    }

    /// <summary>This instance's own total: shown and stored on its own slot.</summary>
    public void Affichage_MJ_Self_Gains(string self_gains)
    {
        var own = ScriptWroupConnect.PlayerNumber(ScriptWroupConnect.nom_joueur);
        if (own == 0) return;
        ShowTotal(own, self_gains);
        if (ScriptWroupConnect.ParseTotal(self_gains) is not { } v) return;
        ScriptWroupConnect.gainsjoueur[own - 1] = v;
        OwnTotalStored(own);
    }

    protected virtual void OwnTotalStored(int own) { }
}

/// <summary>The first game's board ("Affichage_MJ_MAS"): every player's running total, the start and finish letters.</summary>
public sealed class Script_Affichage_MJ_MAS : GroupBoard
{
    public GameObject? GLettre_D;
    public Animator? Alettre_D;

    public Script_Affichage_MJ_MAS()
    {
        Operation("Affichage_MJ_Gains_MAS", Affichage_MJ_Gains_MAS);
        Operation("Affichage_MJ_Self_Gains", Affichage_MJ_Self_Gains);
    }

    protected override string Destination => "Jeu_MAS_NOEL";
    protected override string Letter(string point) => point == "start" ? "D" : "F";

    protected override void OnActivated()
    {
        GLettre_D?.Show();
        base.OnActivated();
    }

    public void Affichage_MJ_Gains_MAS(string message) => ShowMessage(message);
}

/// <summary>
/// The result board ("Affichage_MJ_Grattage"): the final totals, the winner's picture or the
/// everybody-loses picture, and the end button. Its own final total is sent again every 2 s until the
/// winner is known, so that an instance that missed it still completes the results.
/// </summary>
public sealed class Script_Affichage_MJ_Grattage : GroupBoard
{
    public const float ResendSeconds = 2f;

    public GameObject? scene;
    public GameObject? public_toutlemondeperd;
    public readonly GameObject?[] public_joueurgagne = new GameObject?[ScriptWroupConnect.Slots];
    /// <summary>Beside each slot's name, the star that marks the winner on the board (its colour is not all that tells it).</summary>
    public readonly GameObject?[] MarqueGagnant = new GameObject?[ScriptWroupConnect.Slots];
    public GameObject? public_TerminerLeJeu_MJ;
    public Animator? APartie_Terminee;
    private TimedSequence? _resend;

    public Script_Affichage_MJ_Grattage()
    {
        Operation("Affichage_MJ_Gains_Grattage", Affichage_MJ_Gains_Grattage);
        Operation("Affichage_MJ_Self_Gains", Affichage_MJ_Self_Gains);
        Operation("Wroup_Update_Texts_Scratched", Wroup_Update_Texts_Scratched);
        Operation("Stickers_Boutton_Fin_Partie_MJ", Stickers_Boutton_Fin_Partie_MJ);
    }

    protected override string Destination => "Jeu_Grattage_NOEL";
    protected override string OpeningSuffix => "   euros";

    protected override void OnActivated()
    {
        scene = World.Find("DontDestroyObject");
        if (scene is null) DebugLog.Write("la scene est vide !");
        // The results take the first game's board's place.
        World.Find("Affichage_MJ_MAS")?.Hide();
        MarkWinner(0);
        base.OnActivated();
    }

    private void MarkWinner(int slot)
    {
        for (var n = 1; n <= MarqueGagnant.Length; n++) MarqueGagnant[n - 1]?.SetActive(n == slot);
    }

    public void Affichage_MJ_Gains_Grattage(string message) => ShowMessage(message);

    protected override void OwnTotalStored(int own) => ScriptWroupConnect.Finish(own);

    /// <summary>Sends this instance's final total, the one its own slot holds, and keeps sending it until the winner is known.</summary>
    public void Wroup_Update_Texts_Scratched()
    {
        var own = ScriptWroupConnect.PlayerNumber(ScriptWroupConnect.nom_joueur);
        if (own == 0) return;
        var text = ScriptWroupConnect.SlotName(own) + ScriptWroupConnect.gainsjoueur[own - 1].ToString(CultureInfo.InvariantCulture);
        ScriptWroupConnect.SendWroupMessage(World, text);
        if (_resend is { IsRunning: true }) _resend.Cancel();
        _resend = StartSequence(Resend(text), "renvoi du total final");
    }

    private IEnumerator Resend(string text)
    {
        while (true)
        {
            yield return Wait.Seconds(ResendSeconds);
            if (ScriptWroupConnect.gagnant_calcule || !Dont_Destroy.multigame) yield break;
            ScriptWroupConnect.SendWroupMessage(World, text);
        }
    }

    /// <summary>The winner's picture (slot 1 to 8), or the everybody-loses picture (0), saying plainly what this
    /// player gets: the pool and its amount for the winner, whom the pool goes to for the others.</summary>
    public void ShowWinner(int slot, long pool)
    {
        var banner = slot == 0 ? public_toutlemondeperd : public_joueurgagne[slot - 1];
        if (banner is null) return;
        if (banner.Get<TextElement>() is { } t) t.Value = EndText(slot, pool, ScriptWroupConnect.PlayerNumber(ScriptWroupConnect.nom_joueur));
        MarkWinner(slot);
        HideCardResult();
        banner.Show();
    }

    /// <summary>The scratch card's own result ("Congratulations! +15 euros", "Lost…", "Your winnings") is not what
    /// a group player gets: the group's result takes its place.</summary>
    public static readonly ImmutableArray<string> CardResult =
        ["Felicitation_Scratched", "Perdu_Scratched", "Cinq_Euros_Scratched", "Dix_Euros_Scratched", "Quinze_Euros_Scratched",
         "Vingt_Euros_Scratched", "VingtCinq_Euros_Scratched", "VousAvezGagne_Ruban"];

    private void HideCardResult()
    {
        foreach (var name in CardResult) World.Find(name)?.Hide();
    }

    /// <summary>The group was lost before the results: this player's own gains go to its ticket.</summary>
    public void ShowAlone(int total)
    {
        if (public_toutlemondeperd is not { } banner) return;
        if (banner.Get<TextElement>() is { } t)
            t.Value = DS_Langue.Pick($"Groupe terminé : vos gains, {Money.Euros(total, "fr")}, vont sur votre carte", $"Group over: your gains, {Money.Euros(total, "en")}, go to your ticket");
        HideCardResult();
        banner.Show();
    }

    /// <summary>The end of the group game as the player on <paramref name="own"/> reads it.</summary>
    public static string EndText(int winner, long pool, int own) =>
        winner == 0 ? DS_Langue.Pick("Personne ne gagne la cagnotte", "Nobody wins the pool")
        : winner == own ? DS_Langue.Pick($"Vous gagnez la cagnotte : {Money.Euros(pool, "fr")} !", $"You win the pool: {Money.Euros(pool, "en")}!")
        // The number never goes alone to a line of its own.
        : DS_Langue.Pick($"La cagnotte de {Money.Euros(pool, "fr")} va au joueur\u00a0{winner}", $"The pool of {Money.Euros(pool, "en")} goes to player\u00a0{winner}");

    public void ShowEndButton() => public_TerminerLeJeu_MJ?.Show();

    public void Stickers_Boutton_Fin_Partie_MJ()
    {
        if (APartie_Terminee is null) return;
        APartie_Terminee.SetBool("Partie_Terminee_Intro", true);
        APartie_Terminee.SetBool("Partie_Terminee_Exit", false);
    }
}

/// <summary>
/// The end button of a group game: makes the balance report again if the host refused it, marks the super
/// jackpot used when a promotion is on; 3 s later clears the group record and opens the theme's menu; 3 s
/// after that the group's persistent objects go. A failed host call ends the tap: the button is tapped again.
/// </summary>
public sealed class TerminerLeJeu_MJ : Behaviour
{
    public const float Delay = 3f;
    public GameObject? WroupConnect;
    private bool _leaving, _jackpotMarked;

    protected override void OnActivated() => WroupConnect ??= World.FindWithTag(ScriptWroupConnect.Tag);

    protected override void OnTap()
    {
        if (_leaving) return;
        ScriptWroupConnect.ReportAgain();
        if (BLE_Helper.Active_Code != "0" && !_jackpotMarked) NativeHost.Call("SuperCagnotte_Used");
        _jackpotMarked = true;
        _leaving = true;
        StartSequence(Leave(), "TerminerLeJeu_MJ");
    }

    private IEnumerator Leave()
    {
        yield return Wait.Seconds(Delay);
        var theme = Dont_Destroy.theme;
        if (Dont_Destroy.multigame && WroupConnect is { IsAlive: true } wc) World.Send(wc, "Clean_Wroup", null, "TerminerLeJeu_MJ");
        if (Games.Scratch.TerminerLeJeu_Animator.MainMenuOf(theme) is { } menu) World.LoadScene(menu);
        // The boards leave with the game; the objects themselves go 3 s later.
        GroupObjects.HideBoards(World);
        yield return Wait.Seconds(Delay);
        GroupObjects.DestroyAll(World);
    }
}

/// <summary>The group's persistent objects: the holder, the group menu and the two boards.</summary>
public static class GroupObjects
{
    public static readonly ImmutableArray<string> Names = ["WroupConnect", "WroupGO", "Affichage_MJ_MAS", "Affichage_MJ_Grattage"];
    public static readonly ImmutableArray<string> Boards = ["Affichage_MJ_MAS", "Affichage_MJ_Grattage"];

    /// <summary>The boards leave with the group game (they are persistent and would stay over the next screens).</summary>
    public static void HideBoards(World world)
    {
        foreach (var board in Boards) world.Find(board)?.Hide();
    }

    public static void DestroyAll(World world)
    {
        foreach (var name in Names) world.Destroy(world.Find(name));
    }
}
