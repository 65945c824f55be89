/*
 * Builds one ticket-video scene per theme out of engine objects, then leaves the running to
 * components wired together here. A single camera view is shared by the background picture, the
 * clip's surface and the ticket tracker. The tracker holds the trackable handler, the search hint
 * and the refusal card, and its two events both start the typewriter. When typing submits, a
 * trigger calls an operation on the message card by object name, which reveals the "read" label.
 * Objects therefore have to exist before the tracker and trigger that refer to them are set up.
 */
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Game.Ar;
using Tombolix.Game.Messages;
using Tombolix.Game.Session;
using static Tombolix.Game.Scenes.SpineKit;
using Tombolix.Game.Screens;

namespace Tombolix.Game.Scenes;

/// <summary>
/// The ticket's video screen of every theme: the simulated camera's picture with the printed ticket, the theme's
/// clip playing over the ticket once it is recognised, and the ticket's message typed below.
/// </summary>
public static class VideoScenes
{
    public static void Register(SceneRegistry r)
    {
        // Each turn of the loop has its own `code`, so every registered builder keeps the theme it
        // was added with.
        foreach (var (code, t) in ThemeTable.Themes) r.Add(t.Video, w => Video(w, code));
    }

    private static void Video(World w, string theme)
    {
        w.Holders();
        var p = Palette.ForTheme(theme);
        var camera = w.Obj("ARCamera", null, SceneKit.Width / 2, SceneKit.Height / 2);
        var view = camera.Add(new CameraView { Theme = theme });
        // Orders on this screen run from the camera picture at -100 and the clip at -40 to cards
        // at 30, their texts at 31, the refusal at 40 and 41, and the back button at 50; a new
        // element has to fit into that stack.
        camera.Add(new CameraPicture { View = view, Order = -100 });

        var target = w.Obj("ImageTarget_Ticket");
        var handler = target.Add(new TicketTrackableEventHandler());
        var content = w.Obj("Contenu", target);
        var video = w.Obj("Video", content);
        var player = video.Add(new VideoPlayer { Clip = ThemeClips.For(theme) });
        video.Add(new VideoSurface { Player = player, View = view, Order = -40 });
        // The clip's object is a child of this content, so what the handler does to the content
        // reaches the player and its surface together.
        handler.Content = content;

        w.Card("Bandeau", null, 360, 70, 680, 90, new Color4(0, 0, 0, 0.45f), order: 30);
        w.Label("Titre", null, 360, 70, T("Votre ticket en vidéo", "Your ticket's video"), 40, p.Accent).Bold().Get<TextElement>()!.Order = 31;

        var hint = w.Card("Recherche_Ticket", null, 360, 190, 640, 96, new Color4(0, 0, 0, 0.55f), order: 30);
        w.Label("Texte_Recherche", hint, 0, 0, T("Recherche de votre ticket… tenez-le devant l'appareil photo", "Looking for your ticket… hold it in front of the camera"),
            28, Color4.White, 600, wrap: true, height: 80).Get<TextElement>()!.Order = 31;
        // Opacity goes from 1 to 0.55 at 0.8 s and back to 1 at 1.6 s; ending on the starting
        // value keeps the loop from jumping.
        hint.AddAnimator(new AnimatorController().State("Clignote", new Clip("Clignote", 1.6f, loop: true)
            .Track("", "Opacity", new Key(0, 1), new Key(0.8f, 0.55f, Ease.InOut), new Key(1.6f, 1, Ease.InOut))));

        var denied = w.Card("Camera_Refusee", null, 360, 520, 620, 220, Color4.Hex("#3b1020").WithAlpha(0.95f), order: 40);
        w.Label("Texte_Camera", denied, 0, 0,
            T("L'appareil photo n'est pas autorisé.\nAutorisez-le dans les réglages du téléphone pour voir la vidéo de votre ticket.",
              "The camera is not allowed.\nAllow it in the phone's settings to see your ticket's video."),
            32, Color4.White, 570, wrap: true, height: 150).Get<TextElement>()!.Order = 41;
        denied.Hide();

        var card = w.Card("Carte_Message", null, 360, 1010, 660, 300, Color4.Lerp(p.Top, Color4.Black, 0.45f).WithAlpha(0.9f), order: 30);
        w.Label("Legende_Message", card, 0, -120, T("Votre message", "Your message"), 28, p.Accent, 600).Get<TextElement>()!.Order = 31;
        var typed = w.Label("Texte_Message", card, 0, 20, "", 30, Color4.White, 610, wrap: true, height: 220);
        var text = typed.Get<TextElement>()!;
        text.Order = 31;
        // Left alignment keeps letters already typed in place as a line grows; centred lines would
        // shift with each new one.
        text.Align = TextAlign.Left;
        // The clip plays a moment before the message starts.
        var writer = typed.Add(new Typewriter { Target = text, Delay = 2, CharactersPerSecond = 14 });
        // Centred at 200 and 220 wide, it spans 90 to 310, inside the card's right edge at 330.
        var read = w.Label("Message_Lu", card, 200, -120, T("Message lu !", "Message read!"), 26, Color4.Hex("#8fd14f"), 220);
        read.Get<TextElement>()!.Order = 31;
        read.Hide();
        // This must sit on the card itself, because the trigger below finds its target by the name
        // "Carte_Message"; renaming the card means changing that string too.
        card.Add(new ShowOnCall { Shown = read });
        // What the end of typing does, besides pausing the video.
        typed.Add(new EventTrigger().On("Submit", "Carte_Message", ShowOnCall.OperationName));

        var tracker = camera.Add(new TicketTracker { Target = handler, Camera = view, Hint = hint, Denied = denied });
        // The message is read when an event fires, not when the scene is built, so one that
        // arrives in between is still used; null or empty gives the fallback sentence.
        void TypeMessage() => writer.Begin(Dont_Destroy.message is { Length: > 0 } m
            ? m
            : DS_Langue.Pick("Pas encore de message pour ce ticket.", "No message for this ticket yet."));
        tracker.FirstFound += TypeMessage;
        // Without the camera the message is still there to read.
        tracker.Refused += TypeMessage;

        var curtain = w.Curtain(Color4.Lerp(p.Bottom, Color4.Black, 0.5f));
        var back = w.Button("Bouton_Retour", null, 360, 1210, 400, 84, T("Retour au menu", "Back to the menu"), Color4.Hex("#5b6b8c"), order: 50, fontSize: 32);
        back.Add(new BackToMenu()).TransitionAnim = curtain;
    }
}

/// <summary>Shows an object when the scene calls it (the typewriter's end, for one).</summary>
public sealed class ShowOnCall : Behaviour
{
    public const string OperationName = "Afficher";

    public GameObject? Shown;

    /// <summary>
    /// The lambda reads `Shown` at call time, which matters because an object initializer sets it
    /// only after this constructor has run; while it is null the call does nothing.
    /// </summary>
    public ShowOnCall() => Operation(OperationName, () => Shown?.Show());
}
