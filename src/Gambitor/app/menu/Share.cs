using System.Collections;
using Gambitor.Engine;
using Gambitor.App.Widgets;

namespace Gambitor.App.Menu;

/// <summary>
/// Recommends the game. A desktop has no share sheet, so a line about the game and the project's web
/// address (the preference <see cref="AddressKey"/>) go on the clipboard, and a notice says so.
/// </summary>
public sealed class Share : Component
{
    public const string AddressKey = "ProjectAddress";
    /// <summary>Until a packager sets <see cref="AddressKey"/>: a reserved example address, never a store page.</summary>
    public const string DefaultAddress = "https://gambitor.example/";

    public string subject = "I am playing Gambitor, a free chess game for the desktop: play a friend, play the computer or watch a match. ";
    /// <summary>The project's web address.</summary>
    public string address = DefaultAddress;
    public NoticeBar? notice;

    public const string CopiedText = "Copied to the clipboard";

    public void OnAndroidTextSharingClick() => StartRoutine(CopyAtEndOfFrame());

    private IEnumerator CopyAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        Clipboard.Text = subject + address;
        notice?.Show(CopiedText, 2f);
    }
}
