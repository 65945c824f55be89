using Tombolix.Engine.Core;
using Tombolix.Engine.Animation;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Group;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Slot;

/// <summary>
/// The turn sequencer on reel 3 ("Column3"): its animations call the end-of-spin step after every spin,
/// which launches the next automatic or free spin, ends a manual turn, or ends the game.
/// </summary>
public sealed class Script_Particles_Manager : Behaviour
{
    /// <summary>These values in the instance's <see cref="Tombolix.Game.Session.GameState"/>: one running instance's own.</summary>
    public sealed class State
    {
        public bool AP;
        public int AP_Number;
        public bool AP_Gratuit;
        public int AP_Gratuit_Number;
        public bool TEC;
    }

    private static State S => global::Tombolix.Game.Session.GameState.Current.SlotParticles;

    public static bool AP { get => S.AP; set => S.AP = value; }
    public static int AP_Number { get => S.AP_Number; set => S.AP_Number = value; }
    public static bool AP_Gratuit { get => S.AP_Gratuit; set => S.AP_Gratuit = value; }
    public static int AP_Gratuit_Number { get => S.AP_Gratuit_Number; set => S.AP_Gratuit_Number = value; }
    /// <summary>A spin is in progress: the launch button is refused.</summary>
    public static bool TEC { get => S.TEC; set => S.TEC = value; }

    public Animator? Column3;
    public GameObject? perdu, gagne;

    /// <summary>The game has ended: its end panel is shown and nothing more is launched.</summary>
    public bool Ended { get; private set; }

    public Script_Particles_Manager()
    {
        Operation("automatic_play", automatic_play);
        Operation("gratuit_play", gratuit_play);
        Operation("Goodbye", Goodbye);
        Operation("lancement_animation_symbols", lancement_animation_symbols);
        Operation("poursuite_particules", poursuite_particules);
        Operation("VousAvezGagne", VousAvezGagne);
    }

    public static Script_Particles_Manager? On(World world) => world.Find("Column3")?.Get<Script_Particles_Manager>();

    private Script_Texts_Animations? Texts => World.Find("Texts_Animations")?.Get<Script_Texts_Animations>();
    private Script_Buttons_Manager? Canvas => Script_Buttons_Manager.On(World);

    public void automatic_play()
    {
        // Free spins come first and leave AP_Number untouched, so they use up none of the
        // automatic series.
        if (AP_Gratuit)
        {
            gratuit_play();
            return;
        }
        // Zero is tested before the decrement, so the series closes one call after its last
        // launch: from 3, three calls launch (leaving 2, 1, 0) and the fourth ends the game.
        if (AP && AP_Number <= 0)
        {
            AP = false;
            World.Find("automatique")?.Get<Btn_Automatic>()?.Fin_Tours_Automatiques();
            Goodbye();
        }
        else if (AP)
        {
            AP_Number -= 1;
            Texts?.Texts_Inactive();
            Canvas?.Wait2Seconds_LaunchRolls();
        }
        else World.Find("lancer_le_tour")?.Get<Btn_LancerleTour>()?.Fin_Tour();
    }

    public void gratuit_play()
    {
        if (AP_Gratuit && AP_Gratuit_Number == 0)
        {
            AP_Gratuit = false;
            Canvas?.StopStorm();
            // The pause button also calls StopStorm, then reads this flag on resume to restart the
            // storm; left true, it would bring the storm back after the free series.
            Script_Buttons_Manager.Stormisrunning = false;
            Canvas?.Prepare_Fin_Parties_Gratuites();
        }
        else if (AP_Gratuit && AP_Gratuit_Number > 0)
        {
            AP_Gratuit_Number -= 1;
            Texts?.Texts_Inactive();
            Canvas?.Wait2Seconds_LaunchRolls_Gratuit();
        }
        else if (!AP_Gratuit) World.Find("lancer_le_tour")?.Get<Btn_LancerleTour>()?.Fin_Tour();
    }

    /// <summary>Ends the game when a launch is asked for after the fifth spin (automatic play).</summary>
    public void EndAfterLastSpin()
    {
        if (AP)
        {
            AP = false;
            // Releases the button and clears its TGEC flag, which would otherwise keep refusing
            // taps.
            World.Find("automatique")?.Get<Btn_Automatic>()?.Fin_Tours_Automatiques();
        }
        Goodbye();
    }

    public void Goodbye()
    {
        if (Ended)
        {
            DebugLog.Write("Goodbye: la partie est déjà terminée");
            return;
        }
        Ended = true;
        TEC = false;
        var texts = Texts;
        if (Script_Texts_Animations.gaindoublefin)
        {
            texts?.Update_Gains_Texts(2);
            Script_Texts_Animations.gaindoublefin = false;
        }
        // After the last change of the total: what follows "F" is read as this player's final total.
        if (Dont_Destroy.multigame) ScriptWroupConnect.Announce(this, "F", ScriptWroupConnect.isjoueur_finished_MAS);
        texts?.Texts_Inactive();
        if (Script_Buttons_Manager.gagne)
        {
            gagne?.Show();
            Column3?.SetBool("felicitations", true);
            Script_Buttons_Manager.gagne = false;
        }
        else
        {
            perdu?.Show();
            Column3?.SetBool("felicitations", false);
        }
    }

    public void lancement_animation_symbols() => World.Find("Symbols_Animated")?.Get<Script_Animated_Symbols>()?.Animate_Symbols();
    public void poursuite_particules() => World.Find("Particles_Animations")?.Get<Script_Sprites_Animation>()?.Animate_After_Particles();
    public void VousAvezGagne() => Texts?.VousAvezGagne_Text();
}
