using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Ar;
using Tombolix.Game.Platform;
using Tombolix.Game.Screens;
using Tombolix.Game.Session;
using Tombolix.Tests.Spine;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Messages;

/// <summary>The ticket video: the simulated camera and tracking, the video over the ticket, the typed message.</summary>
public class VideoTests
{
    internal static (TestGame Game, Platform.DefaultDevice Phone) Video(string theme = "NOEL", string? message = "Joyeux Noël !", bool camera = true)
    {
        var g = SpineFixture.Game().MenuHost();
        var phone = new Platform.DefaultDevice();
        if (camera) phone.Granted.Add(Permissions.Camera);
        Platform.Device = camera ? phone : new RefusingPhone(phone);
        Dont_Destroy.theme = theme;
        Dont_Destroy.message = message;
        DS_Langue.langue = "en";
        g.Open(ThemeTable.Of(theme)!.Video);
        g.Frame();
        return (g, phone);
    }

    /// <summary>A phone whose person refuses the camera prompt.</summary>
    private sealed class RefusingPhone(Platform.DefaultDevice inner) : IDevice
    {
        public bool InternetReachable => true;
        public bool HasPermission(string permission) => false;
        public void RequestPermission(string permission) { }
        public string AndroidId => inner.AndroidId;
        public bool TicketInCameraView => inner.TicketInCameraView;
    }

    private static VideoPlayer Player(TestGame g) => g.Obj("Video").Get<VideoPlayer>()!;

    [Fact]
    public void The_ticket_is_found_after_a_moment_in_view_and_its_video_plays_over_it_on_game_time()
    {
        var (g, _) = Video(message: new string('a', 200));
        using var _g = g;
        Assert.True(g.Obj("Recherche_Ticket").ActiveSelf);
        Assert.False(g.Obj("Contenu").ActiveSelf);
        g.Run(TicketTracker.FoundSeconds - 0.1);
        Assert.False(g.Obj("Contenu").ActiveSelf);
        g.Run(0.2);
        Assert.True(g.Obj("Contenu").ActiveSelf);
        Assert.False(g.Obj("Recherche_Ticket").ActiveSelf);
        Assert.True(Player(g).IsPlaying);

        // The clip runs on game time: a stopped clock holds it, a faster one moves it as fast.
        var t = Player(g).Time;
        g.World.TimeScale = 0;
        g.Frame(30);
        Assert.Equal(t, Player(g).Time);
        g.World.TimeScale = 4;
        g.Frame(15);
        Assert.Equal(t + 1, Player(g).Time, 3);
    }

    [Fact]
    public void Losing_the_ticket_pauses_the_video_before_its_content_is_hidden_and_finding_it_again_plays_on()
    {
        var (g, phone) = Video(message: new string('a', 200));
        using var _g = g;
        g.Run(2);
        var shownWhenPaused = new List<bool>();
        Player(g).Paused += () => shownWhenPaused.Add(g.Obj("Contenu").ActiveSelf);

        phone.TicketInCameraView = false;
        g.Frame();
        Assert.Equal([true], shownWhenPaused);
        Assert.False(g.Obj("Contenu").ActiveSelf);
        Assert.False(Player(g).IsPlaying);
        Assert.True(g.Obj("Recherche_Ticket").ActiveSelf);
        // The ticket slides out of the picture.
        g.Run(CameraView.SlideSeconds);
        Assert.False(g.Obj("ARCamera").Get<CameraView>()!.Pose.InPicture(720, 1280));

        phone.TicketInCameraView = true;
        g.Run(TicketTracker.FoundSeconds + 0.05);
        Assert.True(g.Obj("Contenu").ActiveSelf);
        Assert.True(Player(g).IsPlaying);
    }

    [Theory]
    [InlineData("Merci pour tout 😀 !", "Merci pour tout 😀 !")]
    [InlineData(null, "No message for this ticket yet.")]
    [InlineData("", "No message for this ticket yet.")]
    public void The_typewriter_types_the_message_runs_its_end_once_and_pauses_the_video_in_view(string? message, string typed)
    {
        var (g, phone) = Video(message: message);
        using var _g = g;
        var writer = g.Obj("Texte_Message").Get<Typewriter>()!;
        g.Until("typed", () => writer.Ended, 10);
        Assert.Equal(typed, g.Obj("Texte_Message").Get<TextElement>()!.Value);
        Assert.True(g.Obj("Message_Lu").ActiveSelf);
        Assert.True(g.Obj("Contenu").ActiveSelf);
        Assert.False(Player(g).IsPlaying);

        // Lost and found again, or more time: the end does not run again and the video stays paused.
        phone.TicketInCameraView = false;
        g.Frame();
        phone.TicketInCameraView = true;
        g.Run(5);
        Assert.Equal(1, writer.EndCount);
        Assert.False(Player(g).IsPlaying);
        Assert.True(g.Obj("Bouton_Retour").ActiveInHierarchy);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(400)]
    public void The_typewriter_redraws_its_text_only_when_a_character_or_its_cursor_changes_whatever_the_message_s_length(int words)
    {
        var message = string.Concat(Enumerable.Repeat("Noël 🎄 ", words));
        using var g = new TestGame(new SceneRegistry().Add("Typing", w =>
        {
            var o = w.Create("Texte");
            var text = o.Add(new TextElement());
            o.Add(new Typewriter { Target = text });
        }));
        g.Open("Typing");
        var writer = g.Obj("Texte").Get<Typewriter>()!;
        var text = g.Obj("Texte").Get<TextElement>()!;
        writer.Begin(message);
        g.Frame();
        var (changes, last) = (0, text.Value);
        for (var i = 0; i < 120; i++)
        {
            g.Frame();
            if (!ReferenceEquals(text.Value, last)) changes++;
            last = text.Value;
            // Every text shown is a start of the message, cut between characters, and the cursor.
            var shown = last.TrimEnd('|', ' ');
            Assert.StartsWith(shown, message, StringComparison.Ordinal);
            Assert.False(shown.Length > 0 && char.IsHighSurrogate(shown[^1]), "half a character shown");
        }
        // Two seconds at 16 characters a second and a cursor blinking 3 times a second: at most 32 + 6 new texts
        // (a redraw every frame would be 120).
        Assert.InRange(changes, 20, 40);
    }

    [Fact]
    public void A_refused_camera_shows_its_notice_tracks_nothing_and_the_way_back_stays()
    {
        var (g, _) = Video(camera: false);
        using var _g = g;
        g.Run(5);
        Assert.True(g.Obj("Camera_Refusee").ActiveSelf);
        Assert.False(g.Obj("Recherche_Ticket").ActiveSelf);
        Assert.False(g.Obj("Contenu").ActiveSelf);
        // The message is typed all the same.
        Assert.True(g.Obj("Texte_Message").Get<Typewriter>()!.Ended);
        Assert.Equal("Joyeux Noël !", g.Obj("Texte_Message").Get<TextElement>()!.Value);
        g.Tap("Bouton_Retour");
        g.Until("menu", () => g.World.SceneName == "MainMenu_Noel", 3);
    }

    [Fact]
    public void The_ticket_is_seen_in_true_perspective()
    {
        var pose = TicketPose.At(3.7);
        var c = pose.Corners();
        // The far edge (the top) is shorter than the near one, and the picture of the centre is not the centre
        // of the corners' picture: no affine drawing does either.
        Assert.True(Vector2.Distance(c[0], c[1]) < Vector2.Distance(c[3], c[2]) * 0.95f);
        var centre = pose.Project(0.5f, 0.5f);
        var mid = (c[0] + c[1] + c[2] + c[3]) / 4;
        Assert.True(Vector2.Distance(centre, mid) > 1);
        // Straight lines of the ticket stay straight.
        var a = pose.Project(0, 0.3f);
        var b = pose.Project(1, 0.3f);
        var m = pose.Project(0.5f, 0.3f);
        var cross = (b.X - a.X) * (m.Y - a.Y) - (b.Y - a.Y) * (m.X - a.X);
        Assert.True(MathF.Abs(cross) / Vector2.Distance(a, b) < 0.01f);
        // The phone drifts: a few seconds later the ticket is elsewhere.
        Assert.True(Vector2.Distance(TicketPose.At(0).Project(0.5f, 0.5f), TicketPose.At(4).Project(0.5f, 0.5f)) > 5);
    }
}
