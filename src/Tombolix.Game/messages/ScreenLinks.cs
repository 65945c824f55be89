using System.Collections;
using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Animation;
using Tombolix.Game.Screens;
using Tombolix.Game.Session;

namespace Tombolix.Game.Messages;

/// <summary>Shows how many characters the entry holds beside its limit.</summary>
public sealed class EntryCounter : Behaviour
{
    public TextEntry? Entry;

    protected override void OnSceneOpen()
    {
        if (Entry is null) return;
        Entry.Changed += _ => Show();
        Show();
    }

    private void Show()
    {
        if (Entry is null || GameObject.Get<TextElement>() is not { } t) return;
        t.Value = Entry.Length.ToString(CultureInfo.InvariantCulture) + " / " + Entry.MaxLength.ToString(CultureInfo.InvariantCulture);
        t.Color = Entry.Length >= Entry.MaxLength ? Color4.Hex("#ffb4a2") : Color4.White;
    }
}

/// <summary>A link that closes the screen with its exit transition and opens another scene 1.5 s later (once).</summary>
public abstract class ExitLink : Behaviour
{
    private bool _gone;

    public Animator? TransitionAnim;

    protected abstract string? Target();

    protected override void OnTap()
    {
        if (_gone || Target() is not { } scene) return;
        _gone = true;
        StartSequence(Leave(World, TransitionAnim, scene), "exit link");
    }

    /// <summary>The screen's exit transition, then 1.5 s later the scene.</summary>
    internal static IEnumerator Leave(World world, Animator? transition, string scene)
    {
        transition?.SetTrigger("end");
        yield return Wait.Seconds(TransitionActions.ExitSeconds);
        world.LoadScene(scene);
    }
}

/// <summary>From the credit screen to the payout request.</summary>
public sealed class GoToPayout : ExitLink
{
    /// <summary>The payout request's scene.</summary>
    public const string Scene = "Demande_Gains";

    protected override string Target() => Scene;
}

/// <summary>Back to the menu of the ticket's theme.</summary>
public sealed class BackToMenu : ExitLink
{
    protected override string? Target() => ThemeTable.Of(Dont_Destroy.theme)?.MainMenu ?? "Accueil_NFC";
}

/// <summary>Gives the keyboard to the screen's entry when the screen opens, so that the holder can type at once.</summary>
public sealed class FocusOnOpen : Behaviour
{
    public TextEntry? Entry;

    protected override void OnSceneOpen() => World.FocusEntry(Entry);
}
