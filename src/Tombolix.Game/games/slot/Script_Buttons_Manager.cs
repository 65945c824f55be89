/*
 * Plays out a slot game whose results are read beforehand from two outcome texts; nothing is drawn
 * at random here. When the scene opens, the state is reset and the texts are parsed into arrays,
 * one entry per spin. A launch request then waits in PreSpin, after which LaunchRoll or
 * LaunchRoll_Gratuit hands the stop values to the three reel animators and Judge tells the third
 * reel whether the spin wins. From there the third reel's animation drives the presentation and
 * the end of the spin. The static members forward to the current GameState, while the launch
 * guards belong to the component.
 */
using System.Collections;
using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Animation;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Group;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Slot;

/// <summary>
/// The slot machine's game controller ("Canvas"): reads the outcome texts, launches the normal and free
/// spins after the pre-spin wait, judges each spin against the combination table and shows the gains.
/// </summary>
public sealed class Script_Buttons_Manager : Behaviour
{
    /// <summary>
    /// Also sizes the outcome arrays, and ReelControllers adds the closing congratulations state
    /// only to a third reel built for exactly this number of spins.
    /// </summary>
    public const int Spins = 5;
    public const int FreeSpins = 3;
    /// <summary>
    /// In seconds. The "Wait2Seconds" methods wait for this value, whatever their name says.
    /// </summary>
    public const float PreSpinWait = 3f;

    /// <summary>These values in the instance's <see cref="Tombolix.Game.Session.GameState"/>: one running instance's own.</summary>
    public sealed class State
    {
        /// <summary>
        /// Normal spins launched so far. LaunchRoll raises it before use, so during a spin it is
        /// that spin's number counted from 1, and the arrays are read at one less.
        /// </summary>
        public int Level_Click;
        public int Level_Click_Gratuit;
        public bool Stormisrunning;
        /// <summary>
        /// The three reel arrays and gain_datas run in parallel: index 0 holds the stop values and
        /// the combination code of spin 1. They are refilled in place for each game, so a reference
        /// kept from an earlier game shows the new values.
        /// </summary>
        public readonly int[] roll_datas1 = new int[Spins];
        public readonly int[] roll_datas2 = new int[Spins];
        public readonly int[] roll_datas3 = new int[Spins];
        public readonly int[] gain_datas = new int[Spins];
        public readonly int[] roll_datas1_gratuits = new int[FreeSpins];
        public readonly int[] roll_datas2_gratuits = new int[FreeSpins];
        public readonly int[] roll_datas3_gratuits = new int[FreeSpins];
        public readonly int[] gain_datas_gratuits = new int[FreeSpins];
        public bool sound_unpaused;
        public string? Roll_Entry;
        public string? Roll_Entry_Gratuit;
        /// <summary>
        /// This class zeroes and displays the two gain amounts but does not add to them; Judge only
        /// records which combination came out.
        /// </summary>
        public int gain_total;
        public int dernier_gain;
        public bool gagne;
    }

    /// <summary>
    /// Looked up again at each access, so the static members below follow whichever GameState is
    /// current.
    /// </summary>
    private static State S => global::Tombolix.Game.Session.GameState.Current.Slot;

    public static int Level_Click { get => S.Level_Click; set => S.Level_Click = value; }
    public static int Level_Click_Gratuit { get => S.Level_Click_Gratuit; set => S.Level_Click_Gratuit = value; }
    public static bool Stormisrunning { get => S.Stormisrunning; set => S.Stormisrunning = value; }
    public static int[] roll_datas1 => S.roll_datas1;
    public static int[] roll_datas2 => S.roll_datas2;
    public static int[] roll_datas3 => S.roll_datas3;
    public static int[] gain_datas => S.gain_datas;
    public static int[] roll_datas1_gratuits => S.roll_datas1_gratuits;
    public static int[] roll_datas2_gratuits => S.roll_datas2_gratuits;
    public static int[] roll_datas3_gratuits => S.roll_datas3_gratuits;
    public static int[] gain_datas_gratuits => S.gain_datas_gratuits;
    /// <summary>True while the game is paused (the name reads the other way).</summary>
    public static bool sound_unpaused { get => S.sound_unpaused; set => S.sound_unpaused = value; }
    public static string? Roll_Entry { get => S.Roll_Entry; set => S.Roll_Entry = value; }
    public static string? Roll_Entry_Gratuit { get => S.Roll_Entry_Gratuit; set => S.Roll_Entry_Gratuit = value; }
    public static int gain_total { get => S.gain_total; set => S.gain_total = value; }
    public static int dernier_gain { get => S.dernier_gain; set => S.dernier_gain = value; }
    public static bool gagne { get => S.gagne; set => S.gagne = value; }

    public Animator? Column1, Column2, Column3, Column1_Gratuit, Column2_Gratuit, Column3_Gratuit;
    public Renderable? SR_Column1, SR_Column2, SR_Column3, SR_Column1_Gratuit, SR_Column2_Gratuit, SR_Column3_Gratuit;
    public GameObject? Particles_Effects;
    /// <summary>
    /// Whether LaunchStorm has switched the particle effects on; it decides which way the next call
    /// toggles.
    /// </summary>
    public bool Storm;
    public GameObject? Boutton_Automatic, Boutton_Manuel;
    public TextElement? GainTotal, DernierGain, SuperCagnotte;
    public AudioSource? source_sound;
    public GameObject? Affichage_MJ_MAS;

    /// <summary>A launch is waiting out its pre-spin delay: the play buttons refuse taps meanwhile.</summary>
    public bool LaunchPending { get; private set; }

    /// <summary>A storm was judged in this game; there are free outcomes for one series only.</summary>
    private bool _stormJudged;

    /// <summary>
    /// Registers the methods under text names so that they can be called by name. The names are
    /// plain strings: renaming one here breaks its callers without a compile error.
    /// </summary>
    public Script_Buttons_Manager()
    {
        WantsFrame = true;
        Operation("Manual_Launch_D", Manual_Launch_D);
        Operation("Wait2Seconds_LaunchRolls", Wait2Seconds_LaunchRolls);
        Operation("Wait2Seconds_LaunchRolls_Gratuit", Wait2Seconds_LaunchRolls_Gratuit);
        Operation("Update_Texts", Update_Texts);
        Operation("Prepare_Debut_Parties_Gratuites", Prepare_Debut_Parties_Gratuites);
        Operation("Prepare_Fin_Parties_Gratuites", Prepare_Fin_Parties_Gratuites);
        Operation("LaunchStorm", LaunchStorm);
        Operation("StopStorm", StopStorm);
        Operation("PauseRoll", PauseRoll);
        Operation("UnPauseRoll", UnPauseRoll);
        Operation("RAZ_Demarrage", RAZ_Demarrage);
    }

    /// <summary>
    /// Null when the scene has no "Canvas" object or that object lacks this component, so callers
    /// need a null check.
    /// </summary>
    public static Script_Buttons_Manager? On(World world) => world.Find("Canvas")?.Get<Script_Buttons_Manager>();

    /// <summary>Normal spins that can still be launched in this game.</summary>
    public int SpinsLeft => Math.Max(0, Spins - Level_Click - (LaunchPending ? 1 : 0));


    /// <summary>The jackpot as the host wrote it; nothing is shown until the host has sent it.</summary>
    private static string Jackpot() => Dont_Destroy.JackpotText(Dont_Destroy.cagnotte);

    protected override void OnSceneOpen()
    {
        if (Dont_Destroy.multigame)
        {
            // A board already assigned is kept; the search by name only fills a gap.
            Affichage_MJ_MAS ??= World.Find("Affichage_MJ_MAS");
            Affichage_MJ_MAS?.Show();
            // In group play the buttons are not shown here: OnFrame shows them once all the
            // isjoueur_finished_CO flags are set.
            ScriptWroupConnect.Announce(this, "C", ScriptWroupConnect.isjoueur_finished_CO);
        }
        else ShowButtons();

        gain_total = 0;
        dernier_gain = 0;
        if (GainTotal is not null) GainTotal.Value = Money.Euros(0, DS_Langue.langue);
        if (DernierGain is not null) DernierGain.Value = Money.Euros(0, DS_Langue.langue);
        sound_unpaused = false;
        // The slot machine is the ticket's first game: the running gains start here, so that a game
        // without any credit never hands an earlier ticket's gains on to the scratch card.
        DontDestroy.ResetGains();

        Roll_Entry = Dont_Destroy.combinaison_MAS;
        Roll_Entry_Gratuit = Dont_Destroy.combinaison_MAS_BONUS;
        if (SuperCagnotte is not null) SuperCagnotte.Value = Jackpot();
        Level_Click = 0;
        Level_Click_Gratuit = 0;
        source_sound = GameObject.Get<AudioSource>();
        _stormJudged = false;

        // Old outcome data is never played again: what this game's texts do not provide is a loss.
        ClearOutcomes();
        Extract_Data();
        // A text of "0" is skipped without a warning, and the free arrays keep the zeros written
        // by ClearOutcomes.
        if (Roll_Entry_Gratuit != "0") Extract_Data_Gratuit();
    }

    protected override void OnFrame()
    {
        if (!Dont_Destroy.multigame || ScriptWroupConnect.connect_finished1) return;
        if (!ScriptWroupConnect.All(ScriptWroupConnect.isjoueur_finished_CO)) return;
        // Acts as a latch: the first test of this method then returns at once, so the buttons are
        // shown once and not on each frame.
        ScriptWroupConnect.connect_finished1 = true;
        ShowButtons();
    }

    private void ShowButtons()
    {
        Boutton_Automatic?.Show();
        Boutton_Manuel?.Show();
    }

    public void Manual_Launch_D()
    {
        // For this theme only, play can start without waiting for all players. Setting the latch
        // keeps OnFrame from repeating the step.
        if (Dont_Destroy.theme != "NOEL") return;
        ScriptWroupConnect.connect_finished1 = true;
        ShowButtons();
    }

    public void Extract_Data()
    {
        var read = SlotOutcome.Parse(Roll_Entry, Spins, roll_datas1, roll_datas2, roll_datas3, gain_datas);
        // A text that is too short is only logged, and the game goes on with all its spins.
        if (read < Spins) DebugLog.Warning($"combinaison_MAS illisible après {read} tour(s): \"{Roll_Entry}\"");
    }

    public void Extract_Data_Gratuit()
    {
        var read = SlotOutcome.Parse(Roll_Entry_Gratuit, FreeSpins, roll_datas1_gratuits, roll_datas2_gratuits, roll_datas3_gratuits, gain_datas_gratuits);
        if (read < FreeSpins) DebugLog.Warning($"combinaison_MAS_BONUS illisible après {read} tour(s): \"{Roll_Entry_Gratuit}\"");
    }

    // ---------- spins ----------

    public void Wait2Seconds_LaunchRolls()
    {
        // Level_Click rises only after the wait, so the limit below cannot catch a double request:
        // with four spins launched, two quick calls would both pass it and start a fifth and a
        // sixth.
        if (LaunchPending)
        {
            DebugLog.Write("Wait2Seconds_LaunchRolls: un tour est déjà en attente");
            return;
        }
        if (Level_Click >= Spins)
        {
            // Every normal outcome has been played: what would be a launch without outcome ends the game.
            DebugLog.Write("Wait2Seconds_LaunchRolls: plus de tour à jouer, fin de partie");
            Script_Particles_Manager.On(World)?.EndAfterLastSpin();
            return;
        }
        // Set before the sequence starts, so that any further request during the wait is refused.
        LaunchPending = true;
        StartSequence(PreSpin(LaunchRoll), "Wait2Seconds_LaunchRolls");
    }

    public void Wait2Seconds_LaunchRolls_Gratuit()
    {
        if (LaunchPending) return;
        if (Level_Click_Gratuit >= FreeSpins)
        {
            DebugLog.Write("Wait2Seconds_LaunchRolls_Gratuit: plus de tour gratuit, fin de la série");
            // Zeroed before gratuit_play is called, so that it finds no automatic free spin left
            // to play.
            Script_Particles_Manager.AP_Gratuit_Number = 0;
            Script_Particles_Manager.On(World)?.gratuit_play();
            return;
        }
        LaunchPending = true;
        StartSequence(PreSpin(LaunchRoll_Gratuit), "Wait2Seconds_LaunchRolls_Gratuit");
    }

    private IEnumerator PreSpin(Action launch)
    {
        // Clears the previous spin's symbols, particles and texts before the wait, so they do not
        // stay over the reels until the next launch.
        RAZ_Demarrage();
        Sounds_Management.PlayOn(World, "Sounds_Management");
        yield return Wait.Seconds(PreSpinWait);
        // Cleared in the same step in which the launch raises the spin count, so SpinsLeft stays
        // steady: with one spin played and one pending it is 5 - 1 - 1 = 3, and after the launch 5
        // - 2 = 3.
        LaunchPending = false;
        launch();
    }

    private void StartSpinSound()
    {
        source_sound?.Play();
        // Started and then held, so that a spin launched during a pause is silent but UnPauseRoll
        // can still resume its sound.
        if (sound_unpaused) source_sound?.Pause();
    }

    public void LaunchRoll()
    {
        // Lowered before the reels turn: left true from the last win, it would let the third reel
        // leave its waiting state at once and end the spin before the gains are presented.
        Column3?.SetBool("Lance_Animation", false);
        var s = ++Level_Click;
        if (s is < 1 or > Spins) return;
        Script_Particles_Manager.TEC = true;
        Numbers_Management.Light(World, s - 1);
        StartSpinSound();
        // The parameter name joins reel and spin: spin 2 sets "Niveau-12", "Niveau-22" and
        // "Niveau-32". A value of 37 there plays "Arret2_37", whose 3 picks the stop style and
        // whose 7 stops on cell 6, the reel's second symbol. Only 0 to 99 have a stop state; with
        // any other value the reel stays at rest.
        Column1?.SetInteger("Niveau-1" + s, roll_datas1[s - 1]);
        Column2?.SetInteger("Niveau-2" + s, roll_datas2[s - 1]);
        Column3?.SetInteger("Niveau-3" + s, roll_datas3[s - 1]);
        // Judged at launch, not when the reels stop: the third reel reads the result as soon as
        // its stop animation ends, so it must be in place by then.
        Liaison_Gains(s - 1);
    }

    /// <summary>
    /// Same course as LaunchRoll on the free reels and free arrays, with its own counter, so a free
    /// spin does not use up a normal one. It lights no spin number.
    /// </summary>
    public void LaunchRoll_Gratuit()
    {
        Column3_Gratuit?.SetBool("Lance_Animation", false);
        var s = ++Level_Click_Gratuit;
        if (s is < 1 or > FreeSpins) return;
        Script_Particles_Manager.TEC = true;
        StartSpinSound();
        Column1_Gratuit?.SetInteger("Niveau-1" + s, roll_datas1_gratuits[s - 1]);
        Column2_Gratuit?.SetInteger("Niveau-2" + s, roll_datas2_gratuits[s - 1]);
        Column3_Gratuit?.SetInteger("Niveau-3" + s, roll_datas3_gratuits[s - 1]);
        Liaison_Gains_Gratuit(s - 1);
    }

    public void Liaison_Gains(int j) => Judge(gain_datas[j], Column3, j);

    public void Liaison_Gains_Gratuit(int j) => Judge(gain_datas_gratuits[j], Column3_Gratuit, j);

    /// <summary>
    /// Looks the code up in the combination table and prepares the result of the spin at index j.
    /// An unknown code is a loss. For a win it raises the flags the presentation will use, but
    /// shows nothing itself: the third reel's win animation calls the presentation steps later.
    /// </summary>
    private void Judge(int code, Animator? reel3, int j)
    {
        var combo = SlotOutcome.Find(code);
        if (combo?.Code == SlotOutcome.StormCode)
        {
            // The ticket holds free outcomes for one series: a further storm has nothing to play.
            if (_stormJudged)
            {
                DebugLog.Write("Liaison_Gains: deuxième tempête, plus de tours gratuits: tour perdu");
                // Dropping the combination sends the spin down the loss path below, so no second
                // free series is started.
                combo = null;
            }
            else _stormJudged = true;
        }
        if (combo is null)
        {
            // The third reel compares both values with the number of its own spin. Spins count
            // from 1, so 0 matches none; a loss at index 2 sets "Perdu" to 3 and leads from
            // "Juge3" to "Perdu3". Both are written each time so that an earlier result cannot
            // linger.
            reel3?.SetInteger("Gagne", 0);
            reel3?.SetInteger("Perdu", j + 1);
            return;
        }
        foreach (var h in combo.Highlights) Script_Animated_Symbols.Flags[h] = true;
        Script_Sprites_Animation.Flags[combo.Effect] = true;
        Script_Texts_Animations.Euros = combo.Presentation;
        if (combo.Code == SlotOutcome.DoublingCode) Script_Texts_Animations.gainsdoublesbool = true;
        reel3?.SetInteger("Gagne", j + 1);
        reel3?.SetInteger("Perdu", 0);
        // Combinations that pay no cash, as the table marks them, leave this flag as it was.
        if (combo.CashWin) gagne = true;
    }

    // ---------- gains, storm, pause ----------

    public void Update_Texts()
    {
        if (GainTotal is not null) GainTotal.Value = Money.Euros(gain_total, DS_Langue.langue);
        // The copies in DontDestroy carry the result beyond this scene: the scratch card adds
        // local_gain_total to the balance at its end. After gain_total changes, this method must
        // run or the card works with the old total.
        DontDestroy.local_gain_total = gain_total;
        if (DernierGain is not null) DernierGain.Value = Money.Euros(dernier_gain, DS_Langue.langue);
        DontDestroy.local_dernier_gain = dernier_gain;
        if (SuperCagnotte is not null) SuperCagnotte.Value = Jackpot();
        DontDestroy.local_super_cagnotte = Dont_Destroy.cagnotte;
    }

    private void ShowReels(bool free)
    {
        // The two sets are swapped by opacity, so their objects stay active; a ReelStrip skips
        // drawing when it is fully transparent.
        foreach (var r in new[] { SR_Column1, SR_Column2, SR_Column3 }) if (r is not null) r.Alpha = free ? 0 : 1;
        foreach (var r in new[] { SR_Column1_Gratuit, SR_Column2_Gratuit, SR_Column3_Gratuit }) if (r is not null) r.Alpha = free ? 1 : 0;
    }

    public void Prepare_Debut_Parties_Gratuites()
    {
        ShowReels(free: true);
        // The end of the series launches the next normal spin itself during automatic play.
        Script_Particles_Manager.AP_Number -= 1;
    }

    public void Prepare_Fin_Parties_Gratuites()
    {
        ShowReels(free: false);
        // In automatic play this asks for the next normal spin, or ends the game if all have been
        // played, since Wait2Seconds_LaunchRolls makes that choice. In manual play the launch
        // button's script is told that the turn is over.
        if (Script_Particles_Manager.AP) Wait2Seconds_LaunchRolls();
        else World.Find("lancer_le_tour")?.Get<Btn_LancerleTour>()?.Fin_Tour();
    }

    public void LaunchStorm()
    {
        // A toggle: a second call hides the effects again. Use StopStorm to switch them off
        // whatever the current state.
        if (Storm)
        {
            Particles_Effects?.Hide();
            Storm = false;
        }
        else
        {
            Particles_Effects?.Show();
            Storm = true;
        }
    }

    public void StopStorm()
    {
        Particles_Effects?.Hide();
        Storm = false;
    }

    /// <summary>
    /// Acts on the sound alone and leaves sound_unpaused as it is; that flag is what StartSpinSound
    /// consults for spins launched during a pause.
    /// </summary>
    public void PauseRoll() => source_sound?.Pause();
    public void UnPauseRoll() => source_sound?.UnPause();

    public void RAZ_Demarrage()
    {
        // Each object is looked up by name and skipped if missing, so one absent display does not
        // keep the others from being cleared.
        World.Find("Symbols_Animated")?.Get<Script_Animated_Symbols>()?.Desactivate_Symbols();
        var particles = World.Find("Particles_Animations")?.Get<Script_Sprites_Animation>();
        particles?.Black_Rectangle_Activate(false);
        particles?.Particles_Inactive();
        World.Find("Texts_Animations")?.Get<Script_Texts_Animations>()?.Texts_Inactive();
    }

    private static void ClearOutcomes()
    {
        foreach (var a in new[] { roll_datas1, roll_datas2, roll_datas3, gain_datas, roll_datas1_gratuits, roll_datas2_gratuits, roll_datas3_gratuits, gain_datas_gratuits })
            Array.Clear(a);
    }
}
