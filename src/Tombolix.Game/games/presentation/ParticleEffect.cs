/*
 * Draws animated decorations without storing any particle: a position, size and colour are worked
 * out afresh on each draw from the particle's index, the seed and the elapsed time.
 * ParticleEffect.Draw keeps the clock, packs canvas, matrix, area, fade, time and seed into a Ctx,
 * and passes it to the method for Kind. Hash supplies repeatable scatter and Hue the rainbow
 * colours. The only state that changes between draws is the pair of times that decides when the
 * effect starts over.
 */
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;

namespace Tombolix.Game.Games.Presentation;

/// <summary>
/// A value with no case of its own in ParticleEffect.Draw falls to the default branch and is drawn
/// as the storm.
/// </summary>
public enum ParticleKind { Fireworks, Ethereal, Plasma, Trail, Spirals, StageLight, Transports, Blue, Coins, Storm, Confetti }

/// <summary>
/// A procedural particle effect filling its <see cref="Renderable.Size"/>, drawn with canvas primitives.
/// Every particle is a pure function of the time since the effect was last shown, so the effect costs
/// nothing while hidden and plays the same way each time.
/// </summary>
public sealed class ParticleEffect : Renderable
{
    /// <summary>
    /// Starting both times at minus infinity makes the first gap infinite, so the first draw always
    /// sets the start.
    /// </summary>
    private double _start = double.NegativeInfinity;
    private double _lastDraw = double.NegativeInfinity;

    public ParticleKind Kind { get; set; }
    /// <summary>
    /// Read by Ethereal, Transports, Blue, Coins, Confetti and Storm; the other kinds have fixed
    /// numbers of particles.
    /// </summary>
    public int Count { get; set; } = 60;
    /// <summary>
    /// Used as a salt for Hash, together with the few numbers after it, so the same seed gives the
    /// same layout. Plasma, Trail and Spirals do not read it.
    /// </summary>
    public int Seed { get; set; } = 7;
    /// <summary>The titles a falling snow (<see cref="ParticleKind.Blue"/>) keeps clear of, if any.</summary>
    public CalmSpace? Calm { get; set; }

    /// <summary>
    /// Mixes the index and a salt into a repeatable number from 0 up to but not including 1: the
    /// low 24 bits are divided by 2 to the 24th. Different salts give one particle separate values
    /// for speed, phase or place. The multiplications are meant to wrap, hence unchecked.
    /// </summary>
    private static float Hash(int i, int salt)
    {
        unchecked
        {
            var h = (uint)(i * 374761393 + salt * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0x1000000;
        }
    }

    private static Color4 Hue(float h, float a)
    {
        // Wraps any hue into 0 to 1, negatives included, then scales it to six sectors: -0.25
        // becomes 0.75 and then 4.5. The 0.35 floor below keeps colours pale, so hue 0 gives (1,
        // 0.35, 0.35).
        h = (h % 1 + 1) % 1 * 6;
        var x = 1 - MathF.Abs(h % 2 - 1);
        var (r, g, b) = (int)h switch { 0 => (1f, x, 0f), 1 => (x, 1f, 0f), 2 => (0f, 1f, x), 3 => (0f, x, 1f), 4 => (x, 0f, 1f), _ => (1f, 0f, x) };
        return new Color4(0.35f + 0.65f * r, 0.35f + 0.65f * g, 0.35f + 0.65f * b, a);
    }

    public override void Draw(ICanvas canvas)
    {
        var now = World.Time;
        // More than a quarter of a second without a draw counts as having been hidden and restarts
        // the effect. Both times are updated before the alpha check, so an effect that is drawn
        // but fully faded keeps its place.
        if (now - _lastDraw > 0.25) _start = now;
        _lastDraw = now;
        // Reduced motion: the effect shows one moment of itself, still.
        var t = World.ReduceMotion ? (float)World.StillDecorTime : (float)(now - _start);
        var alpha = Color.A * GameObject.EffectiveOpacity;
        if (alpha <= 0.001f) return;
        var world = GameObject.WorldMatrix;
        var r = LocalRect;
        var ctx = new Ctx(canvas, world, r, alpha, t, Seed);
        // Called once per draw, ahead of the Clear tests that Blue makes for its flakes.
        Calm?.Look();
        switch (Kind)
        {
            case ParticleKind.Fireworks: Fireworks(ctx); break;
            case ParticleKind.Ethereal: Ethereal(ctx); break;
            case ParticleKind.Plasma: Plasma(ctx); break;
            case ParticleKind.Trail: Trail(ctx); break;
            case ParticleKind.Spirals: Spirals(ctx); break;
            case ParticleKind.StageLight: StageLight(ctx); break;
            case ParticleKind.Transports: Transports(ctx); break;
            case ParticleKind.Blue: Blue(ctx); break;
            case ParticleKind.Coins: Coins(ctx); break;
            case ParticleKind.Confetti: Confetti(ctx); break;
            default: Storm(ctx); break;
        }
    }

    /// <summary>
    /// Dot and Spark multiply by the overall fade A themselves. Code that calls C directly has to
    /// do so itself, or that shape would ignore the fade.
    /// </summary>
    private readonly record struct Ctx(ICanvas C, Matrix3x2 W, RectF R, float A, float T, int Seed)
    {
        public void Dot(Vector2 p, float size, Color4 col) =>
            C.FillShape(ShapeKind.Ellipse, new RectF(p.X - size / 2, p.Y - size / 2, size, size), col.WithAlpha(col.A * A), null, W);
        public void Spark(Vector2 p, float size, Color4 col, int points = 4) =>
            C.FillShape(ShapeKind.Star, new RectF(p.X - size / 2, p.Y - size / 2, size, size), col.WithAlpha(col.A * A), null, W, 0, points);
        /// <summary>
        /// Maps fractions of the area to local coordinates; values outside 0 to 1 are allowed and
        /// land beyond the edge.
        /// </summary>
        public Vector2 At(float u, float v) => new(R.X + u * R.Width, R.Y + v * R.Height);
    }

    private void Fireworks(Ctx c)
    {
        const int bursts = 5;
        for (var b = 0; b < bursts; b++)
        {
            var period = 1.6f;
            // The five bursts are 0.32 s apart. At T = 2, burst 1 has local 2.32, so round 1 and
            // age 0.72. A new round changes the hashes and moves the burst to another place and
            // hue; at T = 0 the later bursts are already under way.
            var local = c.T + b * period / bursts;
            var round = (int)(local / period);
            var age = local % period;
            var centre = c.At(0.15f + 0.7f * Hash(b * 31 + round, c.Seed), 0.15f + 0.45f * Hash(b * 17 + round, c.Seed + 1));
            var hue = Hash(b + round * 7, c.Seed + 2);
            var fade = 1 - age / period;
            for (var i = 0; i < 18; i++)
            {
                var a = i * MathF.Tau / 18 + hue;
                var speed = 170 + 60 * Hash(i, b + round);
                // Straight flight plus a drop that grows with the square of the age, like gravity.
                var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed * age + new Vector2(0, 90 * age * age);
                c.Dot(p, 9 * fade + 2, Hue(hue + i * 0.01f, fade));
                c.Dot(p - new Vector2(MathF.Cos(a), MathF.Sin(a)) * 14 * fade, 5 * fade + 1, Hue(hue, fade * 0.5f));
            }
        }
    }

    private void Ethereal(Ctx c)
    {
        for (var i = 0; i < Count; i++)
        {
            var speed = 0.12f + 0.15f * Hash(i, c.Seed);
            // Counts down from 1 to 0, so the lights rise, then start again at the bottom. Speeds
            // of 0.12 to 0.27 heights a second make a crossing last about 4 to 8 seconds.
            var v = 1 - (c.T * speed + Hash(i, c.Seed + 1)) % 1;
            var u = Hash(i, c.Seed + 2) + 0.04f * MathF.Sin(c.T * 2 + i);
            var size = 10 + 26 * Hash(i, c.Seed + 3);
            var glow = 0.3f + 0.3f * MathF.Sin(c.T * 3 + i);
            c.Dot(c.At(u, v), size * 1.8f, new Color4(1f, 0.95f, 0.7f, glow * 0.35f));
            c.Dot(c.At(u, v), size * 0.6f, new Color4(1f, 1f, 0.9f, glow + 0.2f));
        }
    }

    private void Plasma(Ctx c)
    {
        var centre = c.At(0.5f, 0.45f);
        for (var ring = 0; ring < 6; ring++)
        {
            // Six rings share one cycle, a sixth apart. Opacity falls to 0 as age nears 1, so the
            // jump back to the small size is not seen.
            var age = (c.T * 0.8f + ring / 6f) % 1;
            var size = 60 + age * c.R.Width * 0.9f;
            c.C.StrokeShape(ShapeKind.Ring, new RectF(centre.X - size / 2, centre.Y - size / 2, size, size), Hue(0.75f + age * 0.3f, (1 - age) * 0.8f * c.A), 10 * (1 - age) + 2, c.W);
        }
        for (var i = 0; i < 24; i++)
        {
            var a = i * MathF.Tau / 24 + c.T * 1.5f;
            var rad = 120 + 40 * MathF.Sin(c.T * 4 + i * 0.8f);
            c.Dot(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad, 14, Hue(0.8f + i / 48f, 0.9f));
        }
    }

    private void Trail(Ctx c)
    {
        var centre = c.At(0.5f, 0.45f);
        for (var k = 0; k < 3; k++)
            for (var i = 0; i < 22; i++)
            {
                // Each spark trails the one before by 0.07 radians, giving a tail of about 84
                // degrees behind each of three heads set 120 degrees apart.
                var a = c.T * 2.2f - i * 0.07f + k * MathF.Tau / 3;
                var rad = new Vector2(c.R.Width * 0.38f, c.R.Height * 0.22f);
                var p = centre + new Vector2(MathF.Cos(a) * rad.X, MathF.Sin(a) * rad.Y);
                var f = 1 - i / 22f;
                c.Spark(p, 26 * f + 4, new Color4(1f, 0.85f, 0.3f, f));
            }
    }

    private void Spirals(Ctx c)
    {
        var centre = c.At(0.5f, 0.45f);
        for (var arm = 0; arm < 4; arm++)
            for (var i = 0; i < 26; i++)
            {
                var d = i / 26f;
                // The angle grows by up to 5 radians with distance, which bends the four straight
                // arms into spirals.
                var a = arm * MathF.Tau / 4 + d * 5f + c.T * 1.8f;
                var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d * c.R.Width * 0.48f;
                c.Dot(p, 6 + 14 * d, Hue(0.5f + d * 0.25f + arm * 0.05f, 0.95f - d * 0.4f));
            }
    }

    private void StageLight(Ctx c)
    {
        Span<Vector2> cone = stackalloc Vector2[3];
        for (var k = 0; k < 4; k++)
        {
            var src = c.At(0.1f + k * 0.27f, 0);
            // Swings 0.5 radians, about 29 degrees, to either side of straight down; k shifts the
            // phase so the beams do not move together.
            var a = MathF.PI / 2 + 0.5f * MathF.Sin(c.T * 1.3f + k * 1.7f);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            var len = c.R.Height * 0.95f;
            cone[0] = src;
            cone[1] = src + dir * len + side * 130;
            cone[2] = src + dir * len - side * 130;
            c.C.FillPolygon(cone, Hue(0.12f + k * 0.22f, 0.18f * c.A), c.W);
            c.Dot(src + dir * len, 160, Hue(0.12f + k * 0.22f, 0.12f));
        }
        for (var i = 0; i < 30; i++) c.Spark(c.At(Hash(i, c.Seed), Hash(i, c.Seed + 1)), 10 + 12 * MathF.Abs(MathF.Sin(c.T * 3 + i)), new Color4(1, 1, 1, 0.8f));
    }

    private void Transports(Ctx c)
    {
        var centre = c.At(0.5f, 0.45f);
        for (var i = 0; i < Count; i++)
        {
            // Life runs from 0 at the rim to 1 at the centre and is also the opacity, so sparks
            // appear unseen at the rim and brighten as they spiral in.
            var life = (c.T * 0.7f + Hash(i, c.Seed)) % 1;
            var a = Hash(i, c.Seed + 1) * MathF.Tau + life * 4;
            var rad = (1 - life) * c.R.Width * 0.55f;
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
            c.Spark(p, 8 + 16 * life, new Color4(0.6f, 1f, 0.85f, life));
        }
        var pulse = 80 + 30 * MathF.Sin(c.T * 6);
        c.Dot(centre, pulse, new Color4(0.7f, 1f, 0.9f, 0.35f));
    }

    private void Blue(Ctx c)
    {
        for (var i = 0; i < Count; i++)
        {
            var v = (c.T * (0.15f + 0.2f * Hash(i, c.Seed)) + Hash(i, c.Seed + 1)) % 1;
            var u = Hash(i, c.Seed + 2) + 0.05f * MathF.Sin(c.T + i);
            var s = 10 + 18 * Hash(i, c.Seed + 3);
            var at = c.At(u, v);
            // Tests the flake with its halo's full width as the size. A flake that is not clear is
            // only skipped for this draw; its path goes on, so it shows again once past the
            // titles.
            if (Calm is { } calm && !calm.Clear(c.W, at.X, at.Y, s * 1.6f)) continue;
            c.Spark(c.At(u, v), s, new Color4(0.45f, 0.75f, 1f, 0.9f), 6);
            c.Dot(c.At(u, v), s * 1.6f, new Color4(0.3f, 0.5f, 1f, 0.25f));
        }
    }

    private void Coins(Ctx c)
    {
        for (var i = 0; i < Count; i++)
        {
            // Runs from -0.05 to 1.05 so that coins wrap just above and below the area instead of
            // popping in at its edge.
            var v = (c.T * (0.35f + 0.3f * Hash(i, c.Seed)) + Hash(i, c.Seed + 1)) % 1.1f - 0.05f;
            var u = Hash(i, c.Seed + 2);
            var spin = MathF.Abs(MathF.Cos(c.T * 6 + i));
            var p = c.At(u, v);
            // The width goes from 34 down to 6.8, so a coin seen edge-on stays visible.
            var w = 34 * (0.2f + 0.8f * spin);
            c.C.FillShape(ShapeKind.Ellipse, new RectF(p.X - w / 2, p.Y - 17, w, 34), ChristmasSymbols.Gold.WithAlpha(c.A), ChristmasSymbols.DeepGold.WithAlpha(c.A), c.W);
            c.C.StrokeShape(ShapeKind.Ellipse, new RectF(p.X - w / 2, p.Y - 17, w, 34), ChristmasSymbols.DeepGold.WithAlpha(c.A), 2, c.W);
        }
    }

    /// <summary>Paper confetti bursting up from the centre, then fluttering down in every colour.</summary>
    private void Confetti(Ctx c)
    {
        var centre = c.At(0.5f, 0.55f);
        for (var i = 0; i < Count; i++)
        {
            // The hash staggers the pieces by up to 0.4 s within a cycle of 2.6 s.
            var age = (c.T + Hash(i, c.Seed) * 0.4f) % 2.6f;
            var a = -MathF.PI / 2 + (Hash(i, c.Seed + 1) - 0.5f) * 2.4f;
            var speed = 380 + 320 * Hash(i, c.Seed + 2);
            // The throw slows down and stops counting at age 0.7, where the factor is 0.7 * 0.58 =
            // 0.406: a speed of 500 carries a piece 203 units. The next line adds the flutter, and
            // a fall that starts at age 0.4.
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed * MathF.Min(age, 0.7f) * (1 - MathF.Min(age, 0.7f) * 0.6f);
            p += new Vector2(30 * MathF.Sin(age * 5 + i), 160 * MathF.Max(0, age - 0.4f) * MathF.Max(0, age - 0.4f));
            var flip = MathF.Abs(MathF.Cos(age * 7 + i));
            var size = 12 + 8 * Hash(i, c.Seed + 3);
            // Fades over the last 0.6 s, so a piece is gone before its cycle restarts at the
            // centre.
            var fade = age < 2 ? 1 : 1 - (age - 2) / 0.6f;
            c.C.FillShape(i % 3 == 0 ? ShapeKind.Ellipse : ShapeKind.Rect, new RectF(p.X - size / 2, p.Y - size * flip / 2, size, size * flip + 2),
                Hue(Hash(i, c.Seed + 4), fade * c.A), null, c.W);
        }
    }

    private void Storm(Ctx c)
    {
        // Only the crest of the sine above 0.93 gives a flash, about a third of a second every 2.7
        // s. Its peak is 0.07 * 12 = 0.84, or 0.42 opacity after halving.
        var flash = MathF.Max(0, MathF.Sin(c.T * 2.3f) - 0.93f) * 12;
        if (flash > 0) c.C.FillShape(ShapeKind.Rect, c.R, new Color4(0.85f, 0.9f, 1f, flash * 0.5f * c.A), null, c.W);
        for (var i = 0; i < Count; i++)
        {
            var life = (c.T * (0.6f + 0.5f * Hash(i, c.Seed)) + Hash(i, c.Seed + 1)) % 1;
            var u = (Hash(i, c.Seed + 2) + life * 0.45f) % 1;
            var p = c.At(u, life);
            // Flakes drift right as they fall, so the streak points back up and left along the way
            // they came.
            c.C.Line(p, p - new Vector2(26, 34), 3, new Color4(1, 1, 1, 0.55f * c.A), c.W);
            // The salt is a fixed 3, not the seed, so flake sizes stay the same whatever Seed is.
            c.Dot(p, 7 + 6 * Hash(i, 3), new Color4(1, 1, 1, 0.9f));
        }
    }
}
