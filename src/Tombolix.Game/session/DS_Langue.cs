using Tombolix.Engine.Core;

namespace Tombolix.Game.Session;

/// <summary>The interface language ("fr" or "en") and the shop's promotion text, process-wide.</summary>
public sealed class DS_Langue : Behaviour
{
    /// <summary>These values in the instance's <see cref="GameState"/>: one running instance's own.</summary>
    public sealed class State
    {
        public string? langue;
        public string? promotickets;
    }

    private static State S => GameState.Current.Language;

    public static string? langue { get => S.langue; set => S.langue = value; }
    public static string? promotickets { get => S.promotickets; set => S.promotickets = value; }

    protected override void OnActivated() => GameObject.Persistent = true;

    public static bool IsFrench => langue == "fr";
    public static bool IsEnglish => langue == "en";

    /// <summary>The French or English text by the language; nothing for any other value.</summary>
    public static string Pick(string fr, string en) => langue switch { "fr" => fr, "en" => en, _ => "" };
}
