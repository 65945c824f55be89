using System.Collections.Immutable;
using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Game.Games.Presentation;
using static Tombolix.Engine.Animation.AnimatorController;

namespace Tombolix.Game.Games.Slot;

/// <summary>
/// One reel's strip of ten cells, drawn in its window (<see cref="Renderable.Size"/>) and clipped to it,
/// driven by its stop animations as a <see cref="Spinner"/>.
/// </summary>
public sealed class ReelStrip : Spinner
{
    public const int CellCount = 10;

    /// <summary>The symbol of each cell, cell k shows the reel's symbol of second digit (k % 5) + 1.</summary>
    public ChristmasSymbol[] Cells { get; init; } = new ChristmasSymbol[CellCount];
    public Color4 Face { get; set; } = Color4.Hex("#fff8ec");
    public Color4 FaceBottom { get; set; } = Color4.Hex("#f1dcc0");

    public override int Positions => CellCount;
    public float CellHeight => Size.Y / 3;

    /// <summary>Steps of the motion blur: each symbol has a picture per step.</summary>
    public const int BlurLevels = 12;
    private static readonly ImmutableArray<object> BlurKeys = Enumerable.Range(0, 5 * (BlurLevels + 1)).Select(_ => new object()).ToImmutableArray();

    /// <summary>A turning symbol centred on the origin: three faint copies above it, the symbol fainter the faster it goes.</summary>
    private static void Blurred(ICanvas c, ChristmasSymbol sym, float size, float lift, float blur, Matrix3x2 world)
    {
        for (var g = 1; g <= 3; g++)
            ChristmasSymbols.Draw(c, sym, new Vector2(0, -g * lift), size, world, 0, 0.22f * blur);
        ChristmasSymbols.Draw(c, sym, Vector2.Zero, size, world, 0, 1 - 0.55f * blur);
    }

    /// <summary>The symbol shown on the win line.</summary>
    public ChristmasSymbol Shown => Cells[ShownCell];

    /// <summary>The cell a second digit stops on: 1 to 5 are the five symbols, 0 and 6 to 9 repeat them.</summary>
    public static int CellOf(int secondDigit) => Mod(secondDigit - 1, CellCount);

    public static ReelStrip ForReel(int reel) => new()
    {
        Cells = Enumerable.Range(0, CellCount).Select(k => SlotOutcome.ReelSymbols[reel - 1][k % 5 + 1]).ToArray(),
        Position = CellOf(1),
    };

    public override void Draw(ICanvas canvas)
    {
        var alpha = Color.A * GameObject.EffectiveOpacity;
        if (alpha <= 0.001f) return;
        MeasureSpeed();
        var world = GameObject.WorldMatrix;
        var r = LocalRect;
        canvas.FillShape(ShapeKind.Rect, r, Face.WithAlpha(alpha), FaceBottom.WithAlpha(alpha), world);
        ClipTo(canvas, r, world);
        var h = CellHeight;
        var i0 = (int)MathF.Floor(Position);
        var f = Position - i0;
        var blur = Math.Clamp(Speed / 14f, 0, 1);
        var level = blur > 0.05f ? Math.Max(1, (int)MathF.Round(blur * BlurLevels)) : 0;
        var centre = r.Center;
        var size = h * 0.78f;
        for (var m = -2; m <= 2; m++)
        {
            var y = centre.Y + (f - m) * h;
            var sym = Cells[Mod(i0 + m, CellCount)];
            if (level == 0)
            {
                ChristmasSymbols.Draw(canvas, sym, new Vector2(centre.X, y), size, world, 0, alpha);
                continue;
            }
            // Moving fast: the symbol with its ghost copies along the motion, kept as one picture per symbol and blur.
            var at = Matrix3x2.CreateTranslation(centre.X, y) * world;
            var lift = h * 0.12f * level / BlurLevels;
            var bounds = new RectF(-size / 2 - 8, -size / 2 - 8 - 3 * lift, size + 16, size + 16 + 3 * lift);
            canvas.Picture(BlurKeys[(int)sym * (BlurLevels + 1) + level], HashCode.Combine(size, level), bounds, at, alpha,
                (c, m2) => Blurred(c, sym, size, lift, (float)level / BlurLevels, m2));
        }
        // Curved-drum shading at the top and bottom of the window.
        var shade = new Color4(0.1f, 0.02f, 0.02f, 0.55f * alpha);
        canvas.FillShape(ShapeKind.Rect, r with { Height = h * 0.55f }, shade, shade.WithAlpha(0), world);
        canvas.FillShape(ShapeKind.Rect, r with { Y = r.Y + r.Height - h * 0.55f, Height = h * 0.55f }, shade.WithAlpha(0), shade, world);
        canvas.PopClip();
    }
}

/// <summary>
/// The reels' animation controllers. Reel k of a set runs spin by spin: Rest0 → the stop state of spin 1
/// chosen by "Niveau-k1" → Rest1 → … Each two-digit stop value has its own stop state: the first digit
/// chooses one of five stop styles, the second the cell. Reel 3 then shows the result: after a win it
/// calls the presentation steps, waits for "Lance_Animation" and ends the spin; after a loss it shows the
/// loss and ends the spin. Controllers are data, built once and shared by every game.
/// </summary>
public static class ReelControllers
{
    public const float LossDisplay = 1.4f;
    private static readonly Dictionary<(int Reel, int Spins), AnimatorController> Cache = new();

    public static AnimatorController For(int reel, int spins)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue((reel, spins), out var c)) Cache[(reel, spins)] = c = Build(reel, spins);
            return c;
        }
    }

    /// <summary>How long reel <paramref name="reel"/> turns for a stop value.</summary>
    public static float StopDuration(int reel, int value) => BaseDuration(reel) + (Style(value) switch { 1 => 0.6f, 3 => 0.9f, _ => 0 });

    private static float BaseDuration(int reel) => 1.5f + 0.5f * (reel - 1);
    private static int Style(int value) => ((value / 10) + 4) % 5;

    private static Clip StopClip(int reel, int spin, int value)
    {
        var d = BaseDuration(reel);
        var style = Style(value);
        var turns = 2 + reel + (style == 1 ? 2 : 0);
        var over = 0.45f / (turns * ReelStrip.CellCount + 5);
        var clip = new Clip($"Arret{spin}_{value:00}", StopDuration(reel, value))
            .Track("", "Spin", new Key(0, spin))
            .Track("", "Stop", new Key(0, ReelStrip.CellOf(value % 10)))
            .Track("", "Turns", new Key(0, turns));
        Key[] travel = style switch
        {
            // A clean stop.
            0 => [new(0, 0), new(d, 1, Ease.Out)],
            // Two more turns, for suspense.
            1 => [new(0, 0), new(d + 0.6f, 1, Ease.Out)],
            // Overshoots the cell and springs back.
            2 => [new(0, 0), new(d * 0.82f, 1 + over, Ease.Out), new(d, 1, Ease.InOut)],
            // Races, then creeps the last cells into place.
            3 => [new(0, 0), new(d * 0.6f, 1 - 3 * over, Ease.Out), new(d + 0.9f, 1, Ease.InOut)],
            // Winds back before it starts.
            _ => [new(0, 0), new(0.25f, -over, Ease.Out), new(d, 1, Ease.Out)],
        };
        return clip.Track("", "Travel", travel);
    }

    private static AnimatorController Build(int reel, int spins)
    {
        var c = new AnimatorController();
        for (var s = 1; s <= spins; s++) c.Int($"Niveau-{reel}{s}", -1);
        var rest = new Clip("Rest", 0);
        for (var s = 0; s <= spins; s++) c.State("Rest" + s, rest);
        if (reel == 3)
            c.Int("Gagne").Int("Perdu").Bool("Lance_Animation").Bool("felicitations").Bool("AP");

        for (var s = 1; s <= spins; s++)
        {
            var after = reel == 3 ? "Juge" + s : "Rest" + s;
            for (var v = 0; v < 100; v++)
            {
                var name = $"Arret{s}_{v:00}";
                c.State(name, StopClip(reel, s, v));
                c.Go("Rest" + (s - 1), name, Eq($"Niveau-{reel}{s}", v));
                c.GoAfter(name, after);
            }
            if (reel == 3) AddResult(c, s);
        }
        if (reel == 3 && spins == Script_Buttons_Manager.Spins)
        {
            // The end of the game: the win panel gives way to the congratulations panel.
            var bravo = new Clip("Felicitations", 2.2f)
                .Track("@gagne", "Active", new Key(0, 1), new Key(2.2f, 0, Ease.Step))
                .Track("@Félicitation2", "Active", new Key(0, 0), new Key(2.2f, 1, Ease.Step));
            c.State("Felicitations", bravo);
            c.Go(null, "Felicitations", IsTrue("felicitations"));
        }
        return c;
    }

    private static void AddResult(AnimatorController c, int s)
    {
        // Events go to "Column3" by name: the free reel 3 calls the same turn sequencer.
        var judge = new Clip("Juge", 0);
        var win = new Clip("Gagne", 1f)
            .Track("", "Scale", new Key(0, 1), new Key(0.15f, 1.06f, Ease.Out), new Key(0.4f, 1, Ease.InOut))
            .Event(0.1f, "lancement_animation_symbols", null, "Column3")
            .Event(0.35f, "poursuite_particules", null, "Column3")
            .Event(0.6f, "VousAvezGagne", null, "Column3");
        var waiting = new Clip("Attente", 1f, loop: true);
        // End-of-spin calls sit a little before their clip's end: the exit transition may be taken on the
        // frame that reaches the end, before an event placed exactly there.
        var end = new Clip("Fin", 0.3f).Event(0.2f, "automatic_play", null, "Column3");
        var loss = new Clip("Perdu", LossDisplay)
            .Track("@PerduTour", "Active", new Key(0, 1), new Key(LossDisplay - 0.1f, 0, Ease.Step))
            .Event(LossDisplay - 0.1f, "automatic_play", null, "Column3");
        c.State("Juge" + s, judge).State("Gagne" + s, win).State("Attente" + s, waiting).State("Fin" + s, end).State("Perdu" + s, loss);
        c.Go("Juge" + s, "Gagne" + s, Eq("Gagne", s));
        c.Go("Juge" + s, "Perdu" + s, Eq("Perdu", s));
        c.GoAfter("Juge" + s, "Perdu" + s);
        c.GoAfter("Gagne" + s, "Attente" + s);
        c.Go("Attente" + s, "Fin" + s, IsTrue("Lance_Animation"));
        c.GoAfter("Fin" + s, "Rest" + s);
        c.GoAfter("Perdu" + s, "Rest" + s);
    }
}
