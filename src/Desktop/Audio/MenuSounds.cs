using Trailhaul.Desktop.Menu;
using Trailhaul.Platform.Audio;

namespace Trailhaul.Desktop.Audio;

/// <summary>The menus' interface sounds: a tick when the highlight or a value moves, a chime on confirm, a fall on back.</summary>
internal static class MenuSounds
{
    public static void Attach(MenuStack stack, AudioSystem audio)
        => stack.Commanded += command =>
        {
            switch (command)
            {
                case MenuCommand.Up or MenuCommand.Down or MenuCommand.Left or MenuCommand.Right: audio.PlayCue(InterfaceCue.Move); break;
                case MenuCommand.Confirm: audio.PlayCue(InterfaceCue.Select); break;
                case MenuCommand.Back: audio.PlayCue(InterfaceCue.Back); break;
            }
        };
}
