using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;

namespace Tombolix.Game.Games.Stickers;

/// <summary>On the end panel: its button shows once every declared gain has landed; until then a line says they are on their way.</summary>
public sealed class WhenCredited : Behaviour
{
    public GameObject? Button, Waiting;
    private Script_Texts_Animations_Stickers? _texts;

    public WhenCredited() => WantsFrame = true;

    protected override void OnSceneOpen() => _texts = Script_Texts_Animations_Stickers.On(World);

    protected override void OnFrame()
    {
        var pending = (_texts ??= Script_Texts_Animations_Stickers.On(World))?.PendingCredits ?? 0;
        Button?.SetActive(pending == 0);
        Waiting?.SetActive(pending > 0);
    }
}

/// <summary>Shows the same text as another element (the end panel repeats the game's total).</summary>
public sealed class CopyText : Behaviour
{
    public TextElement? From;
    private TextElement? _to;

    public CopyText() => WantsFrame = true;

    protected override void OnFrame()
    {
        _to ??= GameObject.Get<TextElement>();
        if (_to is not null && From is not null && _to.Value != From.Value) _to.Value = From.Value;
    }
}
