using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Game.Group;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Session;
using Tombolix.Game.Games.Stickers;
using Tombolix.Tests.Roulette;
using Tombolix.Tests.Stickers;
using Tombolix.Tests.Support;
using W = Tombolix.Game.Group.ScriptWroupConnect;

namespace Tombolix.Tests.Keys;

/// <summary>
/// Nothing is told by colour alone: where a result is shown in green or red (a sticker tapped right or wrong, a
/// roulette turn won or lost, the group's winner, a field of the form to correct), the frame's drawing carries a mark
/// whose shape tells it too, and never the mark of the other outcome.
/// </summary>
public class ColourAloneTests
{
    /// <summary>The marks the frame draws, as "object:kind".</summary>
    private static SortedSet<string> DrawnMarks(World w)
    {
        var list = new List<Renderable>();
        w.CollectRenderables(list);
        return new SortedSet<string>(list.OfType<ResultMark>().Where(m => m.GameObject.EffectiveOpacity > 0.5f).Select(m => $"{m.GameObject.Name}:{m.Kind}"), StringComparer.Ordinal);
    }

    private static TestGame StickersTapped(bool right)
    {
        var g = StickersFixture.Play("10000");
        g.Start();
        var expected = g.Sequence()[0];
        g.Tap("Sprite" + (right ? expected : (expected + 1) % 3));
        g.Frame();
        return g;
    }

    private static TestGame RouletteTurn(string symbols, string wheel)
    {
        var g = RouletteFixture.Open(symbols, wheel, "11111");
        g.DismissBoard();
        g.PlayTurn();
        g.Frame();
        return g;
    }

    private static TestGame GroupEnd(int[] totals)
    {
        var g = new TestGame();
        g.Host.Accept("Controle_Lecture_AD", "Controle_Lecture_NewMes", "Flash_Suivi_Cagnotte", "WroupSendMessage", "RegAD", "WroupClientDevice", "WroupServerDevice");
        Dont_Destroy.theme = "NOEL";
        Dont_Destroy.uuid = "TJoueur2";
        g.Open("Choix_Joueurs");
        W.nom_joueur = "Joueur2";
        for (var n = 1; n <= totals.Length; n++) W.Join(n);
        Dont_Destroy.multigame = true;
        for (var n = 0; n < totals.Length; n++) { W.gainsjoueur[n] = totals[n]; W.Finish(n + 1); }
        g.Obj("Affichage_MJ_Grattage").Show();
        g.World.Send("WroupConnect", "GetHigerValue");
        g.Frame();
        return g;
    }

    private static TestGame Form(string scene, string button, params (string Entry, string Text)[] typed)
    {
        var g = new TestGame { ExpectErrors = true };
        g.Host.Accept("PromotionsTickets");
        g.Open(scene);
        g.Frame();
        foreach (var (entry, text) in typed) g.Obj(entry).Get<TextEntry>()!.Text = text;
        g.Frame();
        g.Tap(button);
        g.Run(1);   // the recharge's button acts once its press has played
        return g;
    }

    public static IEnumerable<object[]> Cases() =>
    [
        // A sticker tapped in the sequence's order gets a tick; one tapped out of it a cross.
        ["sticker tapped right", "Tap_Juste", "Right"],
        ["sticker tapped wrong", "Tap_Faux", "Wrong"],
        // The lamp of a roulette turn keeps a tick once won, a cross once lost (no match, the jellyfish).
        ["roulette turn won", "Tour1_Gagne:Right", ""],
        ["roulette turn without a match", "Tour1_Perdu:Wrong", ""],
        ["roulette turn to the jellyfish", "Tour1_Perdu:Wrong", ""],
        // The group's winner has a star beside its name on the board; nobody has one when nobody wins.
        ["group won by player 2", "MJ_Gagnant2:Winner", ""],
        ["group where nobody wins", "", ""],
        // A refused quantity has its mark beside it, and only that one.
        ["order form with a letter for the birthday tickets", "InputAnni_A_Corriger:Invalid", ""],
        ["order form with two quantities over 99", "InputNoel_A_Corriger:Invalid InputVaca_A_Corriger:Invalid", ""],
        ["order form of no ticket at all", "", ""],
        ["recharge of 25 units", "InputField_A_Corriger:Invalid", ""],
    ];

    private static TestGame Play(string name) => name switch
    {
        "sticker tapped right" => StickersTapped(right: true),
        "sticker tapped wrong" => StickersTapped(right: false),
        "roulette turn won" => RouletteTurn("21111", "21111"),
        "roulette turn without a match" => RouletteTurn("12345", "21111"),
        "roulette turn to the jellyfish" => RouletteTurn("21111", "61111"),
        "group won by player 2" => GroupEnd([20, 35, 10]),
        "group where nobody wins" => GroupEnd([0, 0, 0]),
        "order form with a letter for the birthday tickets" => Form("Achat_Tickets", "Right_Arrow_Achat1", ("InputNoel", "2"), ("InputAnni", "x"), ("InputVaca", "")),
        "order form with two quantities over 99" => Form("Achat_Tickets", "Right_Arrow_Achat1", ("InputNoel", "120"), ("InputAnni", "1"), ("InputVaca", "100")),
        "order form of no ticket at all" => Form("Achat_Tickets", "Right_Arrow_Achat1", ("InputNoel", "0"), ("InputAnni", ""), ("InputVaca", "00")),
        "recharge of 25 units" => Form("Achat_Recharge", "Purchaser_Compte", ("InputField", "25")),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_result_shown_in_colour_carries_the_mark_of_its_shape(string name, string expected, string tapKind)
    {
        using var g = Play(name);
        var drawn = DrawnMarks(g.World);
        if (tapKind.Length > 0)
        {
            // The stickers' mark stands on the tapped position, whichever it is, then goes.
            var mark = Assert.Single(drawn);
            Assert.StartsWith(expected, mark);
            Assert.EndsWith(":" + tapKind, mark);
            g.Run(Sprite_Collider.MarkSeconds + 0.1);
            Assert.Empty(DrawnMarks(g.World));
            return;
        }
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal), drawn);
    }

    [Fact]
    public void The_lamps_keep_each_turns_mark_and_a_refused_fields_mark_goes_once_it_is_corrected()
    {
        // Five turns: won, the jellyfish, no match, won, won.
        using (var g = RouletteFixture.Open("12345", "16245", "11111"))
        {
            g.PlayGame();
            g.Frame();
            Assert.Equal(["Tour1_Gagne:Right", "Tour2_Perdu:Wrong", "Tour3_Perdu:Wrong", "Tour4_Gagne:Right", "Tour5_Gagne:Right"], DrawnMarks(g.World));
        }
        using (var g = Form("Achat_Tickets", "Right_Arrow_Achat1", ("InputNoel", "abc"), ("InputAnni", "1"), ("InputVaca", "0")))
        {
            Assert.Equal(["InputNoel_A_Corriger:Invalid"], DrawnMarks(g.World));
            g.Obj("InputNoel").Get<TextEntry>()!.Text = "3";
            g.Frame();
            Assert.Empty(DrawnMarks(g.World));
        }
    }
}
