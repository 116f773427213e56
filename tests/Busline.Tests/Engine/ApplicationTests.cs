/*
 * Checks which addresses reach the host for opening, and that a setting outlives the run that
 * wrote it. The tests start a headless host over a fresh temporary directory and read the outcome
 * from what the host recorded or from the next host.
 */
using Busline.Engine;
using Busline.Tests.Support;

namespace Busline.Tests.Engine;

public class ApplicationTests
{
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com/a?b=c", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com/privacy", false)]
    [InlineData("https://exa mple.com", false)]
    [InlineData("https://example.com/\n--flag", false)]
    public void OnlyAbsoluteWebAddressesAreOpened(string url, bool opened)
    {
        using var dir = new TempDir();
        using var host = new TestGame().Scene("a", () => { }).Start(dir);
        Application.OpenURL(url);
        Assert.Equal(opened ? 1 : 0, host.OpenedUrls.Count);
    }

    [Fact]
    public void QuitSavesTheSettings()
    {
        using var dir = new TempDir();
        using (var host = GameHost.Start(dir))
        {
            Prefs.SetInt("coins", 9);
            Application.Quit();
            Assert.True(host.QuitRequested);
        }
        // Starting again over the same directory, after the first host is disposed, means the 9
        // has to come from the earlier run.
        using (GameHost.Start(dir))
        {
            Assert.Equal(9, Prefs.GetInt("coins"));
        }
    }
}
