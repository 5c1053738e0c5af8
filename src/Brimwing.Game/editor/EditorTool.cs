/*
 * Lists the editor's tools; EditorScreen parses these names from button ids such as "tool:Raise".
 */
namespace Brimwing.Game.Editor;

public enum EditorTool { Select, Place, Raise, Lower, Smooth, Flatten, Paint }
