using Trailhaul.Platform.Audio.Synthesis;

namespace Trailhaul.Platform.Audio;

/// <summary>Short interface sounds: a button going down, a highlight moving, a choice confirmed, going back.</summary>
public enum InterfaceCue
{
    /// <summary>A button going down.</summary>
    Press,
    /// <summary>The highlight moving.</summary>
    Move,
    /// <summary>A choice confirmed.</summary>
    Select,
    /// <summary>Going back.</summary>
    Back,
}

/// <summary>The notes of each interface cue.</summary>
internal static class InterfaceCues
{
    private static readonly Note[] PressNotes = [new(0f, 1800f, 0.045f, 0.32f, 0.6f), new(0f, 900f, 0.03f, 0.18f, 0.2f)];
    private static readonly Note[] MoveNotes = [new(0f, 1320f, 0.05f, 0.22f, 0.1f)];
    private static readonly Note[] SelectNotes = [new(0f, 988f, 0.07f, 0.26f, 0.3f), new(0.06f, 1480f, 0.12f, 0.26f, 0.3f)];
    private static readonly Note[] BackNotes = [new(0f, 1175f, 0.06f, 0.22f, 0.2f), new(0.05f, 784f, 0.1f, 0.22f, 0.2f)];

    public static ReadOnlySpan<Note> NotesOf(InterfaceCue cue) => cue switch
    {
        InterfaceCue.Press => PressNotes,
        InterfaceCue.Move => MoveNotes,
        InterfaceCue.Select => SelectNotes,
        _ => BackNotes,
    };
}
