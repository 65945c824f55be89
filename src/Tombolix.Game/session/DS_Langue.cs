using Tombolix.Engine.Core;

namespace Tombolix.Game.Session;

/// <summary>The interface language ("fr" or "en") and the shop's promotion text, process-wide.</summary>
public sealed class DS_Langue : Behaviour
{
    public static string? langue;
    public static string? promotickets;

    protected override void OnActivated() => GameObject.Persistent = true;

    public static bool IsFrench => langue == "fr";
    public static bool IsEnglish => langue == "en";

    /// <summary>The French or English text by the language; nothing for any other value.</summary>
    public static string Pick(string fr, string en) => langue switch { "fr" => fr, "en" => en, _ => "" };

    public static void ResetAll()
    {
        langue = null;
        promotickets = null;
    }
}
