using System.Numerics;
using Tombolix.Engine.Input;
using Tombolix.Engine.Text;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Keys;

/// <summary>A form opens with the focus on its first field: what is typed before any key or tap goes there (it went
/// nowhere until Tab was pressed once), and nowhere after a press of the pointer beside the fields.</summary>
public class FirstEntryTypingTests
{
    [Theory]
    [InlineData("fr", false, "2")]
    [InlineData("en", false, "2")]
    [InlineData("fr", true, "")]
    public void Typing_on_arrival_goes_to_the_first_field(string lang, bool pointedAway, string christmas)
    {
        using var g = new TestGame();
        g.Host.Accept("PromotionsTickets");
        DS_Langue.langue = lang;
        g.Open("Achat_Tickets");
        g.Run(1);
        if (pointedAway)
        {
            g.World.Input.SetPointer(new Vector2(360, 270), down: true);
            g.Frame();
            g.World.Input.SetPointer(new Vector2(360, 270), down: false);
            g.Frame();
        }
        g.World.Input.Type("2");
        g.Frame();
        Assert.Equal(christmas, g.Obj("InputNoel").Get<TextEntry>()!.Text);
        // Tab then gives the next field the keyboard, whatever came before.
        g.World.Input.Press(InputKey.Tab);
        g.Frame();
        g.World.Input.Type("3");
        g.Frame();
        Assert.Equal("3", g.Obj("InputAnni").Get<TextEntry>()!.Text);
        Assert.Equal("", g.Obj("InputVaca").Get<TextEntry>()!.Text);
    }
}
