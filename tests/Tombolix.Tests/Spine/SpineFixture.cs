using Tombolix.Engine.Core;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Spine;

/// <summary>The program's scenes, with empty stand-ins for the game and video scenes not built here.</summary>
internal static class SpineFixture
{
    public static SceneRegistry Scenes()
    {
        var r = GameScenes.Registry();
        foreach (var t in ThemeTable.Themes.Values)
            foreach (var name in new[] { t.Game, t.Video })
                if (!r.Contains(name)) r.Add(name, _ => { });
        return r;
    }

    public static TestGame Game() => new(Scenes());

    /// <summary>The host answers of the start-up: a compatible phone, no switch screen.</summary>
    public static TestGame StartUpHost(this TestGame g, bool switchScreen = false)
    {
        g.Host.Accept("isIncompatibleNFC");
        g.Host.Answer("Controle_Switcher", ("Switcher", switchScreen ? "Switch" : "NoSwitch", ""));
        return g;
    }

    /// <summary>The host answers of a menu's opening.</summary>
    public static TestGame MenuHost(this TestGame g, string balance = "15", string newMessage = "1", string jackpot = "5000")
    {
        g.Host.Answer("Controle_Lecture_AD", ("NFCJavaCom2", "Update2_AD", balance));
        g.Host.Answer("Controle_Lecture_NewMes", ("NFCJavaCom2", "Update_NewMes", newMessage));
        g.Host.Answer("Flash_Suivi_Cagnotte", ("NFCJavaCom2", "Update_Cagnotte", jackpot));
        return g;
    }

    /// <summary>The game data of a theme's game, as the host sends it, and the serial.</summary>
    public static (string Obj, string Callback, string Text)[] GameData(string theme) => theme switch
    {
        "NOEL" => [M("Update_MAS", "123"), M("Update_MAS_BONUS", "0"), M("Update_GRATTAGE", "456"), M("Update_NextSerial", "S1")],
        "ANNI" => [M("Update_Symbole_Stickers", "112233"), M("Update_NextSerial", "S2")],
        "VACA" => [M("Update_Symbole_Gagnant", "1"), M("Update_Symbole_Roulette", "2"), M("Update_Symbole_Multiplie", "3"), M("Update_NextSerial", "S3")],
        "STVAL" => [M("Update_StVal1", "AMOUREUX"), M("Update_StVal2", "5"), M("Update_NextSerial", "S4")],
        "HALLO" => [M("Update_Loto_HALLO", "0102030405"), M("Update_NextSerial", "S5")],
        _ => [],
    };

    private static (string, string, string) M(string callback, string text) => ("NFCJavaCom2", callback, text);

    /// <summary>The host reads a ticket: its values, then its theme code.</summary>
    public static void PresentTicket(this TestGame g, string theme, string ad = "15")
    {
        foreach (var (m, v) in new[] { ("Update_NFC", "OK"), ("Update_NUID", "UID-1"), ("Update_NPID", "NP-1"), ("Update_Message", "Bravo !"),
                     ("Update_AD", ad), ("Update_Used", "0"), ("Update_Alea", "7"), ("Update_TICKET", theme) })
            g.World.Callbacks.Post("NFCJavaCom", m, v);
        g.Frame();
    }

    /// <summary>Opens a theme's main menu with the session on that theme.</summary>
    public static Gestion_Gains_Java_Menu OpenMenu(this TestGame g, string theme)
    {
        Dont_Destroy.theme = theme;
        g.Open(ThemeTable.Of(theme)!.MainMenu);
        g.Frame();
        return g.Obj("NFCJavaCom2").Get<Gestion_Gains_Java_Menu>()!;
    }
}
