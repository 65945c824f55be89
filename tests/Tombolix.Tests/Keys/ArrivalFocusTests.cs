using Tombolix.Engine.Input;
using Tombolix.Game.Games.Stickers;
using Tombolix.Game.Session;
using Tombolix.Tests.Stickers;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Keys;

/// <summary>
/// The focus is on the screen's main action as it comes, seen on a keyboard tour: the stickers' cards that a tap sends
/// on took no focus, which stayed on the help button behind them (Enter asked to see the sequence again, halving the
/// round) and the end panel's button took none either; the refused payment's and recharge's screens put it on the way
/// back rather than the way on, the points of sale's on the help button rather than the area's entry.
/// </summary>
public class ArrivalFocusTests
{
    [Theory]
    [InlineData("fr")]
    [InlineData("en")]
    public void Enter_alone_takes_the_stickers_game_from_its_explanation_to_the_sequence_and_past_an_error(string lang)
    {
        using var g = StickersFixture.Play("10000", lang: lang);
        g.Until("explanation balloon", () => g.Shown("Explic_Balloon_Touche"), 2);
        g.Run(0.8);
        Assert.Equal("Explic_Balloon_Touche", g.World.Focus.Resolve()!.GameObject.Name);
        g.Press(InputKey.Enter);
        g.Until("ready", () => g.Shown("Annonce_Pret_Touche"), 3);
        g.Run(0.8);
        Assert.Equal("Annonce_Pret_Touche", g.World.Focus.Resolve()!.GameObject.Name);
        g.Press(InputKey.Enter);
        g.Until("sequence", () => g.Shown("Sequence"), 3);
        // A wrong place by its key; the error card takes the focus and Enter goes on.
        g.Press(((g.Sequence()[0] + 1) % 3) switch { 0 => InputKey.Digit1, 1 => InputKey.Digit2, _ => InputKey.Digit3 });
        g.Until("error card", () => g.Shown("Annonce_Erreur_Touche"), 4);
        g.Run(0.8);
        Assert.Equal("Annonce_Erreur_Touche", g.World.Focus.Resolve()!.GameObject.Name);
        g.Press(InputKey.Enter);
        g.Run(1);
        Assert.True(Controle_Stickers.divisepardeux);
        Assert.False(g.Shown("Contenu_Balloon2"));   // the help never came up
    }

    [Theory]
    [InlineData("Paiement_Refuse", "Right_Arrow_Achat5")]
    [InlineData("Rechargement_Refuse", "Right_Arrow_Achat5")]
    // The points of sale's screen is for typing the area, not for the help button above it.
    [InlineData("IdBLE", "InputField1")]
    public void A_screen_starts_on_its_main_action(string scene, string main)
    {
        using var g = new TestGame { ExpectErrors = true };
        DS_Langue.langue = "fr";
        g.Open(scene);
        g.Run(1);
        Assert.Equal(main, g.World.Focus.Resolve()!.GameObject.Name);
    }

    [Fact]
    public void The_stickers_end_panels_button_takes_the_focus_when_it_comes()
    {
        using var g = StickersFixture.Play("10000");
        g.PlayPerfectly();
        g.Until("end button", () => g.Shown("Btn_Partie_Terminee"), 20);
        g.Run(0.5);
        Assert.Equal("Btn_Partie_Terminee", g.World.Focus.Resolve()!.GameObject.Name);
    }
}
