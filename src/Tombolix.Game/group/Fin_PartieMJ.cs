using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Engine.Animation;
using Tombolix.Game.Session;
using Tombolix.Game.Games.Stickers;

namespace Tombolix.Game.Group;

/// <summary>
/// The stickers game's group end ("Canvas" of the stickers scene): at the end of the game the "F"
/// announcement; once every player has finished, the result board with this player's stickers total,
/// which opens the results on this instance. The board shows at that moment rather than when the scene
/// opens, so that the first game's running totals go to the first game's board.
/// </summary>
public sealed class Fin_PartieMJ : Behaviour
{
    public GameObject? MJ_Grattage;
    public GameObject? StickersGroup;
    public GameObject? scene;
    /// <summary>The stickers' end panel, which the result board shows once the winner is known.</summary>
    public Animator? APartie_Terminee;
    private bool _finished;

    public Fin_PartieMJ()
    {
        WantsFrame = true;
        Operation("Retour_MainMenu", Retour_MainMenu);
    }

    protected override void OnSceneOpen()
    {
        scene = World.Find("DontDestroyObject");
        MJ_Grattage ??= World.Find("Affichage_MJ_Grattage");
        if (MJ_Grattage?.Get<Script_Affichage_MJ_Grattage>() is { } board) board.APartie_Terminee = APartie_Terminee;
    }

    public void Retour_MainMenu()
    {
        if (!Dont_Destroy.multigame || _finished) return;
        _finished = true;
        // The last round's gain may still be on its way: it lands (and goes to the group) before the final total.
        Script_Texts_Animations_Stickers.On(World)?.Settle();
        ScriptWroupConnect.Announce(this, "F", ScriptWroupConnect.isjoueur_finished_MAS);
        StickersGroup?.Hide();
    }

    protected override void OnFrame()
    {
        if (!Dont_Destroy.multigame || ScriptWroupConnect.connect_finished2 || !_finished) return;
        if (!ScriptWroupConnect.All(ScriptWroupConnect.isjoueur_finished_MAS)) return;
        ScriptWroupConnect.connect_finished2 = true;
        StickersGroup?.Hide();
        PostFinal(World, MJ_Grattage);
    }

    /// <summary>Shows the result board and posts this player's stickers total there; <paramref name="openResults"/>
    /// opens the results on this instance (the group's end, once every player has finished).</summary>
    public static void PostFinal(World world, GameObject? board, bool openResults = true)
    {
        Script_Texts_Animations_Stickers.On(world)?.Settle();
        board ??= world.Find("Affichage_MJ_Grattage");
        board?.Show();
        if (board is not null)
        {
            world.Send(board, "Affichage_MJ_Self_Gains", Script_Buttons_Manager_Stickers.gain_total.ToString(CultureInfo.InvariantCulture), "Fin_PartieMJ");
            world.Send(board, "Wroup_Update_Texts_Scratched", null, "Fin_PartieMJ");
        }
        if (openResults) ScriptWroupConnect.stickers_MJ = true;
    }
}
