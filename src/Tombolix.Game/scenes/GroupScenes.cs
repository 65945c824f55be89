using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Game.Group;
using Tombolix.Game.Games.Letters;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Session;
using static Tombolix.Game.Scenes.SpineKit;
using Tombolix.Game.Screens;

namespace Tombolix.Game.Scenes;

/// <summary>The player-choice screen "Choix_Joueurs", and the group's persistent objects it brings: the
/// group holder "WroupConnect" and the two boards, built once and carried into the games.</summary>
public static class GroupScenes
{
    public const string Name = "Choix_Joueurs";
    private static readonly Color4 Gold = Color4.Hex("#ffcc00");
    private static readonly Color4 Ink = Color4.Hex("#0b1026");
    private static readonly Color4 Green = Color4.Hex("#2ecc71");

    public static void Register(SceneRegistry r) => r.Add(Name, Build);

    /// <summary>Where slot n stands on the choice screen: two columns of four.</summary>
    private static Vector2 SlotAt(int n) => new(n <= 4 ? 200 : 520, 330 + ((n - 1) % 4) * 150);

    private static void Build(World w)
    {
        w.Holders();
        var theme = Dont_Destroy.theme;
        w.ThemeBackdrop(theme);
        var p = Palette.ForTheme(theme);
        Persistent(w, theme);
        w.Label("Titre", null, 360, 110, T("À plusieurs", "With friends"), 56, p.Accent).Title(p);
        w.Label("Consigne", null, 360, 190, T("Touchez votre place, puis « Me voici ! »", "Tap your place, then \"Here I am!\""), 30, Color4.White, 640);

        var canvas = w.Obj("Canvas").Add(new Cancel_All_Selected_Joueurs());
        var roster = w.Obj("MessagesMultiJoueurs").Add(new ScriptMessagesMultiJoueurs());
        JoueurSlot[] slots = [new Joueur1(), new Joueur2(), new Joueur3(), new Joueur4(), new Joueur5(), new Joueur6(), new Joueur7(), new Joueur8()];
        for (var n = 1; n <= ScriptWroupConnect.Slots; n++)
        {
            var at = SlotAt(n);
            var button = w.Button("Joueur" + n, null, at.X, at.Y - 28, 280, 78, T("Joueur ", "Player ") + n, p.Button, fontSize: 34);
            var slot = button.Add(slots[n - 1]);
            slot.Alabel = button.AddAnimator(Press("Joueur_Anim"));
            var label = w.Button("PLabel" + n, null, at.X, at.Y + 40, 240, 50, T("Me voici !", "Here I am!"), Color4.Hex("#e67e22"), order: 22, fontSize: 26).Hidden();
            label.Add(new Selected_Joueur { hello_message = Selected_Joueur.HelloOf(n) });
            slot.PLabel = label;
            canvas.PLabel[n - 1] = label;
            // Inside its place's button, at its right end: beside it, the dot would seem to mark the next column's place.
            var marker = w.Obj("C" + n, null, at.X + 112, at.Y - 28).Hidden();
            marker.AddSprite(34, 34, Green, ShapeKind.Ellipse, 23);
            roster.C[n - 1] = marker;
        }
        roster.Etat = w.Label("Etat_Groupe", null, 360, 930, "", 30, Gold, 660, wrap: true, height: 80).Get<TextElement>();
        var ready = w.Obj("Groupe_Pret", null, 360, 995).Hidden();
        ready.AddSprite(300, 8, Green, ShapeKind.RoundedRect, 6);
        roster.Pret = ready;

        var start = w.Button("Btn_Commencer", null, 360, 1070, 440, 100, T("Lancer la partie", "Start the game"), Color4.Hex("#1e8a4c"), fontSize: 36)
            .Add(new Gestion_Btn_Multijoueur_Plusieurs());
        start.Anim_Btn_Plusieurs = start.GameObject.AddAnimator(Press("Play_Plusieurs"));
        var cancel = w.Button("Btn_Annuler", null, 200, 1195, 260, 80, T("Annuler", "Cancel"), Color4.Hex("#5b6b8c"), fontSize: 30)
            .Add(new Gestion_Btn_Multijoueur_Cancel());
        cancel.Anim_Btn_Cancel = cancel.GameObject.AddAnimator(Press("Play_Cancel"));
        var reconnect = w.Button("Btn_Reconnecter", null, 520, 1195, 260, 80, T("Reconnecter", "Reconnect"), Color4.Hex("#5b6b8c"), fontSize: 30)
            .Add(new Script_Reconnect());
        reconnect.Rlabel = reconnect.GameObject.AddAnimator(Press("Reconnect_Anim").Bool("Reconnect_AnimR"));
        // The reconnect help: a modal card that a tap on it or beside it, its "×" and Esc close.
        var help = w.Obj("Panel_Help", null, 360, 640);
        Screens.Help_Arrow_Right? arrow = null;
        var card = w.Modal("Contenu", "Aide", help, 0, 0, 600, 340, Color4.Lerp(p.Top, Color4.Black, 0.2f), 70,
            T("Reconnexion", "Reconnecting"), p.Accent,
            T("Les téléphones du groupe doivent être sur le même réseau. Le groupe est rejoint à nouveau.",
              "The group's phones must be on the same network. The group is being joined again."), 30, () => arrow?.Press()).Card;
        reconnect.Panel_Help = help.AddAnimator(ShowHide("Contenu", "PlayPanelHelp", "PlayPanelHelpR", veil: "Voile_Aide"));
        arrow = card.Add(new Screens.Help_Arrow_Right { Panel_Help = reconnect.Panel_Help, Rlabel = reconnect.Rlabel });
        card.AddBox(600, 340);

        w.Obj("WroupGO").Add(new ScriptWroupGo());
    }

    /// <summary>The group holder and the two boards, created once; they survive the scene loads.</summary>
    private static void Persistent(World w, string? theme)
    {
        if (w.Find("WroupConnect") is null)
        {
            var holder = w.Obj("WroupConnect");
            holder.Persistent = true;
            holder.Tag = ScriptWroupConnect.Tag;
            holder.Add(new ScriptWroupConnect());
            var notice = w.Obj("Annonce_Depart", holder, 360, 1240).Hidden();
            notice.AddSprite(660, 56, Color4.Hex("#c0392b").WithAlpha(0.92f), ShapeKind.RoundedRect, 180);
            notice.AddText("", 26, Color4.White, 181, 640);
        }
        if (w.Find("Affichage_MJ_MAS") is null) FirstGameBoard(w);
        if (w.Find("Affichage_MJ_Grattage") is null) ResultBoard(w, theme);
        // While a board is shown the game is drawn below its band.
        var group = w.Find("WroupConnect")!;
        var band = group.Get<GroupBand>() ?? group.Add(new GroupBand());
        band.Boards = [.. GroupObjects.Boards.Select(w.Find).OfType<GameObject>()];
    }

    /// <summary>The boards fill the group's band at the top of the screen.</summary>
    private const float BoardHeight = GroupBand.Height - 6;
    private const float BoardY = GroupBand.Height / 2;

    private static GameObject BoardFrame(World w, string name, float y, float height)
    {
        var board = w.Obj(name, null, 360, y).Hidden();
        board.Persistent = true;
        // Opaque: the game's coins and effects never show through the totals.
        board.AddSprite(700, height, Ink, ShapeKind.RoundedRect, 150);
        return board;
    }

    private static void Lines(World w, GroupBoard b, GameObject board, float y)
    {
        for (var n = 1; n <= ScriptWroupConnect.Slots; n++)
        {
            var x = -240 + ((n - 1) % 4) * 160;
            var row = (n - 1) / 4 * 50;
            var name = w.Obj("MJ_Joueur" + n, board, x, y + row - 12).Hidden();
            name.AddText(T("Joueur ", "Player ") + n, 20, Gold, 151, 150);
            var panel = w.Obj("MJ_GainsJoueur" + n, board, x, y + row + 10).Hidden();
            var total = panel.AddText("0 euros", 22, Color4.White, 151, 150);
            b.Joueur[n - 1] = name;
            b.GainsJoueur[n - 1] = panel;
            b.TGainsJoueur[n - 1] = total;
        }
        // The pool so far and whom the group waits for, with the letters' way on once a wait lasts.
        b.Pied = w.Obj("MJ_Pied", board, 0, y + 96).AddText("", 20, Color4.White, 151, 560);
    }

    /// <summary>
    /// Makes a hidden letter disc that rests until the given flag turns true, then swells to 1.3
    /// times its size and back within 0.4 seconds. No transition leads back to rest. The animator
    /// is returned too, because callers give it to both the letter's script and the board.
    /// </summary>
    private static (GameObject Go, Animator Anim) Letter(World w, GameObject board, string name, string letter, float x, float y, string parameter)
    {
        var go = w.Obj(name, board, x, y).Hidden();
        go.AddSprite(56, 56, Color4.Hex("#e67e22"), ShapeKind.Ellipse, 152);
        go.AddText(letter, 30, Color4.White, 153, 56);
        go.AddBox(56, 56);
        var anim = go.AddAnimator(new AnimatorController().Bool(parameter).State("Repos", new Clip("Repos", 0))
            .State("Joue", new Clip("Joue", 0.4f).Track("", "Scale", new Key(0, 1), new Key(0.2f, 1.3f, Ease.Out), new Key(0.4f, 1, Ease.In)))
            .Go("Repos", "Joue", AnimatorController.IsTrue(parameter)));
        return (go, anim);
    }

    private static void FirstGameBoard(World w)
    {
        var board = BoardFrame(w, "Affichage_MJ_MAS", BoardY, BoardHeight);
        var b = board.Add(new Script_Affichage_MJ_MAS());
        Lines(w, b, board, -38);
        var (d, ad) = Letter(w, board, "Lettre_D", "D", -325, 0, "Play_D");
        d.Add(new Lettre_D { Alettre_D = ad });
        b.GLettre_D = d; b.Alettre_D = ad;
        var (f, af) = Letter(w, board, "Lettre_F", "F", 325, 0, "Play_F");
        f.Add(new Lettre_F { Alettre_F = af });
        b.GLettre_F = f; b.ALettre_F = af;
    }

    /// <summary>The board-local height of a point of the game's screen at <paramref name="y"/>, as the game is drawn beside the boards.</summary>
    private static float InGame(float y) => GroupBand.OnScreen(SceneKit.Width / 2, y).Y - BoardY;

    private static void ResultBoard(World w, string? theme)
    {
        var board = BoardFrame(w, "Affichage_MJ_Grattage", BoardY, BoardHeight);
        var b = board.Add(new Script_Affichage_MJ_Grattage());
        Lines(w, b, board, -38);
        for (var n = 1; n <= ScriptWroupConnect.Slots; n++) b.MarqueGagnant[n - 1] = w.AddMark("MJ_Gagnant" + n, b.Joueur[n - 1]!, MarkKind.Winner, -62, 0, 28, 152);
        var (f, af) = Letter(w, board, theme == "ANNI" ? "Lettre_F3" : "Lettre_F2", "F", 325, 0, "Play_F");
        if (theme == "ANNI") f.Add(new Lettre_F3 { Alettre_F = af, Script_Affichage_MJ_Grattage = board });
        else f.Add(new Lettre_F2 { Alettre_F = af, Script_Affichage_MJ_Grattage = board });
        b.GLettre_F = f; b.ALettre_F = af;

        // Above the games' own end panels (the stickers' at 300): the group's result is what this phone gets.
        GameObject Banner(string name, string text, Color4 color)
        {
            // Where the card's own result stood (it goes when the group's result comes); on the stickers' end
            // panel, over its own "your winnings", between its title and its button. Drawn at the game's scale
            // beside the board's band, as the game is.
            // (On the stickers' panel it covers both of its result's lines, "Your winnings:" and the amount, whole.)
            const float k = GroupBand.Scale;
            var go = w.Obj(name, board, 0, InGame(theme == "ANNI" ? 614 : 770)).Hidden();
            go.AddSprite(640 * k, 120 * k, color, ShapeKind.RoundedRect, 330);
            var t = go.AddText(text, 34 * k, Color4.White, 331, 600 * k, 110 * k);
            t.Wrap = true;
            t.Middle = true;
            go.AddAnimator(new AnimatorController().State("Pop", new Clip("Pop", 0.5f).Track("", "Scale", new Key(0, 0.3f), new Key(0.5f, 1, Ease.OutBack))));
            return go;
        }
        b.public_toutlemondeperd = Banner("toutlemondeperd", T("Personne ne gagne la cagnotte", "Nobody wins the pool"), Color4.Hex("#5b6b8c"));
        for (var n = 1; n <= ScriptWroupConnect.Slots; n++)
            b.public_joueurgagne[n - 1] = Banner("joueur" + n + "gagne", T($"Le joueur {n} gagne la cagnotte !", $"Player {n} wins the pool!"), Color4.Hex("#1e8a4c"));
        var end = w.Button("TerminerLeJeu_MJ", board, 0, InGame(1166), 460, 110, T("Terminer le jeu", "Finish the game"), Color4.Hex("#1e8a4c"), order: 162, fontSize: 38).Hidden();
        end.Add(new TerminerLeJeu_MJ());
        b.public_TerminerLeJeu_MJ = end;
    }
}
