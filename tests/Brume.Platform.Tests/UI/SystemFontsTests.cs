using Brume.Platform.UI;

namespace Brume.Platform.Tests.UI;

public sealed class SystemFontsTests
{
    /// <summary>The library asked in the process answers what fc-match answers, for families, styles and characters.</summary>
    [Theory]
    [InlineData("sans-serif")]
    [InlineData("sans-serif:bold")]
    [InlineData("sans-serif:bold:italic")]
    [InlineData("DejaVu Sans")]
    [InlineData("monospace")]
    [InlineData(":charset=4e2d")]
    [InlineData(":charset=1f600")]
    [InlineData("No Such Family Anywhere")]
    public void TheLibraryAnswersAsFcMatchDoes(string pattern)
    {
        var inProcess = SystemFonts.MatchInProcess(pattern);
        Assert.NotNull(inProcess);
        Assert.Equal(SystemFonts.RunFcMatch(pattern), inProcess);
    }
}
