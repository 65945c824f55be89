using Tombolix.Game.Games.Roulette;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;
using Tombolix.Host.Audit;
using static Tombolix.Tests.Roulette.RouletteFixture;

namespace Tombolix.Tests.Roulette;

public class RouletteFlowTests
{
    // Five turns played through the buttons: the credits made one by one, the total, the ending, and the host's own table agreeing.
    public static TheoryData<string, string, string, string[], int, string> Games => new()
    {
        // 10 × 3, 50 × 2, no match, 5 × 1, then the jellyfish on the last turn: all lost, the lost panel.
        { "23414", "23516", "32112", ["30", "130", "135", "0"], 0, "PerduRoulette" },
        // Five wins: 5, 10 × 2, 50, 1000, 5 × 3.
        { "12341", "12341", "12113", ["5", "25", "75", "1075", "1090"], 1090, "BravoRoulette" },
        // Five turns without a match: nothing credited.
        { "12345", "21453", "11111", [], 0, "PerduRoulette" },
        // The largest game: 5000 × 9 five times.
        { "55555", "55555", "99999", ["45000", "90000", "135000", "180000", "225000"], 225000, "BravoRoulette" },
        // A symbol 6 against the wheel's 6 is a win, not the jellyfish, for the 50 the turn before left: 50 × 5, then 50 × 2.
        { "36111", "36222", "52111", ["250", "350"], 350, "BravoRoulette" },
        // Multipliers 0 and 1: 10 × 0 credits nothing, 1000 × 1 credits 1000.
        { "24333", "24111", "01111", ["1000"], 1000, "BravoRoulette" },
        // The jellyfish after wins, then a win again: the total starts again from 0.
        { "55221", "56221", "11111", ["5000", "0", "10", "20", "25"], 25, "BravoRoulette" },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void Five_turns_credit_each_won_turn_and_end_on_the_won_or_lost_panel(string symbols, string wheel, string multipliers, string[] totals, int total, string ending)
    {
        using var g = Open(symbols, wheel, multipliers);
        var credits = g.RecordGains();
        g.PlayGame();

        Assert.Equal(totals, credits);
        Assert.Equal(total, Script_Buttons_Manager_Roulette.gain_total);
        Assert.Equal(total, DontDestroy.local_gain_total);
        Assert.Equal(total + " euros", g.Text("GainTotal"));
        Assert.Equal(RoulettePrizes.RouletteTotal(symbols, wheel, multipliers), total);
        g.Until("ending", () => g.Ending() is not null, 2);
        Assert.Equal(ending, g.Ending());

        // The panel's button leads on to the holidays scratch card with the total in the running gains.
        g.Until("panel button", () => g.Shown(ending == "BravoRoulette" ? "Bravo_Roulette_Bouton" : "Perdu_Roulette_Bouton"), 3);
        if (ending == "BravoRoulette") Assert.Equal(total + " euros", g.Text("Bravo_Roulette_Total"));
        g.Tap(ending == "BravoRoulette" ? "Bravo_Roulette_Bouton" : "Perdu_Roulette_Bouton");
        g.Frame();
        Assert.Equal(Card, g.World.SceneName);
        Assert.Equal(total, DontDestroy.local_gain_total);
        Assert.Equal(0, Bouton_Lancer_1.Level_Click);
    }

    [Fact]
    public void Each_step_waits_for_its_button_and_the_amount_is_shown_before_the_wheel_is_offered()
    {
        using var g = Open("41111", "41111", "31111");
        g.DismissBoard();
        Assert.True(g.Invites("Bouton_Lancer_1"));
        Assert.False(g.Invites("Bouton_Lancer_2"));

        // Buttons 2 and 3 before their steps do nothing.
        g.Tap("Bouton_Lancer_2");
        g.Tap("Bouton_Lancer_3");
        Assert.Equal(TurnStage.Ready, RouletteTurn.Stage);

        g.Tap("Bouton_Lancer_1");
        g.Tap("Bouton_Lancer_1");   // a second tap does nothing
        Assert.Equal(TurnStage.SymbolTurning, RouletteTurn.Stage);
        g.Until("symbol reel stopped", () => RouletteTurn.Stage == TurnStage.SymbolShown, 5);
        Assert.Equal(4, g.Obj("GMAS_Symbole_Gagnant").Get<SymbolStrip>()!.Cells[g.Obj("GMAS_Symbole_Gagnant").Get<SymbolStrip>()!.ShownCell]);
        Assert.True(g.Anim("VousJouezPour").GetBool("VousJouez"));
        Assert.False(g.Anim("MilleEuros").GetBool("1000euros"));

        // The wheel is offered only once the amount played for is up, 3 s after the reel stopped.
        g.Until("button 2 invites", () => g.Invites("Bouton_Lancer_2"), 10);
        Assert.True(g.Anim("MilleEuros").GetBool("1000euros"));
        Assert.Equal(1000, g.Anim("VousJouezPour").GetInteger("GainsEuros"));
        Assert.False(g.Invites("Bouton_Lancer_1"));

        g.Tap("Bouton_Lancer_2");
        g.Until("wheel stopped", () => RouletteTurn.Stage == TurnStage.Result, 10);
        Assert.Equal(4, RouletteScene.WheelSectors[g.Obj("Roulette").Get<HolidayWheel>()!.ShownCell]);
        Assert.True(g.Anim("CestGagne").GetBool("Cestgagne"));
        Assert.False(g.Anim("MilleEuros").GetBool("1000euros"));

        g.Until("button 3 invites", () => g.Invites("Bouton_Lancer_3"), 5);
        g.Tap("Bouton_Lancer_3");
        g.Until("multiplier reel stopped", () => RouletteTurn.Stage == TurnStage.Credit, 5);
        Assert.Equal(3, g.Obj("GMAS_Decuplez_Gains").Get<SymbolStrip>()!.ShownCell);
        Assert.True(g.Anim("GainsMultiplies").GetBool("GainsMultiplies"));
        Assert.Equal("1000 × 3 = 3000 euros", g.Text("GainsMultiplies_Calcul"));
        Assert.Equal(0, Script_Buttons_Manager_Roulette.gain_total);   // credited once the display is over

        g.Until("credited", () => Bouton_Lancer_1.Level_Click == 1, 5);
        Assert.Equal(3000, Script_Buttons_Manager_Roulette.gain_total);
        Assert.Equal("3000 euros", g.Text("DernierGain"));
        Assert.False(g.Anim("CestGagne").GetBool("Cestgagne"));
        Assert.True(g.Invites("Bouton_Lancer_1"));
    }

    [Theory]
    [InlineData('0', 0)]
    [InlineData('1', 50)]
    public void A_multiplier_below_2_is_credited_as_the_reel_stops_without_the_multiplied_display(char multiplier, int credit)
    {
        using var g = Open("31111", "31111", multiplier + "1111");
        var displayed = false;
        g.Runner.BeforeFrame += () => displayed |= g.Anim("GainsMultiplies").GetBool("GainsMultiplies");
        g.DismissBoard();
        g.PlayTurn();
        Assert.False(displayed);
        Assert.Equal(credit, Script_Buttons_Manager_Roulette.dernier_gain);
        Assert.Equal(credit, Script_Buttons_Manager_Roulette.gain_total);
        // The turn ended in the frame the reel stopped: its star burst is still playing.
        Assert.True(g.Shown("MultiStars3"));
    }

    [Fact]
    public void The_jellyfish_wipes_the_total_at_the_end_of_its_display_and_the_next_turn_starts()
    {
        using var g = Open("21111", "26111", "31111");
        g.DismissBoard();
        g.PlayTurn();
        Assert.Equal(30, Script_Buttons_Manager_Roulette.gain_total);
        g.Until("button 1", () => g.Invites("Bouton_Lancer_1"), 5);
        g.Tap("Bouton_Lancer_1");
        g.Until("button 2", () => g.Invites("Bouton_Lancer_2"), 10);
        g.Tap("Bouton_Lancer_2");
        g.Until("jellyfish", () => g.Anim("LaMeduse").GetBool("LaMeduse"), 10);
        Assert.Equal(30, Script_Buttons_Manager_Roulette.gain_total);
        g.Until("next turn", () => Bouton_Lancer_1.Level_Click == 2, 5);
        Assert.Equal(0, Script_Buttons_Manager_Roulette.gain_total);
        Assert.Equal(0, DontDestroy.local_gain_total);
        Assert.Equal("0 euros", g.Text("GainTotal"));
        Assert.False(g.Invites("Bouton_Lancer_3"));
    }

    [Fact]
    public void The_opening_shows_the_board_the_buttons_the_jackpot_and_zero_gains()
    {
        DontDestroy.local_gain_total = 999;   // left by an earlier game of the process
        using var g = Open("11111", "11111", "11111");
        g.Frame();
        Assert.True(g.Shown("Explic_Planche_Roulette"));
        Assert.True(g.Shown("Bouton_Lancer_1") && g.Shown("Bouton_Lancer_2") && g.Shown("Bouton_Lancer_3"));
        Assert.Equal("0 euros", g.Text("GainTotal"));
        Assert.Equal("0 euros", g.Text("DernierGain"));
        Assert.Equal("50000 euros", g.Text("SuperCagnotte"));
        Assert.Equal(0, DontDestroy.local_gain_total);
        Assert.True(g.Shown("GFixed_Symbole_Gagnant"));
        Assert.Equal(1, g.Audio.Count("play", "Sounds_Management_Coin"));

        // The help button brings the board back; a tap on the board dismisses it again.
        g.DismissBoard();
        g.Tap("Btn_Aide_Roulette");
        g.Until("board back", () => g.Shown("Explic_Planche_Roulette"), 2);
        Assert.False(g.Shown("AidePressed"));   // released after the tap
        g.DismissBoard();

        // Its close button and Esc dismiss it as well; the "×" stands on the card, in its corner.
        g.Tap("Btn_Aide_Roulette");
        g.Until("board back", () => g.Shown("Explic_Planche_Roulette"), 2);
        g.Run(0.5);
        var cross = g.World.Find("Fermer_Modal")!;
        Tombolix.Engine.Input.RectF Bounds(Tombolix.Engine.Core.GameObject o) => Tombolix.Engine.Rendering.Canvases.Bounds(o.Get<Tombolix.Engine.Rendering.Sprite>()!.LocalRect, o.WorldMatrix);
        var (x, card) = (Bounds(cross), Bounds(g.World.Find("Planche_Surf")!));
        Assert.True(x.X > card.X + card.Width / 2 && x.X + x.Width < card.X + card.Width && x.Y > card.Y && x.Y + x.Height < card.Y + card.Height / 4, $"× at {x}, card {card}");
        g.Tap("Fermer_Modal");
        g.Until("closed", () => !g.Shown("Explic_Planche_Roulette"), 2);
        g.Tap("Btn_Aide_Roulette");
        g.Until("board back", () => g.Shown("Explic_Planche_Roulette"), 2);
        g.World.Input.Press(Tombolix.Engine.Input.InputKey.Escape);
        g.Until("closed by Esc", () => !g.Shown("Explic_Planche_Roulette"), 2);
    }
}

public class RouletteAutoPlayTests
{
    [Fact]
    public void The_auto_player_spins_the_wheel_only_once_the_amount_played_for_is_shown_and_plays_to_the_card()
    {
        using var g = Open("12345", "12341", "23456");
        var player = new Tombolix.Game.Autoplay.AutoPlayer(g.World, drivers: [new Tombolix.Game.Autoplay.RouletteDriver()]);
        g.Runner.BeforeFrame += player.BeforeFrame;
        string[] amounts = ["CinqEuros", "DixEuros", "CinquanteEuros", "MilleEuros", "CinqmilleEuros"];
        string[] parameters = ["5euros", "10euros", "50euros", "1000euros", "5000euros"];
        var shownAtSpin = new List<bool>();
        var stage = RouletteTurn.Stage;
        g.Runner.BeforeFrame += () =>
        {
            if (RouletteTurn.Stage == TurnStage.WheelTurning && stage != TurnStage.WheelTurning)
            {
                var k = RouletteTurn.Symbol - 1;
                shownAtSpin.Add(g.Anim(amounts[k]).GetBool(parameters[k]));
            }
            stage = RouletteTurn.Stage;
        };
        g.Until("scratch card", () => g.World.SceneName == Card, 200);
        Assert.Equal([true, true, true, true, true], shownAtSpin);
        // 5 × 2, 10 × 3, 50 × 4, 1000 × 5.
        Assert.Equal(10 + 30 + 200 + 5000, DontDestroy.local_gain_total);
    }
}
