using Tombolix.Engine.Core;
using Tombolix.Engine.Animation;

namespace Tombolix.Game.Screens;

/// <summary>
/// Whether a screen stands still as a person sees it between its transitions: its curtain ("Transition") has opened
/// and is not closing, no transition button is on its way, and no other scene is about to open.
/// </summary>
public static class ScreenRest
{
    public static bool Settled(World w)
    {
        if (w.PendingScene is not null) return false;
        foreach (var go in w.AllObjects())
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
                switch (c)
                {
                    case FadeOutSc { Pending: true }: return false;
                    case Animator a when go.Name == "Transition" && (a.CurrentState == "Fermeture" || !a.StateFinished): return false;
                }
        }
        return true;
    }
}
