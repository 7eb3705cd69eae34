using System.Diagnostics;
using CoinPusher.Desktop.Services;
using CoinPusher.Engine;
using CoinPusher.Game.Platform;

namespace CoinPusher.Desktop.Tests.Services;

/// <summary>Links: only absolute https addresses with a host, started without a shell and never waited on.</summary>
[Collection(ServiceLogCollection.Name)]
public sealed class LinkTests
{
    [Theory]
    [InlineData("https://store.example/app?id=coin.pusher", true)]
    [InlineData("HTTPS://social.example/maker", true)]
    [InlineData("http://store.example/app", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://", false)]
    [InlineData("store.example/app", false)]
    [InlineData("https://user:pass@store.example/", false)]
    [InlineData("", false)]
    public void Only_absolute_https_addresses_with_a_host_may_be_opened(string text, bool allowed) =>
        Assert.Equal(allowed, SafeLink.Parse(text) is not null);

    [Fact]
    public void An_http_link_is_refused_and_nothing_is_started()
    {
        var started = new List<ProcessStartInfo>();
        var warnings = new WarningLines();
        Log.AddSink(warnings);
        try
        {
            new SystemLinkOpener(info =>
            {
                started.Add(info);
                return true;
            }).Open(new Uri("http://store.example/app"));
        }
        finally
        {
            Log.RemoveSink(warnings);
        }

        Assert.Empty(started);
        Assert.Contains("Link refused: http://store.example/app", warnings.Lines);
    }

    [Fact]
    public void An_https_link_goes_to_the_systems_opener_as_its_one_argument_without_a_shell()
    {
        var started = new List<ProcessStartInfo>();
        new SystemLinkOpener(info =>
        {
            started.Add(info);
            return true;
        }).Open(new Uri("https://store.example/app?id=coin pusher&x=$(reboot)"));

        var info = Assert.Single(started);
        if (OperatingSystem.IsWindows())
        {
            Assert.True(info.UseShellExecute);
            Assert.StartsWith("https://store.example/", info.FileName, StringComparison.Ordinal);
            return;
        }

        Assert.False(info.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
        Assert.Equal(["https://store.example/app?id=coin%20pusher&x=$(reboot)"], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void The_recording_opener_only_remembers()
    {
        var links = new RecordingLinkOpener();
        links.Open(new Uri("https://social.example/maker"));
        links.Open(new Uri("http://social.example/maker"));

        Assert.Equal([new Uri("https://social.example/maker")], links.Opened);
    }
}
