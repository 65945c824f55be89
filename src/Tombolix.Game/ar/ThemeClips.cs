/*
 * Draws five animated greeting cards, each as one function of a clip time in seconds. For turns a
 * theme code into a ThemeClip, and its Draw runs the stored lambda, which paints the whole card
 * again for the time it is given. Nothing is kept between frames, so a clip can start, stop or
 * jump to any moment; Wrap, Pop and Sway turn the time into looping, entering and swinging values.
 * Positions are fractions of the frame with y growing downwards, and later shapes cover earlier
 * ones, so the order of the calls is part of the picture. Colours go through the caller's tint
 * before they reach ClipArt.
 */
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Session;

namespace Tombolix.Game.Ar;

/// <summary>A theme's animated clip, drawn by the program at a clip time: no recorded video is needed. Each is a
/// little greeting card printed over the ticket; <see cref="Still"/> is the moment shown with reduced motion.</summary>
public sealed record ThemeClip(string Name, float Seconds, Action<ICanvas, PlaneFrame, float, Func<Color4, Color4>> Drawing, float Still = 3)
{
    /// <summary>
    /// The time is passed on as it is: it is neither clamped nor wrapped to Seconds here, so a
    /// caller that wants a loop must bring t back itself.
    /// </summary>
    public void Draw(ICanvas canvas, PlaneFrame frame, float t, Func<Color4, Color4> tint) => Drawing(canvas, frame, t, tint);
}

/// <summary>The clip of each theme.</summary>
public static class ThemeClips
{
    /// <summary>
    /// The match is exact and case-sensitive. Null, "noel" or an unknown code falls through to
    /// Stval, so a clip is returned for any input.
    /// </summary>
    public static ThemeClip For(string? theme) => theme switch
    {
        "NOEL" => Noel,
        "ANNI" => Anni,
        "VACA" => Vaca,
        "HALLO" => Hallo,
        _ => Stval,
    };

    /// <summary>
    /// Keeps the fractional part, counting up from the integer below, so negative values wrap too:
    /// 1.149 gives 0.149 and -0.02 gives 0.98.
    /// </summary>
    private static float Wrap(float x) => x - MathF.Floor(x);

    /// <summary>How far the card's subject has come in as the clip starts: from 85 % with a little spring, whole after 0.7 s.</summary>
    private static float Pop(float t) => t >= 0.7f ? 1 : 0.85f + 0.15f * (1 + 2.70158f * MathF.Pow(t / 0.7f - 1, 3) + 1.70158f * MathF.Pow(t / 0.7f - 1, 2));

    /// <summary>A value going back and forth between -1 and 1, <paramref name="perSecond"/> times a second.</summary>
    private static float Sway(float t, float perSecond, float phase = 0) => MathF.Sin((t * perSecond + phase) * 2 * MathF.PI);

    private static Vector2 V(float x, float y) => new(x, y);

    // ---------- Christmas: a snowy night, a decorated tree with its presents, a snowman and the greeting ----------

    public static readonly ThemeClip Noel = new("Noel", 8, (c, f, t, tint) =>
    {
        // A horizontal length meant as a fraction of the height is divided by the aspect, or
        // shapes would stretch with the frame. At an aspect of 1.6, 0.03 / a is 0.01875 of the
        // width, as long on screen as 0.03 of the height.
        var a = f.Aspect;
        // The backdrop has to come first, as it would cover whatever was painted before it.
        ClipArt.Gradient(c, f, tint(Color4.Hex("#0b1d4a")), tint(Color4.Hex("#1d4a7a")));
        // Stars of the sky, twinkling in turn.
        for (var i = 0; i < 12; i++)
        {
            // Runs from 0.1 to 1, so a star dims without vanishing; the same value sets its
            // opacity and its size.
            var glow = 0.55f + 0.45f * Sway(t, 0.5f, i * 0.37f);
            // Multiplying the index by a fraction and wrapping it scatters the stars with no
            // random numbers, so they stay put from frame to frame. For i = 3, 1.149 wraps to
            // 0.149 and x is 0.06 + 0.149 * 0.88 = 0.191.
            ClipArt.Star(c, f, V(0.06f + Wrap(i * 0.383f) * 0.88f, 0.06f + Wrap(i * 0.617f) * 0.3f), 0.014f + 0.006f * glow, tint(new Color4(1, 0.95f, 0.7f, glow)));
        }
        ClipArt.Circle(c, f, V(0.86f, 0.17f), 0.085f, tint(Color4.Hex("#fff6d5")));
        // A second disc, up and to the right, bites into the first and leaves a crescent at its
        // lower left. Its colour imitates the sky behind, so it has to follow any change to the
        // gradient.
        ClipArt.Circle(c, f, V(0.875f, 0.15f), 0.07f, tint(Color4.Hex("#25507f")));
        // Snowy hills.
        ClipArt.Ellipse(c, f, V(0.2f, 0.98f), 0.5f, 0.2f, tint(Color4.Hex("#dfe9f7")));
        ClipArt.Ellipse(c, f, V(0.8f, 1.0f), 0.5f, 0.22f, tint(Color4.Hex("#eef4ff")));
        // The flat snow hides the lower part of both hills and closes the bottom of the card.
        ClipArt.Rect(c, f, 0, 0.9f, 1, 1, tint(Color4.Hex("#f4f8ff")));

        // The tree: trunk, four tiers lit on their left, a garland, baubles lighting in turn and the star.
        var s = Pop(t);
        // Heights are multiplied by the entry scale and subtracted from the ground, so the tree
        // grows from its foot instead of swelling around its middle.
        var (tx, ground) = (0.27f, 0.88f);
        ClipArt.Rect(c, f, tx - 0.03f / a, ground - 0.09f * s, tx + 0.03f / a, ground, tint(Color4.Hex("#6d4c41")));
        for (var k = 0; k < 4; k++)
        {
            // Half the tier's width: 0.3 for the lowest and 0.135 for the fourth, before the scale
            // and the aspect.
            var w = (0.3f - k * 0.055f) * s / a;
            // Tiers start 0.15 apart but are 0.24 tall, so each overlaps the one below by 0.09. At
            // full scale the bottoms are at 0.81, 0.66, 0.51 and 0.36; drawing upwards lets each
            // tier cover the tip beneath it.
            var bottom = ground - (0.07f + k * 0.15f) * s;
            var top = bottom - 0.24f * s;
            ClipArt.Polygon(c, f, tint(Color4.Hex("#145a32")), V(tx, top), V(tx + w, bottom), V(tx - w, bottom));
            ClipArt.Polygon(c, f, tint(Color4.Hex("#1e8449")), V(tx, top), V(tx, bottom), V(tx - w, bottom));
            // The garland across the tier, its beads gleaming as they go round.
            for (var b = 0; b < 6; b++)
            {
                // The half step centres the six beads in equal shares of the garland: u runs from
                // 0.083 to 0.917, never reaching the ends.
                var u = (b + 0.5f) / 6;
                var gx = tx - w * 0.8f + u * w * 1.6f;
                // The garland climbs to the right, as a larger u takes more off y.
                var gy = bottom - 0.03f * s - u * 0.06f * s;
                var gleam = 0.6f + 0.4f * Sway(t, 0.7f, b * 0.15f + k * 0.3f);
                ClipArt.Circle(c, f, V(gx, gy), 0.009f * s, tint(Color4.Lerp(Color4.Hex("#b8860b"), Color4.Hex("#ffe27a"), gleam)));
            }
        }
        string[] baubles = ["#e74c3c", "#f1c40f", "#3498db", "#e74c3c", "#9b59b6", "#f1c40f", "#3498db", "#e67e22"];
        for (var b = 0; b < baubles.Length; b++)
        {
            // The first four baubles go down the left side and the last four down the right, one
            // per tier. Bauble 5 is on tier 1, right: 0.155 * 0.7 = 0.1085 / a from the trunk, at
            // y = 0.88 - 0.25 = 0.63.
            var tier = b % 4;
            var side = b / 4 == 0 ? -1 : 1;
            var bx = tx + side * (0.2f - tier * 0.045f) * s / a * 0.7f;
            var by = ground - (0.1f + tier * 0.15f) * s;
            // Each bauble is bright for one second in two, and its neighbour in the list is a
            // quarter of a second apart. The cast matters: in integers b / 8 would be 0 for them
            // all and they would blink together.
            var lit = Wrap(t / 2 + b / (float)baubles.Length) < 0.5f;
            ClipArt.Circle(c, f, V(bx, by), 0.022f * s, tint(Color4.Hex(baubles[b])));
            ClipArt.Circle(c, f, V(bx - 0.007f / a, by - 0.007f), 0.007f * s, tint(new Color4(1, 1, 1, lit ? 0.9f : 0.45f)));
        }
        // The tip of the fourth tier, worked out again from the loop's numbers: 0.88 - 0.76 = 0.12
        // at full scale. A change to the tiers' spacing or height must be made here too, or the
        // star leaves the tree.
        var starY = ground - (0.07f + 3 * 0.15f + 0.24f) * s;
        // The darker star shows as a rim around the next one. Both need the same angle, and the
        // inner one reaches at most 0.051, short of this 0.06.
        ClipArt.Star(c, f, V(tx, starY), 0.06f * s, tint(Color4.Hex("#b8860b")), t * 0.4f);
        ClipArt.Star(c, f, V(tx, starY), (0.045f + 0.006f * Sway(t, 0.6f)) * s, tint(Color4.Hex("#ffd23f")), t * 0.4f);
        // Presents at its foot, with their ribbons.
        foreach (var (px, pw, ph, box, ribbon) in new[] { (0.16f, 0.09f, 0.08f, "#c0392b", "#f1c40f"), (0.38f, 0.1f, 0.1f, "#2e86c1", "#ecf0f1"), (0.29f, 0.07f, 0.06f, "#8e44ad", "#f1c40f") })
        {
            // Only the height follows the entry scale, so the boxes rise from the ground at their
            // full width.
            var (x0, x1, y0) = (px - pw / 2 / a, px + pw / 2 / a, ground - ph * s);
            ClipArt.Rect(c, f, x0, y0, x1, ground + 0.01f, tint(Color4.Hex(box)));
            ClipArt.Rect(c, f, px - 0.008f / a, y0, px + 0.008f / a, ground + 0.01f, tint(Color4.Hex(ribbon)));
            // The cross ribbon sits 35 % down from the lid, measured on the scaled height so that
            // it rises with the box.
            ClipArt.Rect(c, f, x0, y0 + ph * s * 0.35f, x1, y0 + ph * s * 0.35f + 0.014f, tint(Color4.Hex(ribbon)));
            ClipArt.Ellipse(c, f, V(px - 0.012f / a, y0 - 0.008f), 0.014f / a, 0.01f, tint(Color4.Hex(ribbon)));
            ClipArt.Ellipse(c, f, V(px + 0.012f / a, y0 - 0.008f), 0.014f / a, 0.01f, tint(Color4.Hex(ribbon)));
        }

        // The snowman, waving.
        var (mx, my) = (0.8f, 0.82f);
        // The lowest ball ignores the lean, the middle one takes it once and the head one and a
        // half times, so the snowman bends from its base. Whatever sits on the head must use the
        // same 1.5, or it slides off.
        var lean = 0.01f * Sway(t, 0.4f);
        ClipArt.Circle(c, f, V(mx, my), 0.085f, tint(Color4.Hex("#c9d6e8")));
        // The white disc is smaller and shifted up and left, which leaves the bluish one showing
        // as a shadow at the lower right.
        ClipArt.Circle(c, f, V(mx - 0.01f / a, my - 0.01f), 0.078f, tint(Color4.White));
        ClipArt.Circle(c, f, V(mx + lean, my - 0.13f), 0.058f, tint(Color4.White));
        ClipArt.Circle(c, f, V(mx + lean * 1.5f, my - 0.22f), 0.045f, tint(Color4.White));
        ClipArt.Rect(c, f, mx + lean * 1.5f - 0.05f / a, my - 0.26f, mx + lean * 1.5f + 0.05f / a, my - 0.25f, tint(Color4.Hex("#222222")));
        ClipArt.Rect(c, f, mx + lean * 1.5f - 0.032f / a, my - 0.33f, mx + lean * 1.5f + 0.032f / a, my - 0.255f, tint(Color4.Hex("#222222")));
        // The red band goes over the crown, so it must be drawn after it.
        ClipArt.Rect(c, f, mx + lean * 1.5f - 0.032f / a, my - 0.275f, mx + lean * 1.5f + 0.032f / a, my - 0.26f, tint(Color4.Hex("#c0392b")));
        ClipArt.Circle(c, f, V(mx + lean * 1.5f - 0.016f / a, my - 0.23f), 0.007f, tint(Color4.Hex("#222222")));
        ClipArt.Circle(c, f, V(mx + lean * 1.5f + 0.016f / a, my - 0.23f), 0.007f, tint(Color4.Hex("#222222")));
        ClipArt.Polygon(c, f, tint(Color4.Hex("#e67e22")), V(mx + lean * 1.5f, my - 0.22f), V(mx + lean * 1.5f + 0.05f / a, my - 0.212f), V(mx + lean * 1.5f, my - 0.205f));
        ClipArt.Rect(c, f, mx - 0.05f / a + lean, my - 0.175f, mx + 0.05f / a + lean, my - 0.16f, tint(Color4.Hex("#c0392b")));
        for (var b = 0; b < 3; b++) ClipArt.Circle(c, f, V(mx + lean, my - 0.14f + b * 0.03f), 0.006f, tint(Color4.Hex("#222222")));
        ClipArt.Line(c, f, V(mx - 0.05f / a, my - 0.13f), V(mx - 0.13f / a, my - 0.17f), 0.008f, tint(Color4.Hex("#5d4037")));
        // Only the right hand moves, between 0.25 and 0.15 above the centre of the lowest ball;
        // the shoulder end stays where it is.
        var wave = 0.05f * Sway(t, 0.8f);
        ClipArt.Line(c, f, V(mx + 0.05f / a, my - 0.13f), V(mx + 0.12f / a, my - 0.2f + wave), 0.008f, tint(Color4.Hex("#5d4037")));

        // Painted after the scene but before the snow, so flakes pass in front of the words. Pick
        // takes the French text first, then the English.
        ClipArt.Greeting(c, f, DS_Langue.Pick("Joyeux Noël !", "Merry Christmas!"), 0.62f, 0.3f, 0.13f, 0.6f, tint(Color4.Hex("#ffd23f")), tint(Color4.Hex("#0b1d4a")));
        // Snow falling over everything.
        for (var i = 0; i < 30; i++)
            ClipArt.Circle(c, f, V(Wrap(i * 0.137f + 0.02f * Sway(t, 0.3f, i * 0.1f)), Wrap(i * 0.291f + t / 8)), 0.007f + i % 3 * 0.004f, tint(new Color4(1, 1, 1, 0.9f)));
        // Drawn last, so the falling flakes pass under the frame.
        ClipArt.Border(c, f, 0.03f, 0.012f, tint(Color4.Hex("#ffd23f").WithAlpha(0.85f)));
    });

    // ---------- Birthday: bunting, a cake with its candles, balloons and confetti ----------

    public static readonly ThemeClip Anni = new("Anni", 8, (c, f, t, tint) =>
    {
        var a = f.Aspect;
        ClipArt.Gradient(c, f, tint(Color4.Hex("#ffb3d1")), tint(Color4.Hex("#8e3fa0")));
        string[] colours = ["#ffd23f", "#3ec6e0", "#8fd14f", "#b388ff", "#ff4f79", "#ff8c42"];
        // Bunting across the top, swinging a little.
        for (var k = 0; k < 11; k++)
        {
            // Flags are 0.07 wide every 0.084, leaving a gap of 0.014; the eleventh ends at 0.95.
            var x0 = 0.04f + k * 0.084f;
            // Half a sine wave over the row: the middle flag (k = 5) hangs the full 0.03 lower,
            // the first and last only about 0.004.
            var sag = 0.03f * MathF.Sin(MathF.PI * (k + 0.5f) / 11);
            // Added to the flag's tip alone, so its top edge stays still.
            var swing = 0.008f * Sway(t, 0.5f, k * 0.1f);
            ClipArt.Polygon(c, f, tint(Color4.Hex(colours[k % colours.Length])), V(x0, 0.05f + sag), V(x0 + 0.07f, 0.05f + sag), V(x0 + 0.035f + swing, 0.15f + sag));
        }
        ClipArt.Line(c, f, V(0.03f, 0.05f), V(0.97f, 0.05f), 0.006f, tint(Color4.Hex("#ffffff")));

        // Balloons on both sides, bobbing on their strings.
        for (var i = 0; i < 4; i++)
        {
            // Two balloons on each side, at x = 0.08, 0.17, 0.74 and 0.83, which leaves the middle
            // free for the cake.
            var left = i < 2;
            var bx = left ? 0.08f + i * 0.09f : 0.74f + (i - 2) * 0.09f;
            var by = 0.36f + (i % 2) * 0.1f + 0.025f * Sway(t, 0.35f, i * 0.27f);
            // Takes the odd entries 1, 3, 5 and then 7 % 6 = 1, so the first and last balloons
            // share a colour.
            var colour = Color4.Hex(colours[(i * 2 + 1) % colours.Length]);
            // The string's lower end sways a quarter turn ahead of the balloon, so it is furthest
            // out as the balloon passes mid-height. It is drawn first, so that the balloon covers
            // its top.
            ClipArt.Line(c, f, V(bx, by + 0.1f), V(bx + 0.02f * Sway(t, 0.35f, i * 0.27f + 0.25f), 0.9f), 0.004f, tint(new Color4(1, 1, 1, 0.8f)));
            ClipArt.Ellipse(c, f, V(bx, by), 0.075f / a, 0.095f, tint(Color4.Lerp(colour, Color4.Black, 0.2f)));
            ClipArt.Ellipse(c, f, V(bx - 0.006f / a, by - 0.006f), 0.068f / a, 0.088f, tint(colour));
            ClipArt.Ellipse(c, f, V(bx - 0.028f / a, by - 0.04f), 0.014f / a, 0.024f, tint(new Color4(1, 1, 1, 0.7f)));
            ClipArt.Polygon(c, f, tint(colour), V(bx, by + 0.09f), V(bx + 0.014f / a, by + 0.11f), V(bx - 0.014f / a, by + 0.11f));
        }

        // The cake: a plate, two tiers with their icing, cherries and five flickering candles.
        var s = Pop(t);
        // The underscore is there because base is a C# keyword. The tiers' heights are taken up
        // from this line, so the cake rises from its plate.
        var (cx, base_) = (0.5f, 0.9f);
        ClipArt.Ellipse(c, f, V(cx, base_), 0.24f / a * s, 0.03f, tint(Color4.Hex("#ecf0f1")));
        var w1 = 0.2f / a * s;
        var w2 = 0.14f / a * s;
        // At full scale the lower tier's top is at 0.73 and the upper one's at 0.60. The upper
        // tier stands on top1, so changing the lower height moves everything above it.
        var top1 = base_ - 0.17f * s;
        var top2 = top1 - 0.13f * s;
        ClipArt.Rect(c, f, cx - w1, top1, cx + w1, base_, tint(Color4.Hex("#f6c6a0")));
        ClipArt.Rect(c, f, cx - w1, top1 + 0.08f * s, cx + w1, top1 + 0.1f * s, tint(Color4.Hex("#ff4f79")));
        ClipArt.Rect(c, f, cx - w2, top2, cx + w2, top1, tint(Color4.Hex("#fff1e6")));
        ClipArt.Rect(c, f, cx - w2, top2 + 0.06f * s, cx + w2, top2 + 0.075f * s, tint(Color4.Hex("#3ec6e0")));
        // Icing dripping over each tier's edge.
        for (var k = 0; k < 9; k++)
        {
            // Nine drops, each centred in a ninth of the tier's width, the first at cx - w1 * 8 /
            // 9.
            ClipArt.Circle(c, f, V(cx - w1 + (k + 0.5f) * 2 * w1 / 9, top1 + 0.012f), 0.022f * s, tint(Color4.Hex("#ff8fb8")));
            // The narrower tier has only seven drops, so the shared loop leaves it out for the
            // last two turns.
            if (k < 7) ClipArt.Circle(c, f, V(cx - w2 + (k + 0.5f) * 2 * w2 / 7, top2 + 0.01f), 0.018f * s, tint(Color4.White));
        }
        // These strips join the separate drops into one layer of icing, in the same colours.
        ClipArt.Rect(c, f, cx - w1, top1 - 0.005f, cx + w1, top1 + 0.012f, tint(Color4.Hex("#ff8fb8")));
        ClipArt.Rect(c, f, cx - w2, top2 - 0.005f, cx + w2, top2 + 0.01f, tint(Color4.White));
        for (var k = 0; k < 5; k++)
        {
            // Five candles spread evenly from -0.8 to +0.8 of the tier's half width, the third in
            // the centre.
            var x = cx - w2 * 0.8f + k * w2 * 0.4f;
            ClipArt.Rect(c, f, x - 0.008f / a, top2 - 0.08f * s, x + 0.008f / a, top2, tint(Color4.Hex(k % 2 == 0 ? "#3ec6e0" : "#ffd23f")));
            // Scales only the flame's height, from 0.82 to 1.18, about three times a second; the
            // phase keeps the candles out of step.
            var flicker = 1 + 0.18f * Sway(t, 3.1f, k * 0.23f);
            ClipArt.Ellipse(c, f, V(x, top2 - 0.1f * s), 0.013f / a, 0.026f * flicker, tint(Color4.Hex("#ff8c00")));
            ClipArt.Ellipse(c, f, V(x, top2 - 0.095f * s), 0.007f / a, 0.014f * flicker, tint(Color4.Hex("#fff3b0")));
            // Candles 1 and 3 also give the x of the two cherries, which lie on the lower tier's
            // top, in front of the upper one.
            if (k % 2 == 1) ClipArt.Circle(c, f, V(x, top1 - 0.01f), 0.016f * s, tint(Color4.Hex("#c0392b")));
        }

        ClipArt.Greeting(c, f, DS_Langue.Pick("Joyeux anniversaire !", "Happy birthday!"), 0.5f, 0.27f, 0.13f, 0.62f, tint(Color4.Hex("#fff6a8")), tint(Color4.Hex("#5a1a6e")));
        // Confetti falling and turning.
        for (var i = 0; i < 26; i++)
        {
            var x = Wrap(i * 0.173f + 0.015f * Sway(t, 0.4f, i * 0.21f));
            // A piece falls the whole height in seven seconds and starts again at the top; the
            // index spreads the starting heights.
            var y = Wrap(i * 0.347f + t / 7);
            // Turns two radians a second, and starting i radians on keeps the pieces from turning
            // as one.
            ClipArt.Turned(c, f, V(x, y), 0.022f, 0.012f, t * 2 + i, tint(Color4.Hex(colours[i % colours.Length])));
        }
        ClipArt.Border(c, f, 0.03f, 0.012f, tint(Color4.White.WithAlpha(0.85f)));
    });

    // ---------- Holidays: the sun, the sea and a sailing boat, a beach with its parasol ----------

    public static readonly ThemeClip Vaca = new("Vaca", 8, (c, f, t, tint) =>
    {
        var a = f.Aspect;
        ClipArt.Gradient(c, f, tint(Color4.Hex("#2fa8d8")), tint(Color4.Hex("#bdefff")));
        // The sun and its turning rays.
        var sun = V(0.84f, 0.2f);
        for (var k = 0; k < 12; k++)
        {
            // Rays 30 degrees apart, turning a quarter of a radian a second: two radians, about
            // 115 degrees, in the clip's eight seconds.
            var ang = t * 0.25f + k * MathF.PI / 6;
            var (sin, cos) = MathF.SinCos(ang);
            // Rays run from 0.1 to 0.16, clear of the disc's 0.085; dividing only x by the aspect
            // keeps the ring round.
            ClipArt.Line(c, f, sun + new Vector2(cos * 0.1f / a, sin * 0.1f), sun + new Vector2(cos * 0.16f / a, sin * 0.16f), 0.014f, tint(Color4.Hex("#ffe066")));
        }
        ClipArt.Circle(c, f, sun, 0.085f, tint(Color4.Hex("#ffb703")));
        ClipArt.Circle(c, f, sun - new Vector2(0.01f / a, 0.01f), 0.07f, tint(Color4.Hex("#ffd23f")));
        // Clouds drifting.
        for (var i = 0; i < 3; i++)
        {
            // A cloud needs 40 seconds to cross from 0.1 to 0.65, then jumps back. Within the
            // clip's eight seconds the third goes from 0.62 to 0.82 of its way, so no jump is
            // seen.
            var x = 0.1f + Wrap(t / 40 + i * 0.31f) * 0.55f;
            var y = 0.12f + i * 0.07f;
            foreach (var (dx, dy, r) in new[] { (0f, 0f, 0.04f), (0.04f, -0.015f, 0.05f), (0.085f, 0f, 0.038f) })
                ClipArt.Circle(c, f, V(x + dx / a * 1.3f, y + dy), r, tint(new Color4(1, 1, 1, 0.92f)));
        }
        // Gulls.
        for (var i = 0; i < 3; i++)
        {
            var gx = 0.38f + i * 0.09f + 0.02f * Sway(t, 0.2f, i * 0.3f);
            var gy = 0.34f + 0.03f * i + 0.01f * Sway(t, 0.5f, i * 0.2f);
            // Lifts both wing tips together while the body point stays put, so the two lines fold
            // like a V.
            var flap = 0.015f * Sway(t, 1.4f, i * 0.3f);
            ClipArt.Line(c, f, V(gx - 0.03f / a, gy - 0.015f - flap), V(gx, gy), 0.006f, tint(Color4.Hex("#34495e")));
            ClipArt.Line(c, f, V(gx, gy), V(gx + 0.03f / a, gy - 0.015f - flap), 0.006f, tint(Color4.Hex("#34495e")));
        }
        // The sea in three bands of waves.
        const int n = 16;
        string[] seas = ["#0096c7", "#0077b6", "#005f8f"];
        for (var band = 0; band < 3; band++)
            for (var i = 0; i < n; i++)
            {
                // The cast keeps the division in floats; in integers the strips' edges would
                // nearly all fall at 0.
                float X(int k) => k / (float)n;
                // Height of the crest at a strip's edge. Neighbouring strips ask for the same k
                // and so meet without a step. Bands start at 0.52, 0.59 and 0.66, each moving
                // faster and covering the foot of the one before.
                float Y(int k) => 0.52f + band * 0.07f + 0.015f * MathF.Sin(X(k) * 14 + t * (1.6f + band * 0.4f) + band);
                ClipArt.Polygon(c, f, tint(Color4.Hex(seas[band])), V(X(i), Y(i)), V(X(i + 1), Y(i + 1)), V(X(i + 1), 1), V(X(i), 1));
            }
        for (var i = 0; i < 8; i++)
            ClipArt.Rect(c, f, Wrap(i * 0.29f + t / 30) * 0.9f, 0.6f + (i % 3) * 0.06f, Wrap(i * 0.29f + t / 30) * 0.9f + 0.05f, 0.605f + (i % 3) * 0.06f, tint(new Color4(1, 1, 1, 0.6f)));
        // The boat sailing across, rocking on the waves.
        var s = Pop(t);
        // Sails from 0.2 to 0.65 in sixteen seconds, so it is at 0.425 after the clip's eight.
        var bx = 0.2f + Wrap(t / 16) * 0.45f;
        // Uses the first band's own speed and wavelength (1.6 and 14), so the boat lifts with that
        // wave. Change one and the other must follow.
        var by = 0.56f + 0.012f * MathF.Sin(t * 1.6f + bx * 14);
        ClipArt.Polygon(c, f, tint(Color4.Hex("#8b5a2b")), V(bx - 0.09f / a * s, by), V(bx + 0.1f / a * s, by), V(bx + 0.07f / a * s, by + 0.05f * s), V(bx - 0.06f / a * s, by + 0.05f * s));
        ClipArt.Rect(c, f, bx - 0.004f / a, by - 0.24f * s, bx + 0.004f / a, by, tint(Color4.Hex("#5d4037")));
        ClipArt.Polygon(c, f, tint(Color4.White), V(bx + 0.008f / a, by - 0.23f * s), V(bx + 0.11f / a * s, by - 0.03f), V(bx + 0.008f / a, by - 0.03f));
        ClipArt.Polygon(c, f, tint(Color4.Hex("#e63946")), V(bx - 0.008f / a, by - 0.18f * s), V(bx - 0.008f / a, by - 0.03f), V(bx - 0.08f / a * s, by - 0.03f));
        ClipArt.Polygon(c, f, tint(Color4.Hex("#e63946")), V(bx + 0.004f / a, by - 0.24f * s), V(bx + 0.05f / a, by - 0.225f * s), V(bx + 0.004f / a, by - 0.21f * s));
        // The beach, its parasol, a towel and a ball.
        ClipArt.Ellipse(c, f, V(0.75f, 1.02f), 0.45f, 0.18f, tint(Color4.Hex("#f4d58d")));
        ClipArt.Rect(c, f, 0, 0.92f, 1, 1, tint(Color4.Hex("#f4d58d")));
        var (px, py) = (0.74f, 0.72f);
        ClipArt.Line(c, f, V(px, py), V(px + 0.02f / a, 0.95f), 0.012f, tint(Color4.Hex("#6d4c41")));
        // Six slices of 30 degrees make half a disc in alternating colours.
        for (var k = 0; k < 6; k++)
            ClipArt.Slice(c, f, V(px, py + 0.02f), 0.14f * s, MathF.PI + k * MathF.PI / 6, MathF.PI + (k + 1) * MathF.PI / 6, tint(Color4.Hex(k % 2 == 0 ? "#e63946" : "#ffffff")));
        ClipArt.Turned(c, f, V(0.6f, 0.93f), 0.16f, 0.045f, -0.08f, tint(Color4.Hex("#2a9d8f")));
        // Same centre, length and angle as the towel but narrower, so it reads as a stripe along
        // it.
        ClipArt.Turned(c, f, V(0.6f, 0.93f), 0.16f, 0.012f, -0.08f, tint(Color4.Hex("#e9c46a")));
        // The absolute value makes each swing a rise: the ball leaves 0.86, goes up by 0.03 at
        // most and lands sharply, 1.2 times a second.
        var ball = V(0.9f, 0.86f - 0.03f * MathF.Abs(Sway(t, 0.6f)));
        for (var k = 0; k < 4; k++)
            ClipArt.Slice(c, f, ball, 0.04f, k * MathF.PI / 2 + t, (k + 1) * MathF.PI / 2 + t, tint(Color4.Hex(k % 2 == 0 ? "#ffd23f" : "#3a86ff")));
        ClipArt.Greeting(c, f, DS_Langue.Pick("Bonnes vacances !", "Happy holidays!"), 0.4f, 0.16f, 0.13f, 0.6f, tint(Color4.White), tint(Color4.Hex("#023e8a")));
        ClipArt.Border(c, f, 0.03f, 0.012f, tint(Color4.White.WithAlpha(0.85f)));
    });

    // ---------- Halloween: the moon over a haunted house, a lantern, bats and a ghost ----------

    public static readonly ThemeClip Hallo = new("Hallo", 8, (c, f, t, tint) =>
    {
        var a = f.Aspect;
        ClipArt.Gradient(c, f, tint(Color4.Hex("#3a2266")), tint(Color4.Hex("#120a22")));
        for (var i = 0; i < 10; i++)
            ClipArt.Circle(c, f, V(0.05f + Wrap(i * 0.41f) * 0.9f, 0.05f + Wrap(i * 0.73f) * 0.35f), 0.006f, tint(new Color4(1, 1, 0.85f, 0.5f + 0.4f * Sway(t, 0.4f, i * 0.3f))));
        // The moon and its craters, a cloud passing over it.
        var moon = V(0.78f, 0.26f);
        // The pale halo goes under the moon, so only its outer ring shows.
        ClipArt.Circle(c, f, moon, 0.16f, tint(Color4.Hex("#fff3b0").WithAlpha(0.25f)));
        ClipArt.Circle(c, f, moon, 0.13f, tint(Color4.Hex("#fff3b0")));
        foreach (var (dx, dy, r) in new[] { (-0.03f, -0.03f, 0.025f), (0.04f, 0.02f, 0.02f), (-0.01f, 0.05f, 0.015f) })
            ClipArt.Circle(c, f, moon + new Vector2(dx / a, dy), r, tint(Color4.Hex("#e8d98a")));
        // Goes from 0.6 to 1 in sixteen seconds and reaches the moon's centre, 0.78, after 7.2
        // seconds.
        var cloud = 0.6f + Wrap(t / 16) * 0.4f;
        foreach (var (dx, r) in new[] { (0f, 0.03f), (0.035f, 0.04f), (0.075f, 0.028f) })
            ClipArt.Circle(c, f, V(cloud + dx / a, 0.33f), r, tint(new Color4(0.45f, 0.4f, 0.6f, 0.8f)));
        // The hill and the haunted house with its flickering windows.
        ClipArt.Ellipse(c, f, V(0.22f, 1.05f), 0.4f, 0.3f, tint(Color4.Hex("#1b0f2e")));
        // Tinted once and used again for the walls, roofs and window bars, so that they merge into
        // one silhouette.
        var dark = tint(Color4.Hex("#0d0716"));
        ClipArt.Rect(c, f, 0.08f, 0.45f, 0.3f, 0.8f, dark);
        ClipArt.Polygon(c, f, dark, V(0.06f, 0.46f), V(0.19f, 0.3f), V(0.32f, 0.46f));
        ClipArt.Rect(c, f, 0.24f, 0.3f, 0.29f, 0.46f, dark);
        ClipArt.Polygon(c, f, dark, V(0.235f, 0.31f), V(0.265f, 0.22f), V(0.295f, 0.31f));
        for (var k = 0; k < 4; k++)
        {
            // Remainder and integer division give column and row: k = 3 is the right window of the
            // lower row, at (0.23, 0.64).
            var (wx, wy) = (0.12f + (k % 2) * 0.11f, 0.52f + (k / 2) * 0.12f);
            // The lower left window goes from fully dark to fully lit almost once a second; the
            // others stay between 0.7 and 1.
            var light = k == 2 ? 0.5f + 0.5f * Sway(t, 0.9f) : 0.85f + 0.15f * Sway(t, 0.3f, k * 0.3f);
            ClipArt.Rect(c, f, wx, wy, wx + 0.05f, wy + 0.07f, tint(Color4.Lerp(Color4.Hex("#3a2266"), Color4.Hex("#ffd166"), light)));
            ClipArt.Rect(c, f, wx + 0.023f, wy, wx + 0.027f, wy + 0.07f, dark);
            ClipArt.Rect(c, f, wx, wy + 0.033f, wx + 0.05f, wy + 0.037f, dark);
        }
        // The jack-o'-lantern: a ribbed pumpkin whose face glows.
        var s = Pop(t);
        var (jx, jy) = (0.55f, 0.78f);
        ClipArt.Rect(c, f, jx - 0.012f / a, jy - 0.15f * s, jx + 0.012f / a, jy - 0.1f * s, tint(Color4.Hex("#2e7d32")));
        ClipArt.Ellipse(c, f, V(jx - 0.07f / a * s, jy), 0.09f / a * s, 0.11f * s, tint(Color4.Hex("#d35400")));
        ClipArt.Ellipse(c, f, V(jx + 0.07f / a * s, jy), 0.09f / a * s, 0.11f * s, tint(Color4.Hex("#d35400")));
        // The front lobe covers the inner edges of the two darker side ones, which is what makes
        // the ribs.
        ClipArt.Ellipse(c, f, V(jx, jy), 0.1f / a * s, 0.12f * s, tint(Color4.Hex("#ff8c00")));
        var glow = tint(Color4.Lerp(Color4.Hex("#ff9f1c"), Color4.Hex("#fff3b0"), 0.5f + 0.5f * Sway(t, 0.8f)));
        ClipArt.Polygon(c, f, glow, V(jx - 0.075f / a * s, jy - 0.02f * s), V(jx - 0.025f / a * s, jy - 0.02f * s), V(jx - 0.05f / a * s, jy - 0.065f * s));
        ClipArt.Polygon(c, f, glow, V(jx + 0.025f / a * s, jy - 0.02f * s), V(jx + 0.075f / a * s, jy - 0.02f * s), V(jx + 0.05f / a * s, jy - 0.065f * s));
        ClipArt.Polygon(c, f, glow, V(jx - 0.09f / a * s, jy + 0.025f * s), V(jx + 0.09f / a * s, jy + 0.025f * s), V(jx + 0.05f / a * s, jy + 0.07f * s), V(jx - 0.05f / a * s, jy + 0.07f * s));
        // The teeth are patches of the front lobe's orange laid over the mouth's top edge: they
        // must come after the mouth and keep the same colour as the lobe.
        ClipArt.Rect(c, f, jx - 0.035f / a * s, jy + 0.025f * s, jx - 0.015f / a * s, jy + 0.045f * s, tint(Color4.Hex("#ff8c00")));
        ClipArt.Rect(c, f, jx + 0.015f / a * s, jy + 0.025f * s, jx + 0.035f / a * s, jy + 0.045f * s, tint(Color4.Hex("#ff8c00")));
        // The ghost floating by the house.
        var (gx, gy) = (0.38f + 0.03f * Sway(t, 0.15f), 0.5f + 0.03f * Sway(t, 0.4f));
        ClipArt.Circle(c, f, V(gx, gy), 0.06f, tint(new Color4(0.96f, 0.96f, 1, 0.9f)));
        ClipArt.Rect(c, f, gx - 0.06f / a, gy, gx + 0.06f / a, gy + 0.09f, tint(new Color4(0.96f, 0.96f, 1, 0.9f)));
        for (var k = 0; k < 3; k++)
            ClipArt.Circle(c, f, V(gx - 0.04f / a + k * 0.04f / a, gy + 0.09f + 0.006f * Sway(t, 1.2f, k * 0.3f)), 0.02f, tint(new Color4(0.96f, 0.96f, 1, 0.9f)));
        ClipArt.Ellipse(c, f, V(gx - 0.02f / a, gy - 0.01f), 0.008f / a, 0.014f, tint(Color4.Hex("#1b0f2e")));
        ClipArt.Ellipse(c, f, V(gx + 0.02f / a, gy - 0.01f), 0.008f / a, 0.014f, tint(Color4.Hex("#1b0f2e")));
        ClipArt.Ellipse(c, f, V(gx, gy + 0.025f), 0.012f / a, 0.016f, tint(Color4.Hex("#1b0f2e")));
        // Bats flying loops over the sky.
        for (var i = 0; i < 4; i++)
        {
            // The four bats share one path, a quarter of it apart, and need about 12.6 seconds to
            // go round.
            var ang = t * 0.5f + i * MathF.PI / 2;
            var x = 0.62f + 0.16f * MathF.Cos(ang);
            // The doubled angle makes y swing twice for each swing of x, which gives a figure of
            // eight: (0.78, 0.42) at angle 0, then about (0.73, 0.50) at 45 degrees.
            var y = 0.42f + 0.08f * MathF.Sin(2 * ang);
            var flap = 0.03f * Sway(t, 2.2f, i * 0.25f);
            var batColour = tint(Color4.Hex("#050308"));
            ClipArt.Circle(c, f, V(x, y), 0.014f, batColour);
            ClipArt.Polygon(c, f, batColour, V(x, y), V(x - 0.05f / a, y - 0.025f - flap), V(x - 0.02f / a, y + 0.012f));
            ClipArt.Polygon(c, f, batColour, V(x, y), V(x + 0.05f / a, y - 0.025f - flap), V(x + 0.02f / a, y + 0.012f));
        }
        // A spider coming down on its thread.
        var drop = 0.12f + 0.06f * (0.5f + 0.5f * Sway(t, 0.2f));
        ClipArt.Line(c, f, V(0.93f, 0.03f), V(0.93f, drop), 0.003f, tint(new Color4(1, 1, 1, 0.6f)));
        ClipArt.Circle(c, f, V(0.93f, drop), 0.018f, tint(Color4.Hex("#050308")));
        for (var k = 0; k < 4; k++)
        {
            // Legs fan out from 0.02 above the body to 0.019 below it, starting at the end of the
            // thread, so they travel with it.
            ClipArt.Line(c, f, V(0.93f, drop), V(0.93f - 0.035f / a, drop - 0.02f + k * 0.013f), 0.003f, tint(Color4.Hex("#050308")));
            ClipArt.Line(c, f, V(0.93f, drop), V(0.93f + 0.035f / a, drop - 0.02f + k * 0.013f), 0.003f, tint(Color4.Hex("#050308")));
        }
        ClipArt.Greeting(c, f, DS_Langue.Pick("Joyeux Halloween !", "Happy Halloween!"), 0.5f, 0.14f, 0.13f, 0.6f, tint(Color4.Hex("#ff9f1c")), tint(Color4.Hex("#050308")));
        ClipArt.Border(c, f, 0.03f, 0.012f, tint(Color4.Hex("#ff8c00").WithAlpha(0.85f)));
    });

    // ---------- Valentine's: a beating heart pierced by Cupid's arrow, lace, rising hearts and sparkles ----------

    public static readonly ThemeClip Stval = new("Stval", 8, (c, f, t, tint) =>
    {
        var a = f.Aspect;
        ClipArt.Gradient(c, f, tint(Color4.Hex("#d81b60")), tint(Color4.Hex("#590d22")));
        // Lace along the edges.
        for (var k = 0; k < 24; k++)
        {
            var x = (k + 0.5f) / 24;
            // Centred on the card's very edge, so half of each disc lies outside and the rest
            // forms a scallop.
            ClipArt.Circle(c, f, V(x, 0.0f), 0.03f, tint(new Color4(1, 0.9f, 0.93f, 0.9f)));
            ClipArt.Circle(c, f, V(x, 1.0f), 0.03f, tint(new Color4(1, 0.9f, 0.93f, 0.9f)));
            ClipArt.Circle(c, f, V(x, 0.035f), 0.008f, tint(new Color4(1, 0.9f, 0.93f, 0.9f)));
            ClipArt.Circle(c, f, V(x, 0.965f), 0.008f, tint(new Color4(1, 0.9f, 0.93f, 0.9f)));
        }
        for (var k = 0; k < 14; k++)
        {
            var y = (k + 0.5f) / 14;
            ClipArt.Circle(c, f, V(0, y), 0.03f, tint(new Color4(1, 0.9f, 0.93f, 0.9f)));
            ClipArt.Circle(c, f, V(1, y), 0.03f, tint(new Color4(1, 0.9f, 0.93f, 0.9f)));
        }
        // A paper of small hearts.
        for (var k = 0; k < 40; k++)
            ClipArt.Heart(c, f, V(0.07f + (k % 8) * 0.123f + (k / 8 % 2) * 0.06f, 0.12f + (k / 8) * 0.19f), 0.018f, tint(new Color4(1, 1, 1, 0.22f)));
        // Hearts rising and swaying behind.
        for (var i = 0; i < 10; i++)
        {
            // Goes from 1.05 up to -0.05, beyond both edges, so the jump back is hardly seen. A
            // rise takes eight seconds, the clip's length, so heights match when it loops. For i =
            // 3 at t = 2, y is 1.05 - 0.55 * 1.1 = 0.445.
            var y = 1.05f - Wrap(t / 8 + i * 0.1f) * 1.1f;
            var x = 0.05f + i * 0.1f + 0.02f * Sway(t, 0.3f, i * 0.17f);
            ClipArt.Heart(c, f, V(x, y), 0.03f + (i % 3) * 0.012f, tint(Color4.Hex(i % 2 == 0 ? "#ffccd5" : "#ff8fa3").WithAlpha(0.8f)));
        }
        // The big heart beating, with a shine, and a smaller one beside it.
        var s = Pop(t);
        // Cutting off the negative half of the sine gives a swell of up to 8 %, then a rest, 0.9
        // times a second. Multiplying by the entry scale lets the heart beat while it is still
        // coming in.
        var beat = s * (1 + 0.08f * MathF.Max(0, MathF.Sin(t * 2 * MathF.PI * 0.9f)));
        var centre = V(0.5f, 0.58f);
        ClipArt.Heart(c, f, centre + new Vector2(0.14f / a, 0.05f), 0.14f * beat, tint(Color4.Hex("#ffb3c1")));
        ClipArt.Heart(c, f, centre, 0.24f * beat, tint(Color4.Hex("#a4133c")));
        // Slightly smaller than the dark heart beneath, which stays visible as an outline; both
        // use the same beat so that the rim keeps its proportion.
        ClipArt.Heart(c, f, centre - new Vector2(0.004f / a, 0.006f), 0.225f * beat, tint(Color4.Hex("#ff4d6d")));
        // The shine's offset follows the beat, so it stays on the same spot of the swelling heart.
        ClipArt.Ellipse(c, f, centre + new Vector2(-0.13f / a * beat, -0.1f * beat), 0.03f / a, 0.045f, tint(new Color4(1, 1, 1, 0.55f)));
        // Cupid's arrow through them.
        var tail = V(0.2f, 0.78f);
        var head = V(0.8f, 0.38f);
        ClipArt.Line(c, f, tail, head, 0.012f, tint(Color4.Hex("#ffd166")));
        // The arrowhead's corners are fixed offsets, not worked out from the shaft's direction, so
        // moving either end of the arrow means reshaping it by hand.
        ClipArt.Polygon(c, f, tint(Color4.Hex("#ffd166")), head + new Vector2(0.04f / a, -0.03f), head + new Vector2(-0.02f / a, -0.03f), head + new Vector2(0.01f / a, 0.03f));
        for (var k = 0; k < 3; k++)
        {
            // Each pair of feathers sits a little further up and right, towards the head.
            var at = tail + new Vector2(k * 0.02f / a, -k * 0.013f);
            ClipArt.Polygon(c, f, tint(Color4.White), at, at + new Vector2(-0.03f / a, -0.04f), at + new Vector2(0.01f / a, -0.02f));
            ClipArt.Polygon(c, f, tint(Color4.Hex("#ffe5ec")), at, at + new Vector2(0.03f / a, 0.03f), at + new Vector2(0.012f / a, -0.01f));
        }
        // Sparkles lighting in turn.
        for (var i = 0; i < 8; i++)
        {
            // Runs from 0 to 1; phases of an eighth spread the eight sparkles evenly over one
            // cycle.
            var on = 0.5f + 0.5f * Sway(t, 0.45f, i * 0.125f);
            // The index serves as a fixed angle, so the sparkles are turned differently but do not
            // spin.
            ClipArt.Star(c, f, V(0.1f + Wrap(i * 0.381f) * 0.8f, 0.3f + Wrap(i * 0.618f) * 0.6f), 0.012f + 0.014f * on, tint(new Color4(1, 1, 0.9f, 0.4f + 0.6f * on)), i);
        }
        // The last thing drawn: this card calls no Border, as the lace painted at the start
        // already edges it.
        ClipArt.Greeting(c, f, DS_Langue.Pick("Joyeuse Saint-Valentin !", "Happy Valentine's Day!"), 0.5f, 0.17f, 0.12f, 0.7f, tint(Color4.White), tint(Color4.Hex("#590d22")));
    });
}
