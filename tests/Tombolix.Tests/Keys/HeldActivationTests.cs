using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Session;
using Tombolix.Tests.Engine;
using Tombolix.Tests.Spine;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Keys;

/// <summary>
/// An Enter given while the menu's game button is on its way (it fades out for 2 s before the "Seul / À plusieurs"
/// panel opens) went to that button, which takes no second tap, and was lost. It is now held for the control that
/// comes next, "Seul", and given to it as a tap once the panel opens; the ring leaves the fading button.
/// </summary>
public class HeldActivationTests
{
    private static TestGame Menu(string lang)
    {
        var g = SpineFixture.Game().MenuHost();
        g.Host.Accept("Controle_Lecture_PG_Pour_Jeu");
        DS_Langue.langue = lang;
        g.OpenMenu("NOEL");
        g.Run(3);
        return g;
    }

    [Theory]
    // During the button's fade, once it has faded out, just before the panel, and while the panel opens: one game asked for.
    [InlineData("fr", 0.1)]
    [InlineData("en", 1.0)]
    [InlineData("fr", 1.95)]
    [InlineData("en", 2.05)]
    [InlineData("fr", 2.3)]
    public void An_Enter_while_the_choice_panel_is_on_its_way_chooses_Seul_once(string lang, double after)
    {
        using var g = Menu(lang);
        Assert.Equal("FadeOutSc_Machineasous", g.World.Focus.Resolve()!.GameObject.Name);
        g.Press(InputKey.Enter);
        var pressed = g.World.Time;
        g.Until("the second Enter's moment", () => g.World.Time - pressed >= after);
        g.Press(InputKey.Enter);
        if (after < 2) Assert.Null(g.World.Focus.RingBounds());   // no ring round a button that is fading away
        g.Run(6);
        Assert.Equal(1, g.Host.Count("Controle_Lecture_PG_Pour_Jeu"));
        Assert.False(Dont_Destroy.multigame);
        Assert.False(g.Obj("Panel_Plusieurs").FindChild("Contenu")!.ActiveInHierarchy);
    }

    [Theory]
    // Tab or a press of the pointer in the meantime says the person wants something else: the Enter is dropped.
    [InlineData("tab")]
    [InlineData("pointer")]
    public void A_held_Enter_is_dropped_by_Tab_or_the_pointer(string then)
    {
        using var g = Menu("fr");
        g.Press(InputKey.Enter);
        g.Run(0.5);
        g.Press(InputKey.Enter);
        Assert.True(g.World.Focus.Holding);
        if (then == "tab") g.Press(InputKey.Tab);
        else
        {
            g.World.Input.SetPointer(new Vector2(5, 5), down: true);
            g.Frame();
            g.World.Input.SetPointer(new Vector2(5, 5), down: false);
            g.Frame();
        }
        Assert.False(g.World.Focus.Holding);
        g.Run(4);
        Assert.Equal(0, g.Host.Count("Controle_Lecture_PG_Pour_Jeu"));
        Assert.True(g.Obj("Panel_Plusieurs").FindChild("Contenu")!.ActiveInHierarchy);
    }

    /// <summary>A control on its way whose next control comes later than the hold: the Enter is not given to it.</summary>
    [Theory]
    [InlineData(2.5, 1)]
    [InlineData(FocusRing.HoldSeconds + 0.5, 0)]
    public void A_held_Enter_waits_a_bounded_time(double nextAfter, int taps)
    {
        using var g = new TestGame(new SceneRegistry().Add("S", w =>
        {
            var busy = w.Create("Busy");
            busy.LocalPosition = new Vector2(360, 300);
            busy.Add(new Sprite());
            busy.Add(new BoxCollider { MainAction = true, Busy = true });
            busy.Add(new Probe());
            var next = w.Create("Next");
            next.LocalPosition = new Vector2(360, 600);
            next.Add(new Sprite { Order = 10 });
            next.Add(new BoxCollider());
            next.Add(new Probe());
            next.SetActive(false);
        })).Open("S");
        g.Frame();
        g.Press(InputKey.Enter);
        Assert.DoesNotContain("tap", g.Obj("Busy").Get<Probe>()!.Calls);
        g.Run(nextAfter);
        g.Obj("Busy").SetActive(false);
        g.Obj("Next").SetActive(true);
        g.Frame(2);
        Assert.Equal(taps, g.Obj("Next").Get<Probe>()!.Calls.Count(c => c == "tap"));
    }
}
