using Tombolix.Engine.Animation;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Group;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;
using W = Tombolix.Game.Group.ScriptWroupConnect;

namespace Tombolix.Tests.Group;

/// <summary>The group boards have a place of their own: in every game that shows one, with 2 to 8 players, the board
/// covers none of the game's titles, counters or play area, and the game gets its whole screen back without it.</summary>
public class GroupBandTests
{
    public static TheoryData<string, string, string, int> Games()
    {
        var data = new TheoryData<string, string, string, int>();
        foreach (var players in new[] { 2, 5, 8 })
        {
            data.Add("NOEL", "Jeu_MAS_Noel", "Affichage_MJ_MAS", players);
            data.Add("NOEL", "Jeu_Scratched_Noel", "Affichage_MJ_Grattage", players);
            data.Add("ANNI", "Jeu_Stickers_Anni", "Affichage_MJ_MAS", players);
            data.Add("ANNI", "Jeu_Stickers_Anni", "Affichage_MJ_Grattage", players);
            data.Add("VACA", "Jeu_Roulette_Vaca", "Affichage_MJ_MAS", players);
            data.Add("VACA", "Jeu_Scratched_Vacances", "Affichage_MJ_Grattage", players);
        }
        return data;
    }

    private static TestGame InGroup(string theme, int players, string lang = "fr")
    {
        var g = new TestGame { ExpectErrors = true };
        g.Host.Accept("Controle_Lecture_AD", "Controle_Lecture_NewMes", "Flash_Suivi_Cagnotte", "WroupSendMessage", "RegAD", "WroupClientDevice", "WroupServerDevice");
        DS_Langue.langue = lang;
        Dont_Destroy.theme = theme;
        Dont_Destroy.uuid = "TJoueur1";
        g.Open("Choix_Joueurs");
        W.nom_joueur = "Joueur1";
        for (var n = 1; n <= players; n++) W.Join(n);
        W.membres_groupe = players;
        W.partie_lancee = true;
        Dont_Destroy.multigame = true;
        return g;
    }

    /// <summary>The screen boxes of what is drawn under <paramref name="root"/>'s tree and is seen (not faded out).</summary>
    private static List<(string Name, RectF Box)> Drawn(World w, Func<GameObject, bool> keep)
    {
        var all = new List<Renderable>();
        w.CollectRenderables(all);
        return all.Where(r => r.GameObject.EffectiveOpacity * r.Color.A > 0.02f && keep(r.GameObject))
            .Where(r => r is not TextElement t || t.Value.Length > 0)
            .Select(r => (r.GameObject.Name, r.ScreenBounds())).ToList();
    }

    private static GameObject Root(GameObject o)
    {
        while (o.Parent is not null) o = o.Parent;
        return o;
    }

    private static bool Overlap(RectF a, RectF b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [MemberData(nameof(Games))]
    public void The_board_covers_nothing_of_the_game_it_stands_over(string theme, string scene, string boardName, int players)
    {
        using var g = InGroup(theme, players);
        g.Open(scene);
        var board = g.Obj(boardName);
        board.Show();
        g.Run(1.5);
        Assert.True(board.ActiveInHierarchy);
        var ownBox = board.Get<Sprite>()!.ScreenBounds();
        // The board's lines: one name and total per player, all inside the board.
        var lines = Drawn(g.World, o => Root(o) == board && o != board && (o.Name.StartsWith("MJ_Joueur", StringComparison.Ordinal) || o.Name.StartsWith("MJ_GainsJoueur", StringComparison.Ordinal)));
        Assert.Equal(2 * players, lines.Count);
        foreach (var (name, box) in lines)
            Assert.True(box.Y >= ownBox.Y && box.Y + box.Height <= ownBox.Y + ownBox.Height, $"{name} {box} outside the board {ownBox}");

        // What the game draws (its backdrop and decoration aside) keeps clear of the board's band.
        // Layers over the whole screen (a modal's veil, a fade) cover the board as well, on purpose.
        var game = Drawn(g.World, o => Root(o) is { Persistent: false, FillsScreen: false } r && r.Name != "Decor")
            .Where(d => !(d.Box.X <= 0 && d.Box.Y <= 0 && d.Box.X + d.Box.Width >= 720 && d.Box.Y + d.Box.Height >= 1280)).ToList();
        Assert.NotEmpty(game);
        var covered = game.Where(d => Overlap(d.Box, ownBox)).Select(d => $"{d.Name} {d.Box}").ToList();
        Assert.True(covered.Count == 0, $"{scene}: the board {ownBox} covers {string.Join(", ", covered)}");
    }

    [Theory]
    [InlineData("NOEL", "Jeu_Scratched_Noel", new[] { "TerminerLeJeu_MJ", "Carte_Scratched" })]
    [InlineData("VACA", "Jeu_Scratched_Vacances", new[] { "TerminerLeJeu_MJ", "Carte_Scratched" })]
    [InlineData("ANNI", "Jeu_Stickers_Anni", new[] { "Btn_Partie_Terminee", "TerminerLeJeu_MJ" })]
    public void The_group_s_result_stands_in_the_game_s_frame_clear_of_the_buttons_and_the_card(string theme, string scene, string[] clear)
    {
        using var g = InGroup(theme, 3);
        g.Open(scene);
        g.Obj("Affichage_MJ_Grattage").Show();
        // The stickers' end panel in place, as at the game's end.
        if (g.World.Find("Partie_Terminee")?.Get<Animator>() is { } end) end.SetBool("Partie_Terminee_Intro", true);
        g.Obj("Affichage_MJ_Grattage").Get<Script_Affichage_MJ_Grattage>()!.ShowWinner(2, 100);
        g.Run(1.5);
        Assert.True(g.Obj("joueur2gagne").ActiveInHierarchy);
        var banner = g.Obj("joueur2gagne").Get<Sprite>()!.ScreenBounds();
        Assert.True(banner.Y > GroupBand.Height && banner.X >= 0 && banner.X + banner.Width <= 720, $"{banner}");
        foreach (var name in clear)
        {
            var o = g.Obj(name);
            var other = o.Components.OfType<Renderable>().FirstOrDefault() ?? o.Children.SelectMany(c => c.Components.OfType<Renderable>()).First();
            Assert.False(Overlap(banner, other.ScreenBounds()), $"{scene}: the result {banner} covers {name} {other.ScreenBounds()}");
        }
    }

    [Fact]
    public void Without_a_board_the_game_fills_its_screen_and_taps_follow_the_game_where_it_is_drawn()
    {
        using var g = InGroup("NOEL", 3);
        g.Open("Jeu_MAS_Noel");
        g.Run(1);
        var title = g.Obj("Affichage_MJ_MAS");
        Assert.True(title.ActiveInHierarchy);
        Assert.Equal(GroupBand.Frame, g.World.SceneFrame);
        // The board goes (the game's end): the game is drawn as built again.
        GroupObjects.HideBoards(g.World);
        g.Frame();
        Assert.True(g.World.SceneFrame.IsIdentity);
        // A scene load starts as built whatever the last one had.
        g.Obj("Affichage_MJ_MAS").Show();
        g.Frame();
        Assert.False(g.World.SceneFrame.IsIdentity);
        Dont_Destroy.multigame = false;
        GroupObjects.HideBoards(g.World);
        g.Open("Jeu_Scratched_Noel");
        Assert.True(g.World.SceneFrame.IsIdentity);
    }
}
