using System.Collections;
using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Group;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Stickers;

/// <summary>
/// The win texts of the stickers game ("Texts_Animations_Stickers"): a won round's code starts its timed
/// sequence, which shows the win and, 8 s (code 1) or 12 s (codes 2 to 7) later, adds the round's gain.
/// The halving is the round's own, taken when the round declares its gain, so that a later round's error
/// or help never changes it and the round change never clears it before the gain lands.
/// </summary>
public sealed class Script_Texts_Animations_Stickers : Behaviour
{
    public const float TextDelay = 2f;
    public const float TextHold = 6f;
    public const float LongWait = 12f;

    public GameObject? vousavezgagne, cinqeuros, dixeuros, cinquanteeuros, centeuros, cinqcenteuros, milleeuros,
        cinquantemilleeuros, gainsdoubles, partieperdue;

    private sealed record Pending(int Amount, bool Halved, TimedSequence Sequence);
    private readonly List<Pending> _pending = new();

    public Script_Texts_Animations_Stickers()
    {
        Operation("VousAvezGagne_Text", arg => { if (Dont_Destroy.TryParseWhole(arg, out var v)) VousAvezGagne_Text(v); });
        Operation("Update_Gains_Texts", arg => { if (Dont_Destroy.TryParseWhole(arg, out var k)) Update_Gains_Texts(k); });
        Operation("gainsmultipliedeux", gainsmultipliedeux);
        Operation("Texts_Inactive", Texts_Inactive);
    }

    public static Script_Texts_Animations_Stickers? On(World world) => world.Find("Texts_Animations_Stickers")?.Get<Script_Texts_Animations_Stickers>();

    private IEnumerable<GameObject?> All =>
        [vousavezgagne, cinqeuros, dixeuros, cinquanteeuros, centeuros, cinqcenteuros, milleeuros, cinquantemilleeuros, gainsdoubles, partieperdue];

    /// <summary>Gains declared whose sequence has not added them yet.</summary>
    public int PendingCredits => _pending.Count;

    /// <summary>The sequence name of each code (null: none).</summary>
    public static string? SequenceName(int code) => code switch
    {
        1 => "Wait6Seconds_4euros", 2 => "Wait6Seconds_10euros", 3 => "Wait6Seconds_50euros", 4 => "Wait6Seconds_100euros",
        5 => "Wait6Seconds_500euros", 6 => "Wait6Seconds_1000euros", 7 => "Wait6Seconds_50000euros", 10 => "Wait6Seconds_partieperdue",
        _ => null,
    };

    private GameObject? TextOf(int code) => code switch
    {
        1 => cinqeuros, 2 => dixeuros, 3 => cinquanteeuros, 4 => centeuros, 5 => cinqcenteuros, 6 => milleeuros, 7 => cinquantemilleeuros, _ => null,
    };

    public void VousAvezGagne_Text(int lvEuros)
    {
        Texts_Inactive();
        if (SequenceName(lvEuros) is not { } name)
        {
            DebugLog.Write("VousAvezGagne_Text: aucun texte pour le code " + lvEuros);
            return;
        }
        if (lvEuros == 10)
        {
            StartSequence(LostSequence(), name);
            return;
        }
        var amount = StickersOutcome.GainOf(lvEuros);
        var halved = Controle_Stickers.divisepardeux;
        var round = Controle_Stickers.NbTour;
        Pending? pending = null;
        var seq = StartSequence(WinSequence(lvEuros, amount, halved, round, () => pending!), name);
        pending = new Pending(amount, halved, seq);
        _pending.Add(pending);
    }

    private IEnumerator WinSequence(int code, int amount, bool halved, int round, Func<Pending> self)
    {
        yield return Wait.Seconds(TextDelay);
        // The round it was won in: the text can still be up while the next round is played.
        if (vousavezgagne?.Get<TextElement>() is { } won)
            won.Value = (halved ? DS_Langue.Pick("Manche {0} : gain divisé par deux", "Round {0}: winnings halved") : DS_Langue.Pick("Manche {0} : vous avez gagné", "Round {0}: you have won"))
                .Replace("{0}", round.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        vousavezgagne?.Show();
        if (TextOf(code) is { } text)
        {
            if (halved && text.Get<TextElement>() is { } t) t.Value = HalvedText(amount);
            text.Show();
        }
        yield return Wait.Seconds(code == 1 ? TextHold : LongWait - TextDelay);
        Land(self());
    }

    private IEnumerator LostSequence()
    {
        yield return Wait.Seconds(TextDelay);
        partieperdue?.Show();
        Update_Gains_Texts(0);
        yield return Wait.Seconds(TextHold);
    }

    /// <summary>The amount text of a halved round: the half.</summary>
    public static string HalvedText(int amount) => "+" + Money.Euros(amount / 2, DS_Langue.langue);

    private void Land(Pending p)
    {
        if (!_pending.Remove(p)) return;
        Add(p.Amount, p.Halved);
        Texts_Inactive();
    }

    /// <summary>Adds at once every gain still on its way (the game is ending): each lands exactly once.</summary>
    public void Settle()
    {
        foreach (var p in _pending.ToArray())
        {
            p.Sequence.Cancel();
            Land(p);
        }
    }

    /// <summary>Adds k euros, halved when the current round's halving is on.</summary>
    public void Update_Gains_Texts(int k) => Add(k, Controle_Stickers.divisepardeux);

    /// <summary>Adds 2 euros (the stickers game has no doubling: 2 is an amount like any other).</summary>
    public void gainsmultipliedeux() => Update_Gains_Texts(2);

    private void Add(int k, bool halved)
    {
        var gain = halved ? k / 2 : k;
        if (!Script_Buttons_Manager_Stickers.Add(gain)) return;
        Script_Buttons_Manager_Stickers.On(World)?.Update_Texts();
        if (!Dont_Destroy.multigame) return;
        // Group play: every added gain goes to the group.
        var total = Script_Buttons_Manager_Stickers.gain_total.ToString(CultureInfo.InvariantCulture);
        ScriptWroupConnect.SendWroupMessage(World, ScriptWroupConnect.nom_joueur + total);
        World.Send("Affichage_MJ_MAS", "Affichage_MJ_Self_Gains", total);
    }

    public void Texts_Inactive()
    {
        foreach (var t in All) t?.Hide();
    }
}
