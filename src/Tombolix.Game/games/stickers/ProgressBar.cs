using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;

namespace Tombolix.Game.Games.Stickers;

/// <summary>
/// The bar of the round's taps ("progress bar"): it fills toward its target <see cref="n"/> at n per
/// second and shows its fill as a percentage.
/// </summary>
public sealed class ProgressBar : Behaviour
{
    /// <summary>These values in the instance's <see cref="Tombolix.Game.Session.GameState"/>: one running instance's own.</summary>
    public sealed class State
    {
        public float n;
        public bool bar_slider_value;
    }

    private static State S => global::Tombolix.Game.Session.GameState.Current.StickersBar;

    public static float n { get => S.n; set => S.n = value; }
    public static bool bar_slider_value { get => S.bar_slider_value; set => S.bar_slider_value = value; }

    public FillImage? bar_slider;
    public TextElement? loading_Percent;

    /// <summary>
    /// No percentage equals -1, so the first one is written even when it is 0.
    /// </summary>
    private int _shown = -1;

    public ProgressBar()
    {
        WantsFrame = true;
        Operation("ReInit_ProgressBar", ReInit_ProgressBar);
    }

    protected override void OnSceneOpen() => ShowPercent();

    protected override void OnFrame()
    {
        if (bar_slider is null) return;
        if (bar_slider_value) bar_slider.FillAmount = Math.Clamp(bar_slider.FillAmount + n * World.DeltaTime, 0, 1);
        ShowPercent();
        // Tested after the step, so the fill can pass n by part of a frame's step; from empty, n =
        // 0.5 takes about one second.
        if (bar_slider.FillAmount >= n) bar_slider_value = false;
    }

    private void ShowPercent()
    {
        // Halves round up: a fill of 0.125 shows 13, not 12.
        var percent = (int)MathF.Round((bar_slider?.FillAmount ?? 0) * 100, MidpointRounding.AwayFromZero);
        if (percent == _shown || loading_Percent is null) return;
        _shown = percent;
        loading_Percent.Value = percent.ToString(CultureInfo.InvariantCulture) + " %";
    }

    public void ReInit_ProgressBar()
    {
        if (bar_slider is not null) bar_slider.FillAmount = 0;
        n = 0;
        bar_slider_value = false;
        ShowPercent();
    }

    public static void ResetAll()
    {
        n = 0;
        bar_slider_value = false;
    }
}
