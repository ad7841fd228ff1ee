using System.Runtime.InteropServices;
using Raylib_cs;

namespace Gambitor.Engine;

internal sealed unsafe partial class RaylibBackend
{
    /// <summary>
    /// The files the window's library reports dropped since the last frame. It takes only files (a
    /// drag of plain text is refused by the window), so dropped text never arrives here.
    /// </summary>
    public void PollDroppedFiles(List<string> into)
    {
        if (Script != null || !Raylib.IsFileDropped()) return;
        FilePathList list = Raylib.LoadDroppedFiles();
        try
        {
            for (uint i = 0; i < list.Count; i++)
            {
                string? path = Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]);
                if (!string.IsNullOrEmpty(path)) into.Add(path);
            }
        }
        finally { Raylib.UnloadDroppedFiles(list); }
    }
}
