/*
 * Checks that the menu verb returns exit code 2 for an unknown panel name.
 */
using Xunit;

namespace Blinker.Tests.Menu;

public class MenuVerbTests
{
    [Fact]
    public void An_unknown_panel_is_refused_before_anything_runs() =>
        Assert.Equal(2, Blinker.Program.Main(["menu", "--panel", "showroom", "--screenshot", "x.png"]));
}
