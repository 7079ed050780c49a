using System.CommandLine;
using Blinker.Platform.Ui;

namespace Blinker.Cli.Demos;

/// <summary>"ui-demo [FILE]": the platform's widget sample drawn once and saved as a PNG.</summary>
public static class UiDemoCommand
{
    public static Command Command()
    {
        var file = new Argument<string>("FILE") { Description = "the PNG written (default ui-demo.png)", Arity = ArgumentArity.ZeroOrOne, DefaultValueFactory = _ => "ui-demo.png" };
        var c = new Command("ui-demo", "draw every UI widget once and save a PNG") { file };
        c.SetAction(r => UiDemo.Run([r.GetValue(file)!]));
        return c;
    }
}
