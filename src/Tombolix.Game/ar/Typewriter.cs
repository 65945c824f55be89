using System.Globalization;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Diagnostics;

namespace Tombolix.Game.Ar;

/// <summary>Actions bound to an object's events in the scene: each is an operation sent to a named object.</summary>
public sealed class EventTrigger : Component
{
    private readonly Dictionary<string, List<(string Target, string Operation, string? Argument)>> _events = new(StringComparer.Ordinal);

    public EventTrigger On(string evt, string target, string operation, string? argument = null)
    {
        if (!_events.TryGetValue(evt, out var list)) _events[evt] = list = new();
        list.Add((target, operation, argument));
        return this;
    }

    public void Invoke(string evt)
    {
        if (!_events.TryGetValue(evt, out var list)) return;
        foreach (var (target, operation, argument) in list) World.Send(target, operation, argument);
    }
}

/// <summary>
/// The typewriter text: reveals its text a character at a time (never half a surrogate pair or an accent
/// without its letter) on game time, with a blinking cursor. When the last character is shown it does two
/// things, once: the submit actions of its object's event trigger, then it pauses the video of the scene
/// object "Video".
/// </summary>
public sealed class Typewriter : Behaviour
{
    /// <summary>Where each character (text element) ends in <see cref="Text"/>: the first n characters are its first _ends[n - 1] chars.</summary>
    private int[] _ends = [];
    private double _shownFor;
    private int _shown = -1;
    private string _cursorShown = "";

    public Typewriter() => WantsFrame = true;

    public float CharactersPerSecond { get; set; } = 16;
    /// <summary>Seconds between <see cref="Begin"/> and the first character.</summary>
    public float Delay { get; set; }
    public TextElement? Target;
    public bool Typing { get; private set; }
    public bool Ended { get; private set; }
    public string Text { get; private set; } = "";
    /// <summary>How many times the end ran (once, whatever happens next).</summary>
    public int EndCount { get; private set; }

    /// <summary>Starts typing <paramref name="text"/> from its first character.</summary>
    public void Begin(string text)
    {
        if (Typing || Ended) return;
        Text = text;
        var e = StringInfo.GetTextElementEnumerator(text);
        var ends = new List<int>();
        while (e.MoveNext()) ends.Add(e.ElementIndex + ((string)e.Current).Length);
        _ends = ends.ToArray();
        _shownFor = -Delay;
        _shown = -1;
        Typing = true;
    }

    protected override void OnFrame()
    {
        if (!Typing || Target is null) return;
        _shownFor += World.DeltaTime;
        var count = Math.Clamp((int)(_shownFor * CharactersPerSecond), 0, _ends.Length);
        var cursor = count >= _ends.Length ? "" : (int)(World.Time * 3) % 2 == 0 ? "|" : " ";
        // The text changes only when a character or the cursor does: a frame in between costs nothing, whatever the
        // message's length.
        if (count != _shown || cursor != _cursorShown)
        {
            (_shown, _cursorShown) = (count, cursor);
            Target.Value = string.Concat(Text.AsSpan(0, count == 0 ? 0 : _ends[count - 1]), cursor);
        }
        if (count < _ends.Length) return;
        Typing = false;
        End();
    }

    private void End()
    {
        if (Ended) return;
        Ended = true;
        EndCount++;
        DebugLog.Write("Fin de l'écriture du message");
        GameObject.Get<EventTrigger>()?.Invoke("Submit");
        if (World.Find("Video")?.Get<VideoPlayer>() is { } video)
        {
            video.ResumesWhenFound = false;
            video.Pause();
        }
    }
}
