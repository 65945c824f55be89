/*
 * Opens six screens with a null, empty or blank jackpot and checks that each one shows
 * Dont_Destroy.NoJackpot. Screens makes the cases, Open builds the matching scene from that game's
 * own fixture, and the test reads the text element. The jackpot must be stored after the fixture
 * has prepared its session and before the scene opens. A last theory checks JackpotText directly.
 */
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Scenes;
using Tombolix.Game.Screens;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Spine;

/// <summary>A ticket without a jackpot reads the same on every screen that shows one: the one placeholder.</summary>
public class JackpotPlaceholderTests
{
    public static TheoryData<string, string?> Screens()
    {
        var data = new TheoryData<string, string?>();
        // Six screens times three empty forms give 18 cases.
        foreach (var screen in new[] { "menu", "slot", "roulette", "dice", "stickers", "scratch" })
            foreach (var jackpot in new[] { null, "", "  " })
                data.Add(screen, jackpot);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_ticket_without_a_jackpot_shows_the_placeholder_on_every_screen(string screen, string? jackpot)
    {
        using var g = Open(screen, jackpot);
        g.Frame(2);
        var name = screen == "menu" ? "Texte_Cagnotte" : "SuperCagnotte";
        var text = g.Obj(name).Get<TextElement>()!.Value;
        // The end of the text is compared because a caption may come first, as in "SUPER JACKPOT:
        // —".
        Assert.EndsWith(Dont_Destroy.NoJackpot, text);
        Assert.DoesNotContain("euros", text);
        Assert.DoesNotContain("…", text);
    }

    [Theory]
    [InlineData("50000", "50000 euros")]
    [InlineData("à venir", "à venir")]
    [InlineData(null, "—")]
    [InlineData(" ", "—")]
    public void The_jackpot_text_writes_a_number_in_euros_and_anything_else_as_it_came(string? jackpot, string shown) =>
        Assert.Equal(shown, Dont_Destroy.JackpotText(jackpot));

    /// <summary>
    /// The caller owns the returned game and disposes it.
    /// </summary>
    private static TestGame Open(string screen, string? jackpot)
    {
        TestGame g;
        switch (screen)
        {
            case "menu":
                // One text object with its Texte_Cagnotte component is enough here; the full menu
                // would ask the host for a jackpot and overwrite the one under test.
                g = new TestGame(new SceneRegistry().Add("Banner", w => w.Obj("Texte_Cagnotte").AddText("").GameObject.Add(new Texte_Cagnotte { Caption = "SUPER JACKPOT: " })));
                Dont_Destroy.cagnotte = jackpot;
                return g.Open("Banner");
            case "slot":
                return Slot.SlotFixture.Open(Slot.SlotFixture.Spins(Slot.SlotFixture.Loss, Slot.SlotFixture.Loss, Slot.SlotFixture.Loss, Slot.SlotFixture.Loss, Slot.SlotFixture.Loss), cagnotte: jackpot);
            case "roulette":
                g = new TestGame(Roulette.RouletteFixture.Registry());
                Roulette.RouletteFixture.Prepare("11111", "11111", "11111");
                Dont_Destroy.cagnotte = jackpot;
                return g.Open(RouletteScene.Name);
            case "dice":
                // The fixture is told not to open the scene, which leaves a moment to store the
                // jackpot first.
                g = Dice.DiceFixture.Valentine("PAKSKKK", "X", open: false);
                Dont_Destroy.cagnotte = jackpot;
                return g.Open(DiceScene.Name);
            case "stickers":
                return Stickers.StickersFixture.Play("00000", before: () => Dont_Destroy.cagnotte = jackpot);
            // Takes "scratch" and any name without a case above, so a screen added to Screens
            // needs its own case here.
            default:
                g = Scratch.ScratchFixture.Card("111", open: false);
                Dont_Destroy.cagnotte = jackpot;
                return g.Open(ScratchScene.Name);
        }
    }
}
