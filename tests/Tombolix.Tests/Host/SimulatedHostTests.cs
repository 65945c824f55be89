/*
 * Drives SimulatedHost as the game would and checks what it sends back and what it stores. Rig
 * opens one scene that holds a recorder under each host target's name, puts one ticket with one
 * play in a store, and sets the host as Platform.Host, where NativeHost.Call reaches it. A call
 * takes effect in the store at once, but its answers wait until Deliver pumps the host and runs a
 * game frame. Tests therefore present a ticket, make calls, deliver, and only then read the
 * recorders through At. The last test needs no game and pumps a SimulatedDevice directly.
 */
using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Game.Platform;
using Tombolix.Host;
using Tombolix.Host.Store;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Host;

public class SimulatedHostTests
{
    /// <summary>
    /// A recorder hears only the operations named here; a callback missing from the list would not
    /// show up in Received, and a test would look as if the host had not sent it.
    /// </summary>
    private static readonly string[] ReceiverOps = ["Update_NFC", "Update_NUID", "Update_NPID", "Update_Message", "Update_AD", "Update_Used", "Update_Alea", "Update_TICKET"];
    private static readonly string[] MenuOps = ["Update2_AD", "Update_NewMes", "Update_Cagnotte", GameData.NextSerial, Tombolix.Game.Session.GameDataMenu.RefusalCallback, .. GameData.Callbacks];

    /// <summary>A game with every host target as a recording object, and the simulated host behind the bridge.</summary>
    private sealed class Rig : IDisposable
    {
        private readonly TempDir _dir = new();
        public readonly TestGame Game;
        public readonly SimulatedHost Host;
        public readonly TicketStore Store;

        public Rig()
        {
            // The targets must exist before the host answers, as callbacks are addressed to
            // objects by name; the scene is opened before the host is built.
            Game = new TestGame(new SceneRegistry().Add("Targets", w =>
            {
                w.Create(HostTargets.TicketReceiver).Add(new CallbackRecorder(ReceiverOps));
                w.Create(HostTargets.MainMenu).Add(new CallbackRecorder(MenuOps));
                w.Create(HostTargets.MessageScreen).Add(new CallbackRecorder("Update_Message"));
                w.Create(HostTargets.NfcIncompatible).Add(new CallbackRecorder("IncompatibleNFC"));
                w.Create(HostTargets.Switcher).Add(new CallbackRecorder("Switch", "NoSwitch"));
                w.Create(HostTargets.PinCheck).Add(new CallbackRecorder("Verif_PIN"));
            }));
            Game.Open("Targets");
            Store = _dir.Store();
            // Each value differs from the others, so a mixed-up callback shows. The PIN is text
            // and keeps its leading zero.
            Store.Add(Tickets.Make("A1", balance: 12) with { NewMessage = true, Used = "1", Alea = 42, Pin = "0420" },
                Tickets.Play("S-A1", (GameData.Grattage, "111"), (GameData.Mas, "112233112233112233112233112233"), (GameData.MasBonus, "0")));
            Host = new SimulatedHost(Store, Game.World);
            Platform.Host = Host;
        }

        /// <summary>What the ticket's play wins.</summary>
        public int Prize => Tombolix.Host.Audit.PrizeTables.Prize("NOEL", Store.Plays("A1")[0].Outcome, out _)!.Value;

        /// <summary>
        /// This is the recorder's own list, not a copy: clearing it lets a test look only at what
        /// arrives afterwards.
        /// </summary>
        public List<string> At(string obj) => Game.Obj(obj).Get<CallbackRecorder>()!.Received;

        /// <summary>Pumps the host's answers and delivers them.</summary>
        public void Deliver()
        {
            // The order matters: the pump hands the waiting answers to the world, and the frame
            // then delivers them to the objects.
            Host.Pump();
            Game.Frame();
        }

        public void Dispose()
        {
            // The game goes first, while the folder that holds the store still exists.
            Game.Dispose();
            _dir.Dispose();
        }
    }

    [Fact]
    public void Presenting_a_ticket_sends_its_values_and_the_theme_last()
    {
        using var rig = new Rig();
        var lines = new List<string>();
        rig.Host.Logged += lines.Add;
        rig.Host.Present("A1");
        Assert.Empty(rig.At(HostTargets.TicketReceiver));   // answers wait for the pump, as a real host's arrive later
        rig.Deliver();
        // The theme has to close the list: a ticket screen may load the next scene on
        // Update_TICKET, and values sent after it would find no receiver.
        Assert.Equal(["Update_NFC(OK)", "Update_NUID(A1)", "Update_NPID(NA1)", "Update_Message(Bonjour)", "Update_AD(12)", "Update_Used(1)", "Update_Alea(42)", "Update_TICKET(NOEL)"],
            rig.At(HostTargets.TicketReceiver));
        Assert.Equal(9, lines.Count);   // the presentation and one line per callback sent
    }

    [Fact]
    public void The_menu_and_message_screen_get_the_presented_tickets_values()
    {
        using var rig = new Rig();
        rig.Host.Present("A1");
        NativeHost.Call("Controle_Lecture_AD");
        NativeHost.Call("Controle_Lecture_NewMes");
        NativeHost.Call("Flash_Suivi_Cagnotte");
        NativeHost.Call("Lecture_Message_Simple");
        NativeHost.Call("Controle_Lecture_NewMes");
        NativeHost.Call("Controle_Lecture_PIN");
        rig.Deliver();
        // The new-message flag is asked for twice. It is 1 at first, and 0 after
        // Lecture_Message_Simple has fetched the message in between.
        Assert.Equal(["Update2_AD(12)", "Update_NewMes(1)", "Update_Cagnotte(50000)", "Update_NewMes(0)"], rig.At(HostTargets.MainMenu));
        Assert.Equal(["Verif_PIN(0420)"], rig.At(HostTargets.PinCheck));
        Assert.Equal(["Update_Message(Bonjour)"], rig.At(HostTargets.MessageScreen));
        // Six native calls make six reports; presenting the ticket adds none.
        Assert.Equal(6, rig.Store.Reports("A1").Count);
    }

    [Fact]
    public void A_play_is_sent_with_its_serial_until_RegAD_and_then_nothing()
    {
        using var rig = new Rig();
        rig.Host.Present("A1");
        NativeHost.Call("Controle_Lecture_PG_Pour_Jeu");
        rig.Deliver();
        // The balance the host holds, then the play.
        string[] play = ["Update2_AD(12)", "Update_MAS(112233112233112233112233112233)", "Update_MAS_BONUS(0)", "Update_GRATTAGE(111)", "Update_NextSerial(S-A1)"];
        Assert.Equal(play, rig.At(HostTargets.MainMenu));

        // Interrupted: handed out again, the same; the flash game gets it without the serial.
        rig.At(HostTargets.MainMenu).Clear();
        NativeHost.Call("Controle_Lecture_PG_Pour_Jeu");
        NativeHost.Call("Flash_Preparation_Jeux");
        rig.Deliver();
        // Five callbacks for the repeated request, then four for the flash game: play[..4] drops
        // the last entry, which is the serial.
        Assert.Equal([.. play, .. play[..4]], rig.At(HostTargets.MainMenu));

        rig.At(HostTargets.MainMenu).Clear();
        Assert.Equal(new TicketSummary("A1", "NOEL", 12, true), Assert.Single(rig.Host.Deck()));
        // RegAD reports the new total balance, not the gain, so the prize is added to the 12
        // already held.
        var won = 12 + rig.Prize;
        NativeHost.Call("RegAD", won.ToString(CultureInfo.InvariantCulture), "A1", "(17/12/2024 15:51:03, Utc)");
        // The deck is read without a pump, as the report is applied during the call; the last
        // value turns false because the only play is used up.
        Assert.Equal(new TicketSummary("A1", "NOEL", won, false), Assert.Single(rig.Host.Deck()));
        NativeHost.Call("Controle_Lecture_PG_Pour_Jeu");
        rig.Deliver();
        // No game data: the menu is told why.
        Assert.Equal(["Update_Partie_Refusee(deja_jouee)"], rig.At(HostTargets.MainMenu));
        Assert.Equal(won, rig.Store.Get("A1")!.Balance);
        Assert.Contains(rig.Host.Recent, l => l.Contains("no play left"));
    }

    /// <summary>
    /// The two settings are independent: the NFC flag decides whether IncompatibleNFC is sent, the
    /// switch flag which of the two Switcher answers comes.
    /// </summary>
    [Theory]
    [InlineData(true, false, "NoSwitch", 0)]
    [InlineData(false, true, "Switch", 1)]
    public void Start_up_answers_follow_the_device_profile(bool nfc, bool switchScreen, string answer, int incompatible)
    {
        using var rig = new Rig();
        rig.Host.Device.NfcCompatible = nfc;
        rig.Host.Device.SwitchScreen = switchScreen;
        NativeHost.Call("isIncompatibleNFC");
        NativeHost.Call("Controle_Switcher");
        rig.Deliver();
        Assert.Equal([answer + "()"], rig.At(HostTargets.Switcher));
        Assert.Equal(incompatible, rig.At(HostTargets.NfcIncompatible).Count);
    }

    [Fact]
    public void A_refused_call_throws_and_is_not_recorded()
    {
        using var rig = new Rig();
        rig.Host.Present("A1");
        NativeHost.Call("Controle_Lecture_PG_Pour_Jeu");
        var won = (12 + rig.Prize).ToString(CultureInfo.InvariantCulture);
        // FailNext spoils one call only, so the same RegAD sent again goes through.
        rig.Host.FailNext("RegAD");
        Assert.Throws<HostCallException>(() => NativeHost.Call("RegAD", won, "A1", "d"));
        NativeHost.Call("RegAD", won, "A1", "d");
        rig.Host.Unreachable = true;
        Assert.Throws<HostCallException>(() => NativeHost.Call("Controle_Lecture_AD"));

        // The store knows only the two calls that succeeded, and the balance is raised once.
        Assert.Equal(["Controle_Lecture_PG_Pour_Jeu", "RegAD"], rig.Store.Reports("A1").Select(r => r.Method));
        Assert.Equal(12 + rig.Prize, rig.Store.Get("A1")!.Balance);
        // The host's own call list keeps the failures too, in call order: play request, failed
        // RegAD, RegAD, unreachable.
        Assert.Equal([false, true, false, true], rig.Host.Calls.Select(c => c.Failed));
    }

    [Fact]
    public void Permissions_asked_are_answered_by_the_person_at_the_next_pump()
    {
        var profile = new DeviceProfile { CameraGranted = false, LocationGranted = false, GrantWhenAsked = false, DeviceId = "0123456789abcdef" };
        var device = new SimulatedDevice(profile);
        device.RequestPermission(SimulatedDevice.Camera);
        device.Pump();
        Assert.False(device.HasPermission(SimulatedDevice.Camera));   // refused

        // The device reads the profile when it answers, so a change made after its construction
        // counts for the next request.
        profile.GrantWhenAsked = true;
        device.RequestPermission(SimulatedDevice.Camera);
        Assert.False(device.HasPermission(SimulatedDevice.Camera));   // the prompt is up
        device.Pump();
        Assert.True(device.HasPermission(SimulatedDevice.Camera));
        // Granting the camera leaves the location permission as it was.
        Assert.False(device.HasPermission(SimulatedDevice.FineLocation));
        Assert.Equal("0123456789abcdef", device.AndroidId);
    }
}
