using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;

namespace Tombolix.Game.Screens;

/// <summary>
/// Keeps a screen's decoration in its own space. From the screen's first frame (once its elements have taken their
/// language and opening state), and again twice a second while the screen opens, each motif (a snowflake, a balloon with its string, the
/// tree, the sun with its halo) whose whole course would come under a shown text, button, card or picture of the
/// screen is left out for the rest of the visit: what stays lies where nothing is to be read or tapped.
/// </summary>
public sealed class DecorSpace : Behaviour
{
    /// <summary>
    /// The pieces of one motif and how far they move from where they were placed: up and down in units, and how much
    /// they grow (0.15 for 15 %, or for a turning piece the corners it sweeps).
    /// </summary>
    public sealed record Motif(GameObject[] Pieces, float Up = 0, float Down = 0, float Grow = 0)
    {
        /// <summary>Where the pieces were placed, before any animation moved them.</summary>
        public Vector2[] Placed { get; } = [.. Pieces.Select(p => p.LocalPosition)];
    }

    public readonly List<Motif> Motifs = [];

    /// <summary>Sprites at least this share of the screen are backdrops, veils and curtains, not interface.</summary>
    private const float FullScreenShare = 0.5f;

    private List<(Motif Motif, RectF[] Course)> _courses = [];

    /// <summary>Game seconds between two looks at the screen: a card or a panel that comes in as the screen opens leaves its own space too.</summary>
    public const double LookEvery = 0.5;

    /// <summary>Game seconds of a visit during which the screen is looked at: its opening, while cards and panels come in.
    /// (A look walks the whole screen: a screen that stays for minutes is not walked for ever.)</summary>
    public const double LookFor = 5;

    private double _nextLook = double.NegativeInfinity;
    private double _openedAt;

    /// <summary>The tag of a notice that passes over the foot of the screen for a moment (a toast): it covers the
    /// decoration while it is there and leaves it as it was.</summary>
    public const string Passing = "Passager";

    public DecorSpace() => WantsFrame = true;

    protected override void OnSceneOpen()
    {
        _openedAt = World!.Time;
        _courses = [.. Motifs.Select(m => (m, m.Pieces.Select((p, i) => p.IsAlive && p.ActiveSelf ? Course(p, m, m.Placed[i]) : null).OfType<RectF>().ToArray()))];
    }

    protected override void OnFrame()
    {
        if (World!.Time < _nextLook) return;
        _nextLook = World.Time + LookEvery;
        _taken.Clear();
        _taken.AddRange(Interface());
        // In order, each motif under the screen's elements hidden as it is found.
        var kept = 0;
        for (var k = 0; k < _courses.Count; k++)
        {
            var c = _courses[k];
            if (Covered(c.Course, _taken))
            {
                foreach (var p in c.Motif.Pieces) p.SetActive(false);
                continue;
            }
            _courses[kept++] = c;
        }
        _courses.RemoveRange(kept, _courses.Count - kept);
        // Everything left out, or the screen has settled: nothing more to look at.
        if (_courses.Count == 0 || World.Time - _openedAt >= LookFor) WantsFrame = false;
    }

    /// <summary>What the last look found the screen's elements take, and every object it looked at (kept between looks).</summary>
    private readonly List<RectF> _taken = [];
    private readonly List<GameObject> _objects = [];

    private static bool Covered(RectF[] course, List<RectF> taken)
    {
        foreach (var r in course)
            foreach (var t in taken)
                if (Overlap(r, t)) return true;
        return false;
    }

    private bool InDecorOrPassing(GameObject go)
    {
        for (var o = go; o is not null; o = o.Parent)
            if (o == GameObject || o.Tag == Passing) return true;
        return false;
    }

    /// <summary>
    /// The shown texts' letters and everything else the screen draws (buttons, cards, a loading bar and its spinner,
    /// the screen's own pictures) but its backdrop and veils; what an animation moves or scales (a jumping gift, a
    /// card that comes in, a turning spinner) is taken larger.
    /// </summary>
    private IEnumerable<RectF> Interface()
    {
        World!.CollectObjects(_objects);
        foreach (var o in _objects)
        {
            if (!o.ActiveInHierarchy || InDecorOrPassing(o)) continue;
            var moving = Animated(o);
            // Looked at twice a second on every object: indexed loops, no iterator per object.
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is TextElement t && (moving || Seen(t))) yield return Widen(Letters(t), moving);
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Renderable r and not TextElement && (moving || Seen(r)) && r.ScreenBounds() is var b && b.Width * b.Height < FullScreenShare * World.ScreenSize.X * World.ScreenSize.Y)
                    yield return Widen(b, moving);
        }
    }

    /// <summary>Not see-through: a button's lit partner waits transparent until its button is tapped (an animated
    /// element may be coming in, and counts however faint).</summary>
    private static bool Seen(Renderable r) => r.Color.A * r.GameObject.EffectiveOpacity > 0.05f;

    private static bool Animated(GameObject go)
    {
        for (var o = go; o is not null; o = o.Parent)
            if (o.Get<Animator>() is not null) return true;
        return false;
    }

    private static RectF Widen(RectF r, bool moving)
    {
        if (!moving) return r;
        var dx = r.Width * 0.15f + 30;
        var dy = r.Height * 0.15f + 30;
        return new RectF(r.X - dx, r.Y - dy, r.Width + 2 * dx, r.Height + 2 * dy);
    }

    /// <summary>
    /// Where a text's letters go: a line of known text is as wide as its letters (six tenths of an em each, more
    /// than the font's average); a wrapped or still empty text may fill its whole box.
    /// </summary>
    internal static RectF Letters(TextElement t)
    {
        var box = t.ScreenBounds();
        if (t.Wrap || t.Value.Trim().Length == 0) return box;
        // Its lines and the longest one, without splitting it.
        int lines = 1, longest = 0, line = 0;
        foreach (var ch in t.Value)
        {
            if (ch != '\n') { line++; continue; }
            longest = Math.Max(longest, line);
            line = 0;
            lines++;
        }
        longest = Math.Max(longest, line);
        var size = t.FontSize * MathF.Abs(t.GameObject.WorldScale.Y);
        var width = MathF.Min(box.Width, longest * size * 0.6f + 8);
        var height = MathF.Min(box.Height, lines * size * 1.3f + 8);
        var left = t.Align == TextAlign.Left ? box.X : box.X + (box.Width - width) / 2;
        return new RectF(left, box.Y + (box.Height - height) / 2, width, height);
    }

    /// <summary>Everywhere a piece goes over its motif's motion from where it was placed, or null when it draws nothing.</summary>
    private static RectF? Course(GameObject piece, Motif m, Vector2 placed)
    {
        if (piece.Get<Sprite>() is not { } s) return null;
        var now = s.ScreenBounds();
        var b = new RectF(now.X + placed.X - piece.LocalPosition.X, now.Y + placed.Y - piece.LocalPosition.Y, now.Width, now.Height);
        var gw = b.Width * m.Grow / 2;
        var gh = b.Height * m.Grow / 2;
        return new RectF(b.X - gw, b.Y - gh - m.Up, b.Width + 2 * gw, b.Height + 2 * gh + m.Up + m.Down);
    }

    private static bool Overlap(RectF a, RectF b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
