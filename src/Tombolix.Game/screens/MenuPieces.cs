using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Session;

namespace Tombolix.Game.Screens;

/// <summary>The jackpot banner: shows the jackpot text of the session as soon as the host has sent it.</summary>
public sealed class Texte_Cagnotte : Behaviour
{
    public string Caption { get; set; } = "";

    public Texte_Cagnotte() => WantsFrame = true;

    protected override void OnFrame()
    {
        if (GameObject.Get<TextElement>() is not { } t) return;
        var value = Caption + Dont_Destroy.JackpotText(Dont_Destroy.cagnotte);
        if (t.Value != value) t.Value = value;
    }
}

/// <summary>
/// The menu's "coming soon" notice, on an object that stays shown: a card ("Notice_Bientot") with a text,
/// shown for a few seconds. A button whose screen is not built yet tells it here instead of leading nowhere.
/// </summary>
public sealed class Avis_Bientot : Behaviour
{
    public const float NoticeSeconds = 3f;
    public const string Card = "Notice_Bientot";

    public GameObject? Notice;
    public TextElement? Texte;
    private TimedSequence? _hide;

    public void Show(string text)
    {
        if (Notice is not { } notice) return;
        if (Texte is not null) Texte.Value = text;
        notice.Show();
        _hide?.Cancel();
        _hide = After(NoticeSeconds, notice.Hide, "notice");
    }

    /// <summary>Shows the notice of the current screen in the player's language; false when the screen has none.</summary>
    public static bool Tell(World world, string fr, string en)
    {
        DebugLog.Write("Bientôt : " + fr);
        if (world.Find("Avis_Bientot")?.Get<Avis_Bientot>() is not { } avis) return false;
        avis.Show(DS_Langue.Pick(fr, en));
        return true;
    }

    /// <summary>True when the scene is built; otherwise the notice says that what it holds comes soon.</summary>
    public static bool SceneBuiltOrTell(World world, string? scene, string fr, string en)
    {
        if (scene is not null && world.Scenes.Contains(scene)) return true;
        DebugLog.Write($"Écran '{scene}' pas encore construit");
        Tell(world, fr, en);
        return false;
    }
}

/// <summary>The reader screen's desktop hint (click a ticket in the host panel): shown until a ticket has been read in the process.</summary>
public sealed class Astuce_Lecteur : Behaviour
{
    protected override void OnActivated()
    {
        if (Script_NFCJavaCom.TicketReadOnce) GameObject.Hide();
    }
}

/// <summary>The way back of the menu's card that says it is waiting for the host: the card goes, the menu stays.</summary>
public sealed class Bouton_Retour_Attente : Behaviour
{
    protected override void OnTap() => World.Send("NFCJavaCom2", nameof(Session.GameDataMenu.Retour_Attente));
}
