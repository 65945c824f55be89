/*
 * Opens each kind of card by tapping through its screen, then checks that it closes in the ways it
 * should and that its text is laid out clear of the margins and the "×". The Cards table drives
 * the tests: Open plays an entry's taps and leaves its card showing, and Shown and Cross look at
 * the live object tree to tell what is up. The layout test uses the rectangle helpers on world
 * bounds. Waits of 2.8 s after a tap or key give the cards' transitions time to finish.
 */
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Scenes;
using Tombolix.Game.Screens;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Pos;

/// <summary>
/// Every card that comes up over a screen's buttons leaves by its "×", by Esc and, where the card takes it, by a
/// tap beside it; played headless, through the pointer and the keys only.
/// </summary>
public sealed class ModalCloseTests
{
    /// <summary>Where a card is opened: the scene, what is tapped to open it, and an object shown only while it is up.</summary>
    private sealed record Card(string Scene, string[] Open, string Shown, bool BackdropCloses);

    /// <summary>
    /// The taps are played in order, so an entry for a later panel lists each arrow on the way to
    /// it. Names written with nameof follow a renamed class; the plain strings have to match the
    /// scene's objects by hand.
    /// </summary>
    private static readonly Dictionary<string, Card> Cards = new()
    {
        ["about ANNI"] = new("MainMenu_ANNI", ["FadeOutSc_AboutMessage_ANNI"], "Texte_About", true),
        ["about VACA"] = new("MainMenu_VACA", ["FadeOutSc_AboutMessage_VACA"], "Texte_About", true),
        ["about STVAL"] = new("MainMenu_STVAL", ["FadeOutSc_AboutMessage_STVAL"], "Texte_About", true),
        ["about HALLO"] = new("MainMenu_HALLO", ["FadeOutSc_AboutMessage_HALLO"], "Texte_About", true),
        // The Christmas "about" row, closed from its first panel and from one further on.
        ["row NOEL"] = new("MainMenu_NOEL", ["FadeOutSc_AboutMessage"], "Texte_Panel", false),
        ["row NOEL panel 3"] = new("MainMenu_NOEL", ["FadeOutSc_AboutMessage", nameof(Arrow_Left_2)], "Texte_Panel", false),
        ["row welcome panel 5"] = new("Accueil_NFC", ["Global_Button_Demarrer", nameof(Arrow_Left_1), nameof(Arrow_Left_2), nameof(Arrow_Left_3)], "Texte_Panel", false),
        ["start help"] = new("Accueil_General", ["Global_Button_Demarrer"], "Texte_Aide", true),
        ["group reconnect help"] = new("Choix_Joueurs", ["Btn_Reconnecter"], "Texte_Aide", true),
        ["help screen toggle"] = new("Help", [nameof(Btn_Aide)], "Rectangle_Down", true),
        ["point-of-sale toggle"] = new("IdBLE", [nameof(Btn_Aide)], "Rectangle_Down", true),
    };

    /// <summary>
    /// Pairs each card with the three ways, 11 * 3 = 33 cases. The theory takes the card's key
    /// because Card is private and cannot appear in a public method's signature.
    /// </summary>
    public static TheoryData<string, string> Ways()
    {
        var data = new TheoryData<string, string>();
        foreach (var card in Cards.Keys)
            foreach (var way in new[] { "×", "Esc", "backdrop" })
                data.Add(card, way);
        return data;
    }

    /// <summary>
    /// Returns with the card up, or fails the test. The caller disposes the game.
    /// </summary>
    private static TestGame Open(Card card, string lang = "fr")
    {
        var g = new TestGame();
        // Covers the host calls of all the screens in the table, so one setup serves each entry.
        g.Host.Accept("Controle_Lecture_AD", "Controle_Lecture_NewMes", "Flash_Suivi_Cagnotte", "startBLEScan", "PromotionsRecharge", "StopBLEScan", "CallingWroupReconnect", "isIncompatibleNFC");
        DS_Langue.langue = lang;
        g.Open(card.Scene);
        g.Run(1);
        g.World.Input.Press(InputKey.Escape);   // Esc with no card up does nothing
        g.Run(0.5);
        // Makes sure the marker object is hidden beforehand; otherwise finding it later would not
        // prove that the taps opened the card.
        Assert.False(Shown(g, card.Shown));
        foreach (var tap in card.Open)
        {
            g.Tap(tap);
            g.Run(2.8);
        }
        Assert.True(Shown(g, card.Shown), $"{card.Shown} should be up");
        return g;
    }

    /// <summary>
    /// Goes by ActiveInHierarchy, so an object that is itself active under a hidden parent does not
    /// count as shown. A name that is absent gives false.
    /// </summary>
    private static bool Shown(TestGame g, string name) => g.World.AllObjects().Any(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>The one "×" on show (a second one would be a card left up below).</summary>
    private static Vector2 Cross(TestGame g) => g.World.AllObjects().Single(o => o.Name == "Fermer_Modal" && o.ActiveInHierarchy).Get<Collider>()!.WorldCenter;

    [Theory]
    [MemberData(nameof(Ways))]
    public void Each_card_closes_by_its_cross_by_Esc_and_by_a_tap_beside_it_where_it_takes_one(string name, string way)
    {
        var card = Cards[name];
        using var g = Open(card);
        switch (way)
        {
            case "×": g.Runner.TapAt(Cross(g)); break;
            case "Esc": g.World.Input.Press(InputKey.Escape); break;
            // The point lies near the bottom left corner of the screen.
            default: g.Runner.TapAt(new Vector2(30, 1250)); break;   // the veil, beside every card
        }
        g.Run(2.8);
        // The cross and Esc must close every card; the tap beside it only those marked for it. For
        // "row NOEL" a backdrop tap therefore expects the card to stay.
        var closes = way != "backdrop" || card.BackdropCloses;
        Assert.Equal(!closes, Shown(g, card.Shown));
        Assert.Equal(card.Scene, g.World.SceneName);   // the tap beside the card reached nothing below it
        // Counting the crosses catches a card left open underneath, which the marker object alone
        // would miss.
        Assert.Equal(closes ? 0 : 1, g.World.AllObjects().Count(o => o.Name == "Fermer_Modal" && o.ActiveInHierarchy));
    }

    /// <summary>
    /// Closes by Esc the first time and by the cross the second, so state left behind by one way of
    /// closing would show in the other. The whole path of taps is replayed, arrows included.
    /// </summary>
    [Theory]
    [InlineData("about ANNI")]
    [InlineData("row NOEL panel 3")]
    [InlineData("start help")]
    [InlineData("help screen toggle")]
    public void A_card_closed_by_Esc_opens_again_and_closes_again(string name)
    {
        var card = Cards[name];
        using var g = Open(card, "en");
        g.World.Input.Press(InputKey.Escape);
        g.Run(2.8);
        Assert.False(Shown(g, card.Shown));
        foreach (var tap in card.Open)
        {
            g.Tap(tap);
            g.Run(2.8);
        }
        Assert.True(Shown(g, card.Shown));
        g.Runner.TapAt(Cross(g));
        g.Run(2.8);
        Assert.False(Shown(g, card.Shown));
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("en")]
    public void Each_card_lays_its_text_out_inside_its_margins_and_clear_of_its_cross(string lang)
    {
        // Each card gets a game of its own, disposed at the end of its turn, and the card's name
        // goes into the messages because one test covers them all.
        foreach (var (name, card) in Cards)
        {
            using var g = Open(card, lang);
            var cross = g.World.AllObjects().Single(o => o.Name == "Fermer_Modal" && o.ActiveInHierarchy);
            // The cross is a child of its card, so the parent's sprite gives the card's outline
            // and the cross's siblings are its texts.
            var box = Bounds(cross.Parent!.Get<Sprite>()!);
            var x = Bounds(cross.Get<Sprite>()!);
            Assert.True(Inside(x, box, 0), $"{name}: the × stands inside its card");
            var texts = cross.Parent!.Children.Where(c => c.Name.StartsWith("Texte_", StringComparison.Ordinal) || c.Name.StartsWith("Titre_", StringComparison.Ordinal))
                .Select(c => c.Get<TextElement>()).OfType<TextElement>().Where(t => t.Value.Length > 0).ToList();
            // Guards the loop below: with no text found it would pass without checking anything.
            Assert.Contains(texts, t => t.Wrap && t.Middle);
            foreach (var t in texts)
            {
                var r = Bounds(t);
                // Allows one unit less than the margin, so rounding in the layout does not fail
                // the test.
                Assert.True(Inside(r, box, Game.Scenes.ModalKit.Margin - 1), $"{name}: \"{t.Value}\" keeps the card's margins");
                Assert.False(Overlap(r, x), $"{name}: \"{t.Value}\" runs under the ×");
            }
        }
    }

    private static RectF Bounds(Renderable r) => Canvases.Bounds(r.LocalRect, r.GameObject.WorldMatrix);

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one ending at 10
    /// and one starting at 10 are clear of each other.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// The margin applies to the left and right sides only; above and below, staying within the
    /// outer rectangle is enough. With an outer box from 0 to 600 and a margin of 40, the inner one
    /// must lie between 40 and 560.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer, float margin) =>
        inner.X >= outer.X + margin && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width - margin && inner.Y + inner.Height <= outer.Y + outer.Height;

    [Fact]
    public void Esc_closes_only_the_top_card()
    {
        using var g = Open(Cards["help screen toggle"]);
        var below = false;
        var top = g.World.AllObjects().Single(o => o.Name == "Rectangle_Up");
        // A second card drawn below the tips: Esc leaves it, and reaches it once the tips are gone.
        var other = g.World.Obj("Autre", null, 360, 640);
        // The close action only sets a flag, which tells whether Esc reached this card without
        // needing anything drawn.
        other.Add(new Fermer_Modal { Order = 10, Close = () => below = true });
        g.World.Input.Press(InputKey.Escape);
        g.Frame();
        Assert.False(top.ActiveSelf);
        Assert.False(below);
        // With the tips gone, the same key must now reach the card that was below; one press
        // closes one card.
        g.World.Input.Press(InputKey.Escape);
        g.Frame();
        Assert.True(below);
    }
}
