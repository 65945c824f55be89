using Tombolix.Engine.Core;
using Tombolix.Engine.Animation;
using Tombolix.Game.Games.Presentation;

namespace Tombolix.Game.Games.Stickers;

/// <summary>
/// An announcement or balloon of the stickers game, shown and dismissed by its pair of parameters
/// ("Prefix_Intro" / "Prefix_Exit"). It stands on the tappable content of its controller's object; a tap
/// counts only while it is up, so that a second tap during its way out does nothing. While it is up the
/// stickers group is hidden.
/// </summary>
public abstract class StickersAnnouncement : Behaviour
{
    public GameObject? StickersGroup;

    protected abstract Animator? Controller { get; }
    protected abstract string Prefix { get; }

    public bool IsUp => Controller?.GetBool(Prefix + "_Intro") == true;

    protected Controle_Stickers? Game => Controle_Stickers.On(World);

    protected void Dismiss() => Controle_Stickers.Announce(Controller, Prefix, false);

    protected override void OnTap()
    {
        if (!IsUp) return;
        Dismiss();
        Answered();
    }

    /// <summary>What the tap on the announcement does once it is dismissed.</summary>
    protected abstract void Answered();
}

/// <summary>The explanation balloon: tapped, the ready announcement follows.</summary>
public sealed class Explic_Ballon_Stickers : StickersAnnouncement
{
    public Animator? AExplic_Balloon;
    protected override Animator? Controller => AExplic_Balloon;
    protected override string Prefix => "Balloons_Panel";

    protected override void OnSceneOpen() => StickersGroup?.Hide();
    protected override void Answered() => Game?.Intro_Sequence();
}

/// <summary>The "ready" announcement: tapped, the round's sequence shows for 10 s.</summary>
public sealed class Pret_Stickers : StickersAnnouncement
{
    public Animator? Message_Pret;
    protected override Animator? Controller => Message_Pret;
    protected override string Prefix => "Pret";

    protected override void OnSceneOpen() => StickersGroup?.Hide();

    protected override void Answered()
    {
        Sounds_Management.PlayOn(World, "Sounds_Management_Coin");
        Game?.Suite_Pret_Sequence();
    }
}

/// <summary>The error announcement: tapped, the round turns at once with its gain halved.</summary>
public sealed class Annonce_Erreur_Stickers : StickersAnnouncement
{
    public Animator? Message_Erreur;
    protected override Animator? Controller => Message_Erreur;
    protected override string Prefix => "Erreur";

    protected override void OnSceneOpen() => StickersGroup?.Hide();

    protected override void Answered()
    {
        StickersGroup?.SetActive(Controle_Stickers.NbTour < 6);
        Game?.Suite_Erreur_Sequence();
    }
}

/// <summary>The "bravo" announcement of a won round; after the last round it keeps the stickers hidden.</summary>
public sealed class Annonce_Bravo_Stickers : StickersAnnouncement
{
    public Animator? Message_Bravo;
    protected override Animator? Controller => Message_Bravo;
    protected override string Prefix => "Bravo";

    public Annonce_Bravo_Stickers() => WantsFrame = true;

    protected override void OnFrame()
    {
        if (Controle_Stickers.NbTour > Controle_Stickers.Rounds && StickersGroup is { ActiveSelf: true }) StickersGroup.Hide();
    }

    protected override void Answered() { }
}

/// <summary>
/// The help button: pressed while the sequence is being entered, it opens the help balloon (see the
/// sequence again, at the price of half the round's gain) and hides the stickers; its pressed look goes
/// when the pointer lifts. At other times it is faded and does nothing.
/// </summary>
public sealed class Btn_Aide_Stickers : Behaviour
{
    public GameObject? AidePressed;
    public Animator? Balloon2;

    public Btn_Aide_Stickers() => WantsFrame = true;

    private Controle_Stickers? _game;

    private bool Offered => (_game ??= Controle_Stickers.On(World)) is { Phase: RoundPhase.Entry } && Balloon2?.GetBool("Balloons_Panel_Intro") != true;

    protected override void OnTap()
    {
        var game = _game ??= Controle_Stickers.On(World);
        if (game is null || !Offered) return;
        AidePressed?.Show();
        Controle_Stickers.Announce(Balloon2, "Balloons_Panel", true);
        game.Stickers_Set(false);
    }

    protected override void OnFrame()
    {
        if (AidePressed is { ActiveSelf: true } && !World.Input.PointerDown) AidePressed.Hide();
        // Faded while the help is not on offer (before the taps, after them, balloon up).
        GameObject.Opacity = Offered || AidePressed is { ActiveSelf: true } ? 1 : 0.35f;
    }
}

/// <summary>An answer of the help balloon; a tap counts only while the balloon is up.</summary>
public abstract class HelpAnswer : Behaviour
{
    public Animator? Balloon2;

    protected override void OnTap() => Answer();

    /// <summary>Takes this answer (a tap on it, or the veil's tap and Esc for "No"); only while the balloon is up.</summary>
    public void Answer()
    {
        if (Balloon2?.GetBool("Balloons_Panel_Intro") != true) return;
        Controle_Stickers.Announce(Balloon2, "Balloons_Panel", false);
        var game = Controle_Stickers.On(World);
        game?.Stickers_Set(true);
        if (game is not null) Answered(game);
    }

    protected abstract void Answered(Controle_Stickers game);
}

/// <summary>Yes: the sequence shows again and the round's gain is halved; the taps entered so far stay.</summary>
public sealed class Balloon_Oui : HelpAnswer
{
    protected override void Answered(Controle_Stickers game) => game.Aide_Sequence();
}

public sealed class Balloon_Non : HelpAnswer
{
    protected override void Answered(Controle_Stickers game) { }
}
