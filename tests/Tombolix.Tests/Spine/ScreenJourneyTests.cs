using Tombolix.Desktop.Cli;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Scenes;
using Tombolix.Host.Simulation;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Spine;

/// <summary>The journeys that take the auto-player to the screens a usual game never shows, headless, and the tour's account of them.</summary>
public class ScreenJourneyTests
{
    [Theory]
    // Journey, ticket (none: the journey stays before the reading), the scenes it goes through in this order, how it ends and where.
    [InlineData("no-nfc", null, "Accueil_General>Incompatible", PlayEnd.Completed, "Incompatible")]
    [InlineData("switch", null, "Choix_FE>Switcher>Avertissement>Accueil_NFC", PlayEnd.Completed, "Accueil_NFC")]
    [InlineData("group", "NOEL-DEMO-2", "MainMenu_Noel>Choix_Joueurs>MainMenu_Noel", PlayEnd.Completed, "MainMenu_Noel")]
    [InlineData("group", "VACA-DEMO-2", "MainMenu_VACA>Choix_Joueurs>MainMenu_VACA", PlayEnd.Completed, "MainMenu_VACA")]
    // Valentine's tickets have no group play: the choice panel offers "alone" and "cancel".
    [InlineData("group", "STVAL-DEMO-2", "MainMenu_STVAL", PlayEnd.NoGame, "MainMenu_STVAL")]
    [InlineData("purchase-refused", "ANNI-DEMO-2", "Verif_PIN>Achat_Tickets4>Paiement_Refuse>Accueil_General", PlayEnd.Completed, "Accueil_General")]
    [InlineData("recharge-refused", "NOEL-DEMO-2", "Verif_PIN>Achat_Recharge>Recharge_Compte>Rechargement_Refuse>Accueil_General", PlayEnd.Completed, "Accueil_General")]
    [InlineData("video", "HALLO-DEMO-2", "MainMenu_HALLO>Chargement_HALLO>Lecture_Video_HALLO>MainMenu_HALLO", PlayEnd.Completed, "MainMenu_HALLO")]
    public void A_journey_goes_through_its_screens_and_ends_where_it_should(string journey, string? uid, string path, PlayEnd end, string last)
    {
        using var dir = new TempDir();
        var before = uid is null ? 0 : Tombolix.Host.App.GameSession.OpenStore(dir.Db).Get(uid)!.Balance;
        var r = HeadlessPlay.Run(new PlayOptions { DbPath = dir.Db, Uid = uid, Journey = Journeys.Named(journey)!, LimitSeconds = 300 });

        Assert.True(r.End == end, $"{r.End}: {r.Reason}");
        Assert.Equal(last, r.LastScene);
        var expected = path.Split('>');
        // In this order, other scenes between them allowed.
        var i = 0;
        foreach (var scene in r.Scenes) if (i < expected.Length && scene == expected[i]) i++;
        Assert.True(i == expected.Length, $"expected {path} within {string.Join(">", r.Scenes)}");
        // No journey here moves money: a refused payment reports no balance and records no paid order.
        Assert.DoesNotContain(r.Calls, c => c.Method == "RegAD" || (c.Method == "RegOrder" && c.Args.Count == 12));
        if (uid is not null) Assert.Equal(before, dir.Store().Get(uid)!.Balance);
    }

    [Fact]
    public void The_tour_plans_every_journey_in_both_languages_and_names_each_scene_without_a_picture_in_a_language()
    {
        var runs = TourCommand.Runs();
        foreach (var lang in new[] { "fr", "en" })
        {
            Assert.Contains(runs, r => r.Language == lang && r.Scene == "Demo");
            foreach (var j in Journeys.All.Where(j => j.Name != "pin"))
                Assert.Contains(runs, r => r.Language == lang && r.Scene is null && r.Journey == j);
        }
        // Every theme's game, so that every game screen is pictured.
        Assert.Equal(10, runs.Count(r => r.Journey == Journeys.Game && r.Scene is null && r.Uid is null));
        // And the games played again for the moments the first demo tickets do not have.
        Assert.Contains(runs, r => r.Uid == "ANNI-DEMO-1" && r.Extra.SequenceEqual(["--wrong-tap-round", "2"]) && r.Ticket == "ANNI-DEMO-1");

        var registered = GameScenes.Registry().Names.ToList();
        var all = registered.SelectMany(s => new[] { $"{s}.fr.png", $"{s}.en.png" }).ToHashSet(StringComparer.Ordinal);
        Assert.Empty(TourCommand.Missing(registered, all));
        all.Remove("Switcher.en.png");
        all.Remove("Demo.fr.png");
        all.Remove("Demo.en.png");
        Assert.Equal(["Demo.fr", "Demo.en", "Switcher.en"], TourCommand.Missing(registered, all));
    }
}
