/*
 * Checks how web addresses are handed to an external opener and how quit and spinner requests are
 * kept as flags. A RecordingLauncher takes the place of real process starts, so the tests inspect
 * the start info, or set Failure to make the start fail. A refused address is logged as a warning
 * and a failed start as an error.
 */
using Platform.App;
using Platform.Diagnostics;
using TestSupport;

namespace Platform.Tests.App;

public sealed class AppServicesTests
{
    [Theory]
    [InlineData("https://example.org/privacy")]
    [InlineData("http://example.org/a?b=c&d=$(rm -rf ~)")]
    [InlineData("https://example.org/store page;echo hi")]
    public void WebAddressesGoToTheOpenerAsOneArgumentWithoutAShell(string url)
    {
        var launcher = new RecordingLauncher();
        var app = new AppServices(launcher, new Logger(), opener: "xdg-open");

        Assert.True(app.OpenUrl(url));

        var info = Assert.Single(launcher.Started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        var argument = Assert.Single(info.ArgumentList);
        // The opener gets the normalized form, so a space in the input arrives as %20: "store
        // page;echo hi" becomes "store%20page;echo%20hi", still a single argument.
        Assert.Equal(new Uri(url).AbsoluteUri, argument);
        Assert.Equal("", info.Arguments);
    }

    [Theory]
    [InlineData("")]
    [InlineData("example.org")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/")]
    [InlineData("--help")]
    [InlineData(" https://example.org")]
    [InlineData("https://example.org/\nrm")]
    public void AnythingElseIsRefusedAndLogged(string url)
    {
        // Refusal happens before the launcher is reached, so nothing is started and exactly one
        // warning is logged.
        var launcher = new RecordingLauncher();
        var log = new Logger().Capture();
        var app = new AppServices(launcher, log);

        Assert.False(app.OpenUrl(url));

        Assert.Empty(launcher.Started);
        Assert.Equal(1, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void AMissingOpenerIsAnErrorNotACrashAndLeavesTheAddressForTheScreen()
    {
        var launcher = new RecordingLauncher { Failure = new System.ComponentModel.Win32Exception(2, "No such file") };
        var log = new Logger().Capture();
        var app = new AppServices(launcher, log, "no-such-opener");
        Assert.False(app.OpenUrl("https://example.org/privacy"));
        Assert.Contains("no-such-opener", Assert.Single(log.Entries, e => e.Level == LogLevel.Error).Message);
        Assert.Equal("https://example.org/privacy", app.UnopenedUrl);

        // The same instance is used again, since a later successful open must clear the address
        // kept from the failed one.
        launcher.Failure = null;
        Assert.True(app.OpenUrl("https://example.org/store"));
        Assert.Null(app.UnopenedUrl);
    }

    [Fact]
    public void QuitAndTheSpinnerAreFlagsForTheHost()
    {
        var app = new AppServices(new RecordingLauncher(), new Logger());
        Assert.False(app.QuitRequested);
        app.ShowActivityIndicator();
        Assert.True(app.ActivityIndicatorShown);
        app.HideActivityIndicator();
        Assert.False(app.ActivityIndicatorShown);
        app.Quit();
        Assert.True(app.QuitRequested);
    }
}
