using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;
using Tombolix.Game.Games.Stickers;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Stickers;

/// <summary>The birthday stickers game opened on a ticket, with a stand-in birthday menu to come back to.</summary>
internal static class StickersFixture
{
    public const string Uuid = "04ANNI0001";
    public const string Stamp = "(17/12/2024 15:51:03, Utc)";
    public static readonly string[] Kinds = ["Balloons", "Cake", "Gift", "Bottles", "Card"];

    public static TestGame Play(string? rounds, int balance = 0, string lang = "fr", bool open = true, Action? before = null)
    {
        var g = new TestGame(Scratch.ScratchFixture.Registry());
        DS_Langue.langue = lang;
        Dont_Destroy.theme = "ANNI";
        Dont_Destroy.uuid = Uuid;
        Dont_Destroy.AD = balance;
        Dont_Destroy.cagnotte = "50000";
        Dont_Destroy.symbole_sticker = rounds;
        before?.Invoke();
        if (open) g.Open(StickersScene.Name);
        return g;
    }

    public static Controle_Stickers Controller(this TestGame g) => g.Obj("Anni_Sprites").Require<Controle_Stickers>();
    public static Script_Texts_Animations_Stickers Texts(this TestGame g) => g.Obj("Texts_Animations_Stickers").Require<Script_Texts_Animations_Stickers>();
    public static bool Shown(this TestGame g, string name) => g.Obj(name).ActiveInHierarchy;
    public static string Text(this TestGame g, string name) => g.Obj(name).Require<TextElement>().Value;
    public static Animator Sticker(this TestGame g, int round, int position) => g.Obj("G" + Kinds[round - 1] + position).Require<Animator>();

    /// <summary>Taps the explanation balloon and "ready": the first sequence shows.</summary>
    public static void Start(this TestGame g)
    {
        g.Until("explanation balloon", () => g.Shown("Explic_Balloon_Touche"), 2);
        g.Tap("Explic_Balloon_Touche");
        g.Until("ready", () => g.Shown("Annonce_Pret_Touche"), 2);
        g.Tap("Annonce_Pret_Touche");
        g.Until("sequence", () => g.Shown("Sequence") && g.Shown("Sprite0"), 2);
    }

    public static int[] Sequence(this TestGame g) => (int[])g.Controller().decklist.Clone();

    /// <summary>Taps the nine positions of the round's sequence.</summary>
    public static void EnterSequence(this TestGame g, int from = 0)
    {
        var seq = g.Sequence();
        for (var i = from; i < seq.Length; i++) g.Tap("Sprite" + seq[i]);
    }

    /// <summary>A wrong first tap, then the error announcement tapped away.</summary>
    public static void MakeError(this TestGame g)
    {
        g.Tap("Sprite" + (g.Sequence()[Controle_Stickers.IncreSequence] + 1) % 3);
        g.Until("error announcement", () => g.Shown("Annonce_Erreur_Touche"), 3);
        g.Tap("Annonce_Erreur_Touche");
    }

    /// <summary>Waits for the round to change (or the game to end).</summary>
    public static void NextRound(this TestGame g)
    {
        var round = Controle_Stickers.NbTour;
        g.Until($"round {round + 1}", () => Controle_Stickers.NbTour == round + 1, 12);
        g.Frame(2);
    }

    /// <summary>Plays the five rounds perfectly, up to the end panel.</summary>
    public static void PlayPerfectly(this TestGame g)
    {
        g.Start();
        for (var r = 1; r <= 5; r++)
        {
            g.EnterSequence();
            g.NextRound();
        }
    }

    /// <summary>Waits for the end panel's button and taps it.</summary>
    public static void TapEnd(this TestGame g)
    {
        g.Until("end button", () => g.Shown("Btn_Partie_Terminee"), 20);
        g.Tap("Btn_Partie_Terminee");
    }
}
