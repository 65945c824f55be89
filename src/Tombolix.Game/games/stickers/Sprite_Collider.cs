using Tombolix.Engine.Core;
using Tombolix.Engine.Animation;
using Tombolix.Game.Games.Presentation;

namespace Tombolix.Game.Games.Stickers;

/// <summary>
/// A tap target of the stickers, "Sprite0", "Sprite1" or "Sprite2" (the name gives the position): a tap
/// pops the position and goes to the controller. It also carries the calls the stickers' turn makes:
/// the reveal and the next round.
/// </summary>
public sealed class Sprite_Collider : Behaviour
{
    public Animator? Sprite0, Sprite1, Sprite2;
    public GameObject? MultiStars0, MultiStars1, MultiStars2;
    /// <summary>This position's marks of a tap: a tick for a right one, a cross for a wrong one (not by colour alone).</summary>
    public GameObject? MarkRight, MarkWrong;

    /// <summary>How long a tap's mark stays.</summary>
    public const float MarkSeconds = 0.8f;
    private TimedSequence? _markEnd;

    private Controle_Stickers? _controller;

    public Sprite_Collider()
    {
        Operation("Sprite_Back", Sprite_Back);
        Operation("SC_Euros_Animated", SC_Euros_Animated);
        Operation("SC_Tour_Suivant", SC_Tour_Suivant);
    }

    protected override void OnSceneOpen() => _controller = Controle_Stickers.On(World);

    private Controle_Stickers? Controller => _controller ??= Controle_Stickers.On(World);

    /// <summary>The position from the object's name; -1 for any other name.</summary>
    public int Position => Name switch { "Sprite0" => 0, "Sprite1" => 1, "Sprite2" => 2, _ => -1 };

    private Animator? Pop(int p) => p switch { 0 => Sprite0, 1 => Sprite1, 2 => Sprite2, _ => null };
    private GameObject? Stars(int p) => p switch { 0 => MultiStars0, 1 => MultiStars1, 2 => MultiStars2, _ => null };

    protected override void OnTap()
    {
        Sounds_Management.PlayOn(World, "Sounds_Management_Click");
        var p = Position;
        Stars(p)?.Show();
        Pop(p)?.SetBool("Sprite_PopUp", true);
        Pop(p)?.SetBool("Sprite_PopDown", false);
        if (Controller is not { } game) return;
        var counted = game.Phase == RoundPhase.Entry;
        game.Controle_iSprite(p);
        if (counted) ShowMark(right: game.Phase != RoundPhase.Error);
    }

    private void ShowMark(bool right)
    {
        _markEnd?.Cancel();
        (right ? MarkWrong : MarkRight)?.Hide();
        (right ? MarkRight : MarkWrong)?.Show();
        _markEnd = After(MarkSeconds, () => { MarkRight?.Hide(); MarkWrong?.Hide(); }, "fin de la marque du toucher");
    }

    public void Sprite_Back()
    {
        var p = Position;
        Pop(p)?.SetBool("Sprite_PopUp", false);
        Pop(p)?.SetBool("Sprite_PopDown", true);
        Stars(p)?.Hide();
    }

    public void SC_Euros_Animated() => Controller?.CS_Euros_Animated();

    /// <summary>The next round, once per round: a second call for the same round changes nothing.</summary>
    public void SC_Tour_Suivant()
    {
        if (Controller?.Tour_Suivant() != true) return;
        MultiStars0?.Hide();
        MultiStars1?.Hide();
        MultiStars2?.Hide();
    }
}
