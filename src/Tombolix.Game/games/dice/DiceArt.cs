/*
 * Draws the dice game's whirlpool, rose, crack and tumbling letters from shapes and text, and
 * words the end panel's line and the dice button's label. The drawing types work only from their
 * own size, colours and properties; the two animatable ones take one float by name through
 * TrySetAnimated, and Draw reads it when it next runs. The two text behaviours read the shared
 * session fields in OnFrame and write their text only on a change, so no throw or gain has to
 * notify them. They never write those fields.
 */
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Animation;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Dice;

/// <summary>The whirlpool behind the die: four arms of hearts spiralling out; its object turns it.</summary>
public sealed class WhirlpoolArt : Renderable, IAnimatable
{
    public Color4 Inner { get; set; } = Color4.Hex("#ffccd5");
    public Color4 Outer { get; set; } = Color4.Hex("#ff4d6d");
    /// <summary>How much of the spiral glows (0 at rest, 1 while it turns for a won letter).</summary>
    public float Glow { get; set; }

    /// <summary>
    /// Covers the properties Draw reads beyond those left to the base key; a new property that
    /// changes the picture belongs here too, since LookKeyComplete declares the key complete.
    /// </summary>
    public override int LookKey() => HashCode.Combine(base.LookKey(), Inner, Outer, Glow);

    protected override bool LookKeyComplete => true;

    public bool TrySetAnimated(string property, float value)
    {
        // Names match exactly; false tells the caller that this object did not take the value.
        if (property != "Glow") return false;
        Glow = value;
        return true;
    }

    public override void Draw(ICanvas canvas)
    {
        var world = GameObject.WorldMatrix;
        var radius = Size.X / 2;
        const int arms = 4, hearts = 11;
        for (var a = 0; a < arms; a++)
            for (var i = 0; i < hearts; i++)
            {
                // Runs from 1/11 at the innermost heart to 1 at the tip, never 0, so no heart sits
                // on the centre.
                var u = (i + 1) / (float)hearts;
                // The arms start a quarter turn apart, and each bends by up to 2.6 radians (about
                // 149 degrees) at its tip.
                var angle = a * MathF.PI * 2 / arms + u * 2.6f;
                // Distance grows from about 0.25 of the radius to all of it. The tip hearts are
                // centred on the rim, so they reach 14 units past it.
                var at = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius * (0.18f + 0.82f * u);
                var size = 10 + 18 * u;
                // Opacity falls towards the tip and rises with Glow: with Color.A at 1, the tip
                // has 0.25 × 0.6 = 0.15 at rest and 0.8 × 0.6 = 0.48 at full glow.
                var c = Color4.Lerp(Inner, Outer, u).WithAlpha(Color.A * (0.25f + 0.55f * Glow) * (1.1f - u * 0.5f));
                canvas.FillShape(ShapeKind.Heart, new RectF(at.X - size / 2, at.Y - size / 2, size, size), Effective(c), null, world);
            }
        if (Glow > 0.01f)
            canvas.StrokeShape(ShapeKind.Ring, new RectF(-radius, -radius, radius * 2, radius * 2), Effective(Inner.WithAlpha(Color.A * 0.5f * Glow)), 4, world);
    }
}

/// <summary>A rose: three rings of petals around a curled heart, two leaves.</summary>
public sealed class RoseArt : Renderable
{
    public Color4 Petal { get; set; } = Color4.Hex("#c9184a");

    public override int LookKey() => HashCode.Combine(base.LookKey(), Petal);

    protected override bool LookKeyComplete => true;

    public override void Draw(ICanvas canvas)
    {
        var world = GameObject.WorldMatrix;
        var r = Size.X / 2;
        var leaf = Color4.Hex("#2d6a4f");
        // The leaves come first so that the petals paint over them; each later ring likewise
        // covers part of the one before.
        foreach (var side in new[] { -1f, 1f })
            Petals(canvas, world, 1, r * 0.5f, r * 1.1f, r * 0.45f, side * 0.9f + MathF.PI / 2, leaf, r * 0.55f);
        Petals(canvas, world, 5, r * 0.55f, r * 0.95f, r * 0.75f, 0.3f, Color4.Lerp(Petal, Color4.Black, 0.35f), 0);
        // Turned 0.6 radians from the outer ring, about half the 1.26 between its petals, so these
        // petals fall near its gaps.
        Petals(canvas, world, 5, r * 0.4f, r * 0.7f, r * 0.6f, 0.9f, Petal, 0);
        Petals(canvas, world, 4, r * 0.22f, r * 0.48f, r * 0.42f, 0.1f, Color4.Lerp(Petal, Color4.White, 0.2f), 0);
        canvas.StrokeShape(ShapeKind.Ring, new RectF(-r * 0.22f, -r * 0.22f, r * 0.44f, r * 0.44f), Effective(Color4.Lerp(Petal, Color4.Black, 0.5f)), 3, world);
    }

    /// <summary>
    /// Draws count ellipses evenly around the centre, each centred at half of distance; drop then
    /// shifts them all the same way.
    /// </summary>
    private void Petals(ICanvas canvas, Matrix3x2 world, int count, float distance, float length, float width, float turn, Color4 color, float drop)
    {
        for (var i = 0; i < count; i++)
        {
            var angle = turn + i * MathF.PI * 2 / count;
            // Applied left to right: out from the centre, around it, then the drop. Dropping
            // before the rotation would swing the shift round with each petal.
            var m = Matrix3x2.CreateTranslation(0, -distance / 2) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(0, drop) * world;
            canvas.FillShape(ShapeKind.Ellipse, new RectF(-width / 2, -length / 2, width, length), Effective(color), Effective(Color4.Lerp(color, Color4.Black, 0.25f)), m);
        }
    }
}

/// <summary>A crack down the middle of a heart: a zig-zag line.</summary>
public sealed class CrackArt : Renderable
{
    public float Thickness { get; set; } = 4;

    public override void Draw(ICanvas canvas)
    {
        var world = GameObject.WorldMatrix;
        var r = LocalRect;
        var c = Effective(Color);
        // Fractions of the width; the heights are evenly spaced, so six points give five segments,
        // the first from (0.5, 0) to (0.4, 0.2).
        ReadOnlySpan<float> xs = [0.5f, 0.4f, 0.6f, 0.42f, 0.55f, 0.5f];
        for (var i = 0; i + 1 < xs.Length; i++)
        {
            var a = new Vector2(r.X + r.Width * xs[i], r.Y + r.Height * i / (xs.Length - 1));
            var b = new Vector2(r.X + r.Width * xs[i + 1], r.Y + r.Height * (i + 1) / (xs.Length - 1));
            canvas.Line(a, b, Thickness, c, world);
        }
    }
}

/// <summary>The letters flashing by on the tumbling die: its animation moves <c>Flicker</c> on.</summary>
public sealed class DieFlicker : Renderable, IAnimatable
{
    private const string Shown = "PASIONXK";
    public float Flicker { get; set; }
    public float FontSize { get; set; } = 120;

    public bool TrySetAnimated(string property, float value)
    {
        if (property != "Flicker") return false;
        Flicker = value;
        return true;
    }

    public override void Draw(ICanvas canvas)
    {
        // The whole part of Flicker picks the letter and wraps after eight: 9.7 gives index 1,
        // "A". Abs keeps a negative value from giving a negative index.
        var letter = Shown[(int)MathF.Abs(Flicker) % Shown.Length].ToString();
        var r = LocalRect;
        canvas.Text(letter, new RectF(r.X, r.Y + (r.Height - FontSize) / 2, r.Width, FontSize), FontSize, Effective(Color), TextAlign.Center, false, GameObject.WorldMatrix);
    }
}

/// <summary>The end panel's line: what the game has won, kept up to date while the panel shows.</summary>
public sealed class EndPanelSummary : Behaviour
{
    public TextElement? Text;
    /// <summary>
    /// No gain is negative, so the -1 makes the first frame write the text.
    /// </summary>
    private (int Amount, bool LastThrowLeft) _shown = (-1, false);

    public EndPanelSummary() => WantsFrame = true;

    protected override void OnFrame()
    {
        // The fields are reset on the way back to the menu: the panel keeps what it last said.
        if (Text is null || DiceRound.Leaving) return;
        var now = (Dont_Destroy.gain_total_StVal, Dont_Destroy.TourSTVAL == DiceWord.MultiplierThrow);
        if (now == _shown) return;
        _shown = now;
        // A gain takes precedence over the offer of a last throw: with 20 won and the multiplier
        // throw still to come, the win is shown.
        Text.Value = now.Item1 > 0
            ? DS_Langue.Pick($"Vous gagnez {Money.Euros(now.Item1, "fr")} !", $"You win {Money.Euros(now.Item1, "en")}!")
            : now.Item2
                ? DS_Langue.Pick("Pas de lettre cette fois… un dernier lancer ?", "No letter this time… one last throw?")
                : DS_Langue.Pick("Pas de gain cette fois…", "No win this time…");
    }
}

/// <summary>The dice button's label: the eighth throw is the multiplier die's.</summary>
public sealed class DiceButtonLabel : Behaviour
{
    public TextElement? Text;
    public string Letters = "", Multiplier = "";

    public DiceButtonLabel() => WantsFrame = true;

    /// <summary>
    /// Sets the label on activation rather than leaving the old one until the next frame.
    /// </summary>
    protected override void OnActivated() => OnFrame();

    protected override void OnFrame()
    {
        if (Text is null) return;
        var label = Dont_Destroy.TourSTVAL >= DiceWord.MultiplierThrow ? Multiplier : Letters;
        if (Text.Value != label) Text.Value = label;
    }
}
