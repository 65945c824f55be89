using System.Collections.Immutable;
using Tombolix.Game.Screens;
using Tombolix.Game.Session;

namespace Tombolix.Game.Autoplay;

/// <summary>A driver whose journey is over only once it has done its part (a card opened and closed again on a screen that stays).</summary>
public interface IJourneyPart
{
    bool Done { get; }
}

/// <summary>Opens the menu's "about" card, reads it a moment and closes it with its arrow: ends on the menu.</summary>
public sealed class AboutJourney : Journey
{
    public override string Name => "about";
    public override string Summary => "opens the menu's about card, reads it and closes it with its arrow";
    public override IReadOnlyList<string[]> MenuSteps { get; } = [[.. AboutDriver.Buttons]];
    public override IEnumerable<ISceneDriver> Drivers(AutoPlayOptions options) => [new AboutDriver()];
}

/// <summary>The menus on the about journey: the about button, a moment on the card, then the card's arrow (or its "Close").</summary>
public sealed class AboutDriver : OneTapDriver, IJourneyPart
{
    public static readonly ImmutableArray<string> Buttons =
        ["FadeOutSc_AboutMessage", "FadeOutSc_AboutMessage_ANNI", "FadeOutSc_AboutMessage_VACA", "FadeOutSc_AboutMessage_STVAL", "FadeOutSc_AboutMessage_HALLO"];

    /// <summary>Seconds the card is read before it is closed.</summary>
    public const double Reading = 2;

    private bool _opened;
    private AutoPlay? _closing;

    /// <summary>The card's arrow was tapped and every move queued with it has run.</summary>
    public bool Done => _closing is { Busy: false };

    public override IEnumerable<string> Scenes => ThemeTable.Themes.Values.Select(t => t.MainMenu).Append(ThemeTable.ChristmasMenuAlias);

    public override void Next(AutoPlay play)
    {
        if (_closing is not null) return;
        if (!_opened)
        {
            foreach (var b in Buttons)
                if (TapOnce(play, b)) { _opened = true; return; }
            return;
        }
        // The balloon's arrow; on the Christmas menu, "about" opens the carousel of the shop, closed by its first page's arrow.
        foreach (var arrow in new[] { nameof(Arrow_Up_Balloon), nameof(Arrow_Up_Balloon_VACA), nameof(Arrow_Right_2_Main) })
        {
            if (!play.Tappable(arrow)) continue;
            play.Wait(Reading);
            play.Tap(arrow);
            play.Wait(1);
            _closing = play;
            return;
        }
    }
}
