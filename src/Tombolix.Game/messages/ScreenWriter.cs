using Tombolix.Engine.Core;
using Tombolix.Engine.Text;
using Tombolix.Engine.Animation;

namespace Tombolix.Game.Messages;

/// <summary>
/// What the writers of the message and credit screens share: the way back to their theme's menu. It does
/// nothing when its scene opens nor every frame; the send button calls the writer's operations.
/// </summary>
public abstract class ScreenWriter : Behaviour
{
    private bool _leaving;

    /// <summary>The screen's exit transition, with the trigger "end" (set in the scene).</summary>
    public Animator? TransitionAnim;

    protected ScreenWriter(string returnScene)
    {
        ReturnScene = returnScene;
        Operation("RetourMain", RetourMain);
    }

    public string ReturnScene { get; }

    /// <summary>The exit transition, then 1.5 s later the theme's menu (once per visit).</summary>
    public void RetourMain()
    {
        if (_leaving) return;
        _leaving = true;
        StartSequence(ExitLink.Leave(World, TransitionAnim, ReturnScene), "LoadScene");
    }

    /// <summary>The text of the screen's entry "InputField".</summary>
    protected string EntryText() => World.Find("InputField")?.Get<TextEntry>()?.Text ?? "";
}
