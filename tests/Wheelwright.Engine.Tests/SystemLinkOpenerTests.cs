using System.Runtime.InteropServices;
using Xunit;

namespace Wheelwright.Engine.Tests;

public class SystemLinkOpenerTests
{
    public static TheoryData<string, string> Openers => new()
    {
        { "LINUX", "xdg-open" },
        { "FREEBSD", "xdg-open" },
        { "OSX", "open" },
        { "WINDOWS", "explorer.exe" },
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public void The_link_goes_to_the_desktop_opener_as_its_one_argument_without_a_shell(string platform, string opener)
    {
        // Characters a shell would act on stay inside the one argument.
        var link = new Uri("https://chat.example.org/join?a=1&b=$(id);`id`|x");
        var start = SystemLinkOpener.StartInfo(link, OSPlatform.Create(platform));
        Assert.Equal(opener, start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal(string.Empty, start.Arguments);
        Assert.Equal(link.AbsoluteUri, Assert.Single(start.ArgumentList));
    }

    [Theory]
    [InlineData("file:///bin/sh")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("ftp://files.example.org/")]
    public void Anything_but_a_web_link_is_refused_before_a_process_starts(string text)
    {
        var log = new Logger(console: false);
        Assert.False(new SystemLinkOpener(log).TryOpen(new Uri(text), out var failure));
        Assert.Equal("only http and https links are opened", failure);
        Assert.Equal(0, log.WarningCount);
    }
}
