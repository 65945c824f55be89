using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Engine.Animation;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Roulette;

/// <summary>What the three launch buttons share: their look (inviting or resting) and the start of a reel.</summary>
public abstract class RouletteButton : Behaviour
{
    /// <summary>The trigger that starts a reel or the wheel on the digit its integer parameter holds (a 0 too).</summary>
    public const string Launch = "Lance";

    public AudioSource? source_sound;

    protected override void OnSceneOpen() => source_sound ??= GameObject.Get<AudioSource>();

    /// <summary>"Lancer_Anim" true and "Stop_Anim" false: the button invites a tap; the other way round it rests.</summary>
    public static void Invite(Animator? button, bool invite)
    {
        button?.SetBool("Lancer_Anim", invite);
        button?.SetBool("Stop_Anim", !invite);
        // The keyboard's focus goes to the button that invites: Enter presses it.
        if (invite && button is not null) button.World.Focus.MoveTo(button.GameObject);
    }

    /// <summary>Sets the reel's digit and starts it: every digit turns the reel once, one without a picture too.</summary>
    protected static void Spin(Animator? reel, string parameter, int digit)
    {
        if (reel is null) return;
        reel.SetInteger(parameter, digit);
        reel.SetTrigger(Launch);
    }
}

/// <summary>Button 1: the symbol reel, and with it the amount played for. Holds the turn counter.</summary>
public sealed class Bouton_Lancer_1 : RouletteButton
{
    /// <summary>These values in the instance's <see cref="Tombolix.Game.Session.GameState"/>: one running instance's own.</summary>
    public sealed class State
    {
        public int Level_Click;
        public bool oktoclick;
        public readonly int[] Array_Symbole_Gagnant = [.. RouletteRules.StartSymbols];
    }

    private static State S => global::Tombolix.Game.Session.GameState.Current.RouletteButton1;

    public static int Level_Click { get => S.Level_Click; set => S.Level_Click = value; }
    public static bool oktoclick { get => S.oktoclick; set => S.oktoclick = value; }
    public static int[] Array_Symbole_Gagnant => S.Array_Symbole_Gagnant;

    public Animator? Bouton_Lancer1, AMAS_Symbole_Gagnant;
    public GameObject? GMAS_Symbole_Gagnant, GFixed_Symbole_Gagnant;

    protected override void OnSceneOpen()
    {
        base.OnSceneOpen();
        // A roulette left before its ending must not hand its turn or its open steps to this game.
        Level_Click = 0;
        Bouton_Lancer_2.oktoclick = Bouton_Lancer_3.oktoclick = false;
        MAS_Symbole_Gagnant.gain_symbole = 0;
        RouletteTurn.ResetAll();

        var read = RouletteRules.Read(Dont_Destroy.symbole_gagnant, Array_Symbole_Gagnant, RouletteRules.StartSymbols);
        if (read < RouletteRules.Turns) DebugLog.Warning($"symbole_gagnant lu sur {read} tour(s) : \"{Dont_Destroy.symbole_gagnant}\"");
        Invite(Bouton_Lancer1, true);
        GFixed_Symbole_Gagnant?.Show();
        Numbers_Management.Light(World, Level_Click);
        oktoclick = true;
        Sounds_Management.PlayOn(World, "Sounds_Management_Coin");
    }

    protected override void OnTap()
    {
        if (!oktoclick || Level_Click > RouletteRules.Turns - 1) return;
        if (!RouletteTurn.Advance(TurnStage.Ready, TurnStage.SymbolTurning, "Bouton_Lancer_1")) return;
        LaunchRoll();
    }

    public void LaunchRoll()
    {
        Invite(Bouton_Lancer1, false);
        oktoclick = false;
        GFixed_Symbole_Gagnant?.Hide();
        GMAS_Symbole_Gagnant?.Show();
        Spin(AMAS_Symbole_Gagnant, "MAS_Symbole_Gagnant", Array_Symbole_Gagnant[Level_Click]);
        source_sound?.Play();
    }
}

/// <summary>Button 2: the wheel.</summary>
public sealed class Bouton_Lancer_2 : RouletteButton
{
    /// <summary>These values in the instance's <see cref="Tombolix.Game.Session.GameState"/>: one running instance's own.</summary>
    public sealed class State
    {
        public bool oktoclick;
        public readonly int[] Array_Roulette = [.. RouletteRules.StartWheel];
    }

    private static State S => global::Tombolix.Game.Session.GameState.Current.RouletteButton2;

    public static bool oktoclick { get => S.oktoclick; set => S.oktoclick = value; }
    public static int[] Array_Roulette => S.Array_Roulette;

    public Animator? Bouton_Lancer2, Roulette;

    protected override void OnSceneOpen()
    {
        base.OnSceneOpen();
        var read = RouletteRules.Read(Dont_Destroy.symbole_roulette, Array_Roulette, RouletteRules.StartWheel);
        if (read < RouletteRules.Turns) DebugLog.Warning($"symbole_roulette lu sur {read} tour(s) : \"{Dont_Destroy.symbole_roulette}\"");
    }

    protected override void OnTap()
    {
        if (!oktoclick) return;
        if (!RouletteTurn.Advance(TurnStage.WheelReady, TurnStage.WheelTurning, "Bouton_Lancer_2")) return;
        LaunchRoulette();
    }

    public void LaunchRoulette()
    {
        Invite(Bouton_Lancer2, false);
        oktoclick = false;
        if (Bouton_Lancer_1.Level_Click > RouletteRules.Turns - 1) return;
        Spin(Roulette, "Roulette", Array_Roulette[Bouton_Lancer_1.Level_Click]);
        source_sound?.Play();
    }
}

/// <summary>Button 3: the multiplier reel of a won turn.</summary>
public sealed class Bouton_Lancer_3 : RouletteButton
{
    /// <summary>These values in the instance's <see cref="Tombolix.Game.Session.GameState"/>: one running instance's own.</summary>
    public sealed class State
    {
        public bool oktoclick;
        public readonly int[] Array_Decuplez_Gains = [.. RouletteRules.StartMultipliers];
    }

    private static State S => global::Tombolix.Game.Session.GameState.Current.RouletteButton3;

    public static bool oktoclick { get => S.oktoclick; set => S.oktoclick = value; }
    public static int[] Array_Decuplez_Gains => S.Array_Decuplez_Gains;

    public Animator? Bouton_Lancer3, AMAS_Decuplez_Gains;
    public GameObject? GMAS_Decuplez_Gains, GFixed_Decuplez_Gains;

    protected override void OnSceneOpen()
    {
        base.OnSceneOpen();
        var read = RouletteRules.Read(Dont_Destroy.symbole_multiplie, Array_Decuplez_Gains, RouletteRules.StartMultipliers);
        if (read < RouletteRules.Turns) DebugLog.Warning($"symbole_multiplie lu sur {read} tour(s) : \"{Dont_Destroy.symbole_multiplie}\"");
    }

    protected override void OnTap()
    {
        if (!oktoclick) return;
        if (!RouletteTurn.Advance(TurnStage.MultiplierReady, TurnStage.MultiplierTurning, "Bouton_Lancer_3")) return;
        Invite(Bouton_Lancer3, false);
        oktoclick = false;
        GFixed_Decuplez_Gains?.Hide();
        GMAS_Decuplez_Gains?.Show();
        Spin(AMAS_Decuplez_Gains, "MAS_Decuplez_Gains", RouletteTurn.Multiplier);
        source_sound?.Play();
    }
}
