using System.Collections;
using System.Globalization;
using System.Text;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Stickers;

/// <summary>Where a round of the stickers game stands; taps on the stickers count only while it is <see cref="Entry"/>.</summary>
public enum RoundPhase
{
    /// <summary>Before the first sequence (explanation balloon, ready announcement).</summary>
    Waiting,
    /// <summary>The sequence is being entered.</summary>
    Entry,
    /// <summary>Nine correct taps: the positions are being marked done.</summary>
    Complete,
    /// <summary>A wrong tap: the error announcement is coming or up.</summary>
    Error,
    /// <summary>The stickers are turning; the reveal has shown their amounts.</summary>
    Revealed,
    /// <summary>After round 5.</summary>
    Over,
}

/// <summary>
/// The stickers memory game's controller ("Anni_Sprites"): five rounds of nine taps to copy a shown
/// sequence, then the round's three stickers turn to show their amounts. The ticket fixes each round's
/// gain; a wrong tap or asking to see the sequence again halves it.
/// </summary>
public sealed class Controle_Stickers : Behaviour
{
    public const int Rounds = StickersOutcome.Rounds;
    public const int Taps = 9;
    public const float SequenceSeconds = 10f;
    public const float MarkSeconds = 2f;
    public const float ErrorSeconds = 2f;
    public const float BravoSeconds = 3f;

    /// <summary>These values in the instance's <see cref="Tombolix.Game.Session.GameState"/>: one running instance's own.</summary>
    public sealed class State
    {
        public int NbTour;
        public int IncreSequence;
        public bool divisepardeux;
        public readonly int[] OGains_Stickers = new int[Rounds];
        public readonly int[] Gains_Stickers = new int[Rounds];
    }

    private static State S => global::Tombolix.Game.Session.GameState.Current.Stickers;

    public static int NbTour { get => S.NbTour; set => S.NbTour = value; }
    public static int IncreSequence { get => S.IncreSequence; set => S.IncreSequence = value; }
    public static bool divisepardeux { get => S.divisepardeux; set => S.divisepardeux = value; }
    public static int[] OGains_Stickers => S.OGains_Stickers;
    public static int[] Gains_Stickers => S.Gains_Stickers;

    public GameObject? GBalloons0, GBalloons1, GBalloons2;
    public Animator? ABalloons0, ABalloons1, ABalloons2;
    public GameObject? GCake0, GCake1, GCake2;
    public Animator? ACake0, ACake1, ACake2;
    public GameObject? GBottles0, GBottles1, GBottles2;
    public Animator? ABottles0, ABottles1, ABottles2;
    public GameObject? GGift0, GGift1, GGift2;
    public Animator? AGift0, AGift1, AGift2;
    public GameObject? GCard0, GCard1, GCard2;
    public Animator? ACard0, ACard1, ACard2;
    public GameObject? GAnnonce_Pret;
    public Animator? AAnnonce_Pret, AAnonce_Erreur, AAnnonce_Bravo, APartie_Terminee;
    public int iSprite0, iSprite1, iSprite2;
    public bool bSprite0, bSprite1, bSprite2;
    public int[] decklist = [0, 0, 0, 1, 1, 1, 2, 2, 2];
    public int tempGO;
    public TextElement? SequenceAsuivre;
    public GameObject? Sequence, Bullet0, Bullet1, Bullet2;
    public GameObject? StickersGroup;
    public GameObject? GProgressBar;
    public bool bool_gagne;
    public bool gain_declare;

    private GameObject?[][] _objects = [];
    private Animator?[][] _animators = [];
    private Script_Texts_Animations_Stickers? _texts;
    private ProgressBar? _bar;
    private double _helpUntil;

    /// <summary>Where the current round stands.</summary>
    public RoundPhase Phase { get; private set; }

    /// <summary>The sequence is on screen (the latest display of this round has not ended).</summary>
    public bool SequenceShown => Sequence is { ActiveInHierarchy: true };

    public Controle_Stickers()
    {
        WantsFrame = true;
        Operation("Stickers_Set", arg => Stickers_Set(arg is "true" or "True" or "1"));
        Operation("Intro_Sequence", Intro_Sequence);
        Operation("Suite_Pret_Sequence", Suite_Pret_Sequence);
        Operation("Aide_Sequence", Aide_Sequence);
        Operation("Controle_iSprite", arg => { if (Dont_Destroy.TryParseWhole(arg, out var v)) Controle_iSprite(v); });
        Operation("SuiteIncreSequence", SuiteIncreSequence);
        Operation("Suite_Erreur_Sequence", Suite_Erreur_Sequence);
        Operation("Suite_Bravo_Sequence", Suite_Bravo_Sequence);
        Operation("CS_Euros_Animated", CS_Euros_Animated);
        Operation("CS_Tour_Suivant", CS_Tour_Suivant);
        Operation("Partie_Terminee", Partie_Terminee);
        Operation("PrepareGains", PrepareGains);
        Operation("Shuffle", Shuffle);
        Operation("ArrayToString", ArrayToString);
        Operation("RAZ_AniSprites", arg => { if (Dont_Destroy.TryParseWhole(arg, out var v)) RAZ_AniSprites(v); });
    }

    public static Controle_Stickers? On(World world) => world.Find("Anni_Sprites")?.Get<Controle_Stickers>();

    protected override void OnSceneOpen()
    {
        _objects =
        [
            [GBalloons0, GBalloons1, GBalloons2], [GCake0, GCake1, GCake2], [GGift0, GGift1, GGift2],
            [GBottles0, GBottles1, GBottles2], [GCard0, GCard1, GCard2],
        ];
        _animators =
        [
            [ABalloons0, ABalloons1, ABalloons2], [ACake0, ACake1, ACake2], [AGift0, AGift1, AGift2],
            [ABottles0, ABottles1, ABottles2], [ACard0, ACard1, ACard2],
        ];
        _texts = World.Find("Texts_Animations_Stickers")?.Get<Script_Texts_Animations_Stickers>();
        _bar = World.Find("progress bar")?.Get<ProgressBar>();

        // A game left before its end hands nothing on to this one.
        ResetRound();
        ProgressBar.ResetAll();
        bool_gagne = false;
        Phase = RoundPhase.Waiting;

        StickersOutcome.Read(Dont_Destroy.symbole_sticker, OGains_Stickers);
        PrepareGains();
        StickersGroup?.Hide();
        NbTour = 1;
        Shuffle();
        ArrayToString();
        Numbers_Management.Light(World, 0);
        foreach (var go in _objects[0]) go?.Show();
    }

    private void ResetRound()
    {
        _helpUntil = 0;
        iSprite0 = iSprite1 = iSprite2 = 0;
        bSprite0 = bSprite1 = bSprite2 = false;
        gain_declare = false;
        divisepardeux = false;
        IncreSequence = 0;
    }

    protected override void OnFrame()
    {
        if (!(bSprite0 && bSprite1 && bSprite2)) return;
        foreach (var a in RoundAnimators)
        {
            a?.SetBool("Sprite_Alpha", true);
            a?.SetBool("Sprite_Animated", true);
        }
    }

    private Animator?[] RoundAnimators => NbTour is >= 1 and <= Rounds ? _animators[NbTour - 1] : [];

    // ---------- announcements and help ----------

    public void Stickers_Set(bool value) => StickersGroup?.SetActive(value);

    public void Intro_Sequence()
    {
        GAnnonce_Pret?.Show();
        Announce(AAnnonce_Pret, "Pret", true);
    }

    public void Suite_Pret_Sequence()
    {
        GAnnonce_Pret?.Hide();
        if (Phase == RoundPhase.Waiting) Phase = RoundPhase.Entry;
        StartSequence(Wait10Seconds(), "Wait10Seconds");
    }

    /// <summary>The help's yes: the round's gain will be halved and the sequence shows again.</summary>
    public void Aide_Sequence()
    {
        divisepardeux = true;
        StartSequence(Wait10Seconds(help: true), "Wait10Seconds");
    }

    /// <summary>Shows (intro true, exit false) or dismisses (intro false, exit true) an announcement of the scene.</summary>
    public static void Announce(Animator? controller, string prefix, bool shown)
    {
        controller?.SetBool(prefix + "_Intro", shown);
        controller?.SetBool(prefix + "_Exit", !shown);
    }

    // ---------- taps ----------

    /// <summary>A tap on position <paramref name="value_obj"/>. Only taps while the sequence is being entered count:
    /// a tap after the ninth, or after a wrong one, changes nothing.</summary>
    public void Controle_iSprite(int value_obj)
    {
        if (Phase != RoundPhase.Entry)
        {
            DebugLog.Write($"Controle_iSprite({value_obj}) ignoré: manche {NbTour} en phase {Phase}");
            return;
        }
        if (value_obj is >= 0 and <= 2 && IncreSequence is >= 0 and < Taps && value_obj == decklist[IncreSequence])
        {
            var count = value_obj switch { 0 => ++iSprite0, 1 => ++iSprite1, _ => ++iSprite2 };
            if (count == 3)
            {
                RoundAnimators[value_obj]?.SetBool("Sprite_Grey", true);
                StartSequence(Wait2Seconds(value_obj), "Wait2Seconds");
            }
            ProgressBar.n += 0.11f;
            ProgressBar.bar_slider_value = true;
            SuiteIncreSequence();
            if (IncreSequence >= Taps) Phase = RoundPhase.Complete;
            return;
        }
        iSprite0 = iSprite1 = iSprite2 = 0;
        IncreSequence = 0;
        for (var pos = 0; pos < 3; pos++)
            foreach (var kind in _animators) kind[pos]?.SetBool("Sprite_Grey", false);
        Phase = RoundPhase.Error;
        StartSequence(Wait2Seconds_Error(), "Wait2Seconds_Error");
    }

    public void SuiteIncreSequence() => IncreSequence += 1;

    /// <summary>The error announcement was tapped away: the round turns at once, its gain halved.</summary>
    public void Suite_Erreur_Sequence()
    {
        divisepardeux = true;
        foreach (var a in RoundAnimators) a?.SetBool("Sprite_Grey", true);
        bSprite0 = bSprite1 = bSprite2 = true;
    }

    public void Suite_Bravo_Sequence()
    {
        if (NbTour <= Rounds) StartSequence(Wait3Seconds(), "Wait3Seconds");
    }

    private IEnumerator Wait2Seconds(int i)
    {
        var round = NbTour;
        yield return Wait.Seconds(MarkSeconds);
        if (round != NbTour) yield break;   // a mark of a round already over
        switch (i)
        {
            case 0: bSprite0 = true; break;
            case 1: bSprite1 = true; break;
            default: bSprite2 = true; break;
        }
    }

    private IEnumerator Wait2Seconds_Error()
    {
        yield return Wait.Seconds(ErrorSeconds);
        StickersGroup?.Hide();
        Sounds_Management.PlayOn(World, "Sounds_Management_Erreur");
        Announce(AAnonce_Erreur, "Erreur", true);
    }

    private IEnumerator Wait3Seconds()
    {
        var round = NbTour;
        yield return Wait.Seconds(BravoSeconds);
        if (round == NbTour) StartSequence(Wait10Seconds(), "Wait10Seconds");
    }

    /// <summary>
    /// Shows the sequence for 10 s. A display asked for in an earlier round never hides a later round's,
    /// and none hides the sequence while a display the player paid for with the help still runs.
    /// </summary>
    private IEnumerator Wait10Seconds(bool help = false)
    {
        var round = NbTour;
        if (help) _helpUntil = World.Time + SequenceSeconds;
        GProgressBar?.Hide();
        StickersGroup?.Show();
        // After round 5 there is no sequence: the last round's goes at once.
        SetSequenceShown(NbTour <= Rounds);
        yield return Wait.Seconds(SequenceSeconds);
        if (round != NbTour || (!help && World.Time < _helpUntil - 1e-6)) yield break;
        SetSequenceShown(false);
        GProgressBar?.Show();
    }

    private void SetSequenceShown(bool shown)
    {
        foreach (var go in new[] { Sequence, Bullet0, Bullet1, Bullet2 }) go?.SetActive(shown);
    }

    // ---------- reveal and round change ----------

    /// <summary>Turns the round's stickers to their amounts: three times the gain, or three different amounts.</summary>
    public void CS_Euros_Animated()
    {
        var r = NbTour;
        if (r is < 1 or > Rounds) return;
        var g = Gains_Stickers[r - 1];
        bSprite0 = bSprite1 = bSprite2 = false;
        Phase = RoundPhase.Revealed;
        var stickers = _animators[r - 1];
        if (g == 0)
        {
            bool_gagne = false;
            var labels = Random_String();
            RAZ_AniSprites(r);
            for (var pos = 0; pos < 3; pos++) stickers[pos]?.SetBool(labels[pos], true);
            return;
        }
        bool_gagne = true;
        Sounds_Management.PlayOn(World, "Sounds_Management_Bravo");
        var label = StickersOutcome.LabelOf(g)!;
        foreach (var a in stickers) a?.SetBool(label, true);
        Announce(AAnnonce_Bravo, "Bravo", true);
        if (gain_declare) return;
        gain_declare = true;
        if (_texts is not null) _texts.VousAvezGagne_Text(StickersOutcome.CodeOf(g));
        else World.Send("Texts_Animations_Stickers", "VousAvezGagne_Text", StickersOutcome.CodeOf(g).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The scene's call for the next round: taken once per round, after its reveal.</summary>
    public bool Tour_Suivant()
    {
        if (Phase != RoundPhase.Revealed)
        {
            DebugLog.Write($"SC_Tour_Suivant ignoré: manche {NbTour} en phase {Phase}");
            return false;
        }
        NbTour += 1;
        CS_Tour_Suivant();
        return true;
    }

    public void CS_Tour_Suivant()
    {
        if (bool_gagne)
        {
            Announce(AAnnonce_Bravo, "Bravo", false);
            StartSequence(Wait3Seconds(), "Wait3Seconds");
        }
        (_bar ?? World.Find("progress bar")?.Get<ProgressBar>())?.ReInit_ProgressBar();
        if (NbTour != Rounds + 1) Sounds_Management.PlayOn(World, "Sounds_Management_Coin");
        ResetRound();
        Shuffle();
        ArrayToString();
        Phase = NbTour > Rounds ? RoundPhase.Over : RoundPhase.Entry;
        StartSequence(Wait10Seconds(), "Wait10Seconds");
        if (NbTour is >= 2 and <= Rounds)
        {
            Numbers_Management.Light(World, NbTour - 1);
            foreach (var go in _objects[NbTour - 2]) go?.Hide();
            foreach (var go in _objects[NbTour - 1]) go?.Show();
        }
        if (NbTour == Rounds + 1) Partie_Terminee();
    }

    /// <summary>The end of the game: the end panel, or in group play the group's end.</summary>
    public void Partie_Terminee()
    {
        StickersGroup?.Hide();
        if (Dont_Destroy.multigame)
        {
            // Group play: the group's results close the game.
            World.Send("Canvas", "Retour_MainMenu");
            return;
        }
        Announce(APartie_Terminee, "Partie_Terminee", true);
    }

    // ---------- data ----------

    public void PrepareGains()
    {
        for (var k = 0; k < Rounds; k++) Gains_Stickers[k] = StickersOutcome.GainOf(OGains_Stickers[k]);
    }

    public void Shuffle()
    {
        for (var i = 0; i < decklist.Length; i++)
        {
            var r = World.RandomRange(0, decklist.Length);
            tempGO = decklist[r];
            decklist[r] = decklist[i];
            decklist[i] = tempGO;
        }
    }

    public void ArrayToString()
    {
        if (SequenceAsuivre is null) return;
        var sb = new StringBuilder(decklist.Length * 2);
        for (var i = 0; i < decklist.Length; i++)
        {
            if (i > 0) sb.Append(' ');
            sb.Append(decklist[i].ToString(CultureInfo.InvariantCulture));
        }
        SequenceAsuivre.Value = sb.ToString();
    }

    /// <summary>
    /// Three different amount labels of the seven, each ordered triple as likely as another. They are drawn
    /// in one pass (the second among the six left, the third among the five left), so it always ends.
    /// </summary>
    public string[] Random_String()
    {
        var n = StickersOutcome.Labels.Length;
        var i = World.RandomRange(0, n);
        var j = World.RandomRange(0, n - 1);
        if (j >= i) j++;
        var k = World.RandomRange(0, n - 2);
        if (k >= Math.Min(i, j)) k++;
        if (k >= Math.Max(i, j)) k++;
        return [StickersOutcome.Labels[i], StickersOutcome.Labels[j], StickersOutcome.Labels[k]];
    }

    public void RAZ_AniSprites(int pvalue)
    {
        if (pvalue is < 1 or > Rounds) return;
        foreach (var a in _animators[pvalue - 1])
            foreach (var label in StickersOutcome.AllLabels) a?.SetBool(label, false);
    }
}
