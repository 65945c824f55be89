using Tombolix.Engine.Input;
using Tombolix.Game.Games.Roulette;
using Tombolix.Game.Session;
using Tombolix.Tests.Roulette;
using Tombolix.Tests.Spine;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Keys;

/// <summary>
/// A card that comes over the focused control (the roulette's "How to play" board, the menu's choice panel) gives the
/// focus back to it when it goes. Before, the focus fell to the screen's first control: on the roulette the help button,
/// so that Enter, pressed again to play, brought the board back each time and a person with the keyboard never played.
/// </summary>
public class FocusBackTests
{
    [Theory]
    [InlineData("fr")]
    [InlineData("en")]
    public void Enter_dismisses_the_roulettes_board_and_Enter_again_spins_the_symbol(string lang)
    {
        using var g = RouletteFixture.Open("12345", "16245", "11111");
        DS_Langue.langue = lang;
        g.Run(1);
        Assert.True(g.Shown("Explic_Planche_Roulette"));
        g.Press(InputKey.Enter);
        g.Run(0.5);
        Assert.False(g.Shown("Explic_Planche_Roulette"));
        Assert.Equal("Bouton_Lancer_1", g.World.Focus.Resolve()!.GameObject.Name);
        g.Press(InputKey.Enter);
        g.Run(0.5);
        Assert.False(g.Shown("Explic_Planche_Roulette"));
        Assert.NotEqual(TurnStage.Ready, RouletteTurn.Stage);
    }

    [Fact]
    public void The_choice_panel_cancelled_by_keys_gives_the_focus_back_to_the_game_button_which_opens_it_again()
    {
        using var g = SpineFixture.Game().MenuHost();
        g.Host.Accept("Controle_Lecture_PG_Pour_Jeu");
        g.OpenMenu("NOEL");
        g.Run(3);
        g.Press(InputKey.Enter);
        g.Run(2.6);
        Assert.Equal("Btn_Seul", g.World.Focus.Resolve()!.GameObject.Name);
        g.Press(InputKey.BackTab);
        Assert.Equal("Btn_Cancel", g.World.Focus.Resolve()!.GameObject.Name);
        g.Press(InputKey.Enter);
        g.Run(3);
        var panel = g.Obj("Panel_Plusieurs").FindChild("Contenu")!;
        Assert.False(panel.ActiveInHierarchy);
        Assert.Equal("FadeOutSc_Machineasous", g.World.Focus.Resolve()!.GameObject.Name);
        g.Press(InputKey.Enter);
        g.Run(2.6);
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(0, g.Host.Count("Controle_Lecture_PG_Pour_Jeu"));
    }
}
