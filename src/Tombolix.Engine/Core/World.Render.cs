using System.Numerics;
using System.Runtime.CompilerServices;
using Tombolix.Engine.Rendering;

namespace Tombolix.Engine.Core;

// Render collection: the shown renderables in drawing order, and the cached runs of steady art.
public sealed partial class World
{
    /// <summary>The renderables of shown objects, in drawing order (order, then hierarchy).</summary>
    public void CollectRenderables(List<Renderable> into)
    {
        into.Clear();
        _walk.Clear();
        CollectAll(_walk);
        foreach (var go in _walk)
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.ComponentList)
                if (c is Renderable r) into.Add(r);
        }
        // A stable sort keeps hierarchy order among equal orders.
        var indexed = into.Select((r, i) => (r, i)).OrderBy(p => p.r.Order).ThenBy(p => p.i).Select(p => p.r).ToList();
        into.Clear();
        into.AddRange(indexed);
    }

    /// <summary>
    /// Keeps steady art in pictures: a renderable whose look is fully known and has not changed for
    /// <see cref="SteadyAfter"/> drawings joins the cached runs, as <see cref="Renderable.Cached"/> ones always do
    /// (the window turns this on; headless drawing has no use for it).
    /// </summary>
    public bool CacheSteadyArt { get; set; }

    public const int SteadyAfter = 60;
    /// <summary>Fewest renderables in a run kept for being steady: a lone one saves little against the texture
    /// switch its picture costs. Large runs are kept too: placed texel on pixel, a picture costs the drawing thread
    /// two triangles whatever its area, where the art it holds costs hundreds (soft edges, text, outlines).</summary>
    public const int SteadyRunMin = 2;

    /// <summary>Draws the shown renderables in drawing order; each run of cached ones goes through one picture.</summary>
    public void Draw(ICanvas canvas, List<Renderable> scratch)
    {
        CollectRenderables(scratch);
        foreach (var r in scratch) r.CachedNow = Cacheable(r);
        for (var i = 0; i < scratch.Count; i++)
        {
            var r = scratch[i];
            if (!r.CachedNow)
            {
                Guard((r, canvas), DrawOne, r, "draw");
                continue;
            }
            var end = i + 1;
            var look = r.LookKey();
            var bounds = r.ScreenBounds();
            var chosen = r.Cached;
            for (; end < scratch.Count && scratch[end].CachedNow; end++)
            {
                look = HashCode.Combine(look, scratch[end].LookKey(), RuntimeHelpers.GetHashCode(scratch[end]));
                bounds = Canvases.Union(bounds, scratch[end].ScreenBounds());
                chosen |= scratch[end].Cached;
            }
            var (first, count) = (i, end - i);
            i = end - 1;
            if (!chosen && count < SteadyRunMin)
            {
                for (var k = first; k < first + count; k++) Guard((scratch[k], canvas), DrawOne, scratch[k], "draw");
                continue;
            }
            canvas.Picture(r, HashCode.Combine(look, count), bounds, Matrix3x2.Identity, 1, (c, _) =>
            {
                for (var k = first; k < first + count; k++) Guard((scratch[k], c), DrawOne, scratch[k], "draw");
            });
        }
    }

    /// <summary>Whether a renderable is drawn through a picture this time; follows how long its look has held.</summary>
    private bool Cacheable(Renderable r)
    {
        if (r.Cached) return true;
        if (!CacheSteadyArt || !r.LookKeyComplete) return false;
        var look = r.LookKey();
        if (look != r.LastLook)
        {
            // Art that keeps changing after it was kept waits longer each time before it is kept again.
            if (r.SteadyDraws >= r.SteadyNeeded) r.SteadyNeeded = Math.Min(r.SteadyNeeded * 4, SteadyAfter * 256);
            r.LastLook = look;
            r.SteadyDraws = 0;
            return false;
        }
        return ++r.SteadyDraws >= r.SteadyNeeded;
    }

    private static readonly Action<(Renderable R, ICanvas C)> DrawOne = s => s.R.Draw(s.C);
}
