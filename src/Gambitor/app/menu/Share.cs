using System.Collections;
using Gambitor.Engine;
using Gambitor.App.Widgets;

namespace Gambitor.App.Menu;

/// <summary>
/// Recommends the game. A desktop has no share sheet, so the subject and the link go on the
/// clipboard, and a notice says so.
/// </summary>
public sealed class Share : Component
{
    public string subject = "Hey I am playing this awesome new Chess game called Gambitor. Do give it a try! \n";
    /// <summary>The web address of the game's page in the store (a setting).</summary>
    public string body = "https://play.google.com/store/apps/details?id=" + Application.Identifier;
    public NoticeBar? notice;

    public const string CopiedText = "Copied to the clipboard";

    public void OnAndroidTextSharingClick() => StartRoutine(CopyAtEndOfFrame());

    private IEnumerator CopyAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        Clipboard.Text = subject + body;
        notice?.Show(CopiedText, 2f);
    }
}
