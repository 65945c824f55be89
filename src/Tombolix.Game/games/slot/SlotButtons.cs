using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Engine.Animation;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Group;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Slot;

/// <summary>What the play buttons check before they act: no spin under way, none waiting, one left to play.</summary>
internal static class SlotTurn
{
    public static bool CanStart(World world, string who)
    {
        var canvas = Script_Buttons_Manager.On(world);
        if (Script_Particles_Manager.TEC || canvas is null || canvas.LaunchPending || canvas.SpinsLeft == 0
            || Script_Particles_Manager.On(world)?.Ended == true)
        {
            DebugLog.Write(who + ": un tour est en cours ou la partie est finie");
            return false;
        }
        return true;
    }
}

/// <summary>The launch button ("lancer_le_tour"): one spin per tap.</summary>
public sealed class Btn_LancerleTour : Behaviour
{
    public GameObject? LancerLeTourPressed, LancerLeTour;

    public Btn_LancerleTour() => Operation("Fin_Tour", Fin_Tour);

    protected override void OnTap()
    {
        // Refused while a launch waits out its pre-spin delay too, not only while the reels turn.
        if (!SlotTurn.CanStart(World, "Btn_LancerleTour")) return;
        LancerLeTourPressed?.Show();
        Script_Buttons_Manager.On(World)?.Wait2Seconds_LaunchRolls();
    }

    public void Fin_Tour()
    {
        LancerLeTourPressed?.Hide();
        Script_Particles_Manager.TEC = false;
        if (Script_Buttons_Manager.Level_Click == Script_Buttons_Manager.Spins) Script_Particles_Manager.On(World)?.Goodbye();
    }
}

/// <summary>The automatic button ("automatique"): plays the remaining spins by itself.</summary>
public sealed class Btn_Automatic : Behaviour
{
    /// <summary>An automatic or free series is running: the button is refused.</summary>
    /// <summary>These values in the instance's <see cref="Tombolix.Game.Session.GameState"/>: one running instance's own.</summary>
    public sealed class State
    {
        public bool TGEC;
    }

    private static State S => global::Tombolix.Game.Session.GameState.Current.SlotAutomatic;

    public static bool TGEC { get => S.TGEC; set => S.TGEC = value; }

    public GameObject? AutomaticPressed, Automatic;

    public Btn_Automatic()
    {
        Operation("ToursGratuits", ToursGratuits);
        Operation("Fin_Tours_Automatiques", Fin_Tours_Automatiques);
        Operation("Fin_Tours_Gratuits", Fin_Tours_Gratuits);
    }

    protected override void OnTap()
    {
        if (TGEC) return;
        if (!SlotTurn.CanStart(World, "Btn_Automatic")) return;
        TGEC = true;
        AutomaticPressed?.Show();
        Script_Particles_Manager.AP = true;
        // Only the spins not yet played: after manual spins the series makes up the five.
        Script_Particles_Manager.AP_Number = Script_Buttons_Manager.Spins - Script_Buttons_Manager.Level_Click;
        Script_Particles_Manager.On(World)?.automatic_play();
    }

    public void ToursGratuits()
    {
        if (TGEC) return;
        TGEC = true;
        AutomaticPressed?.Show();
        Script_Particles_Manager.AP_Gratuit = true;
        Script_Particles_Manager.AP_Gratuit_Number = 3;
        Script_Buttons_Manager.On(World)?.LaunchStorm();
        Script_Particles_Manager.On(World)?.gratuit_play();
    }

    public void Fin_Tours_Automatiques() => Release();
    public void Fin_Tours_Gratuits() => Release();

    private void Release()
    {
        AutomaticPressed?.Hide();
        TGEC = false;
    }
}

/// <summary>The pause button: freezes the six reels, the spinning sound, the music and the storm.</summary>
public sealed class Pause_MAS_Game : Behaviour
{
    public Animator? Col1, Col2, Col3, Col1G, Col2G, Col3G;
    public float prevSpeed1, prevSpeed2, prevSpeed3, prevSpeed1G, prevSpeed2G, prevSpeed3G;
    public GameObject? PausePressed;
    public bool up_down;

    protected override void OnTap()
    {
        var canvas = Script_Buttons_Manager.On(World);
        var music = World.Find("Main_Screen")?.Get<AudioSource>();
        if (!up_down)
        {
            PausePressed?.Show();
            prevSpeed1 = Freeze(Col1); prevSpeed2 = Freeze(Col2); prevSpeed3 = Freeze(Col3);
            prevSpeed1G = Freeze(Col1G); prevSpeed2G = Freeze(Col2G); prevSpeed3G = Freeze(Col3G);
            Script_Buttons_Manager.sound_unpaused = true;
            canvas?.PauseRoll();
            music?.Pause();
            if (Script_Buttons_Manager.Stormisrunning) canvas?.StopStorm();
            up_down = true;
        }
        else
        {
            PausePressed?.Hide();
            Restore(Col1, prevSpeed1); Restore(Col2, prevSpeed2); Restore(Col3, prevSpeed3);
            Restore(Col1G, prevSpeed1G); Restore(Col2G, prevSpeed2G); Restore(Col3G, prevSpeed3G);
            Script_Buttons_Manager.sound_unpaused = false;
            canvas?.UnPauseRoll();
            music?.UnPause();
            if (Script_Buttons_Manager.Stormisrunning) canvas?.LaunchStorm();
            up_down = false;
        }
    }

    private static float Freeze(Animator? a)
    {
        if (a is null) return 1;
        var s = a.Speed;
        a.Speed = 0;
        return s;
    }

    private static void Restore(Animator? a, float speed)
    {
        if (a is not null) a.Speed = speed;
    }
}

/// <summary>
/// An end panel ("Félicitation2" after a cash win, and the loss panel too): 4 s after it appears, and in
/// group play once every player has finished, it shows the next-game button.
/// </summary>
public sealed class Felicitations : Behaviour
{
    public const float NextGameDelay = 4f;

    public GameObject? JeuSuivant;
    public GameObject? scene;
    private bool _waitingForGroup;

    public Felicitations()
    {
        WantsFrame = true;
        Operation("Manual_Launch_F", Manual_Launch_F);
        Operation("jeusuivant", jeusuivant);
        Operation("DontDestroyAZero", DontDestroyAZero);
    }

    protected override void OnActivated()
    {
        scene = World.Find("DontDestroyObject");
        if (!Dont_Destroy.multigame) StartNextGameWait();
        else _waitingForGroup = true;
    }

    protected override void OnFrame()
    {
        if (!_waitingForGroup || !Dont_Destroy.multigame) return;
        // The letter may come during the fifth spin: its gain and this player's "F" come before the next game.
        if (Script_Particles_Manager.On(World) is { Ended: false }) return;
        if (!ScriptWroupConnect.connect_finished2 && !ScriptWroupConnect.All(ScriptWroupConnect.isjoueur_finished_MAS)) return;
        ScriptWroupConnect.connect_finished2 = true;
        _waitingForGroup = false;
        StartNextGameWait();
    }

    /// <summary>Releases the end without waiting for the group; the next game still waits for this game's end.</summary>
    public void Manual_Launch_F()
    {
        if (Dont_Destroy.theme != "NOEL") return;
        ScriptWroupConnect.connect_finished2 = true;
        _waitingForGroup = true;
    }

    private bool _nextGameAsked;

    private void StartNextGameWait()
    {
        if (_nextGameAsked) return;
        _nextGameAsked = true;
        After(NextGameDelay, jeusuivant, "JeuSuivant");
    }

    public void jeusuivant() => JeuSuivant?.Show();

    public void DontDestroyAZero() => scene?.Get<DontDestroy>()?.RAZ_Gains_Texts();
}

/// <summary>The next-game button: opens the scratch card.</summary>
public sealed class Jeu_Suivant : Behaviour
{
    public const string NextScene = "Jeu_Scratched_Noel";

    protected override void OnTap() => World.LoadScene(NextScene);
}
