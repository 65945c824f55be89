using Tombolix.Engine;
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
        var c = Dont_Destroy.cagnotte;
        var value = c is not { Length: > 0 } ? Caption + "…" : Dont_Destroy.TryParseWhole(c, out _) ? Caption + c + " euros" : Caption + c;
        if (t.Value != value) t.Value = value;
    }
}

/// <summary>The Halloween game button: tells that the game comes later.</summary>
public sealed class Notice_Bientot : Behaviour
{
    public const float NoticeSeconds = 3f;

    public GameObject? Notice;

    protected override void OnTap()
    {
        DebugLog.Write("Jeu Halloween : bientôt disponible");
        if (Notice is not { } notice) return;
        notice.Show();
        After(NoticeSeconds, notice.Hide, "notice");
    }
}
