using System.CommandLine;
using Blinker.Replay;

namespace Blinker.Cli;

/// <summary>
/// `report --replay FILE --out FILE.png`: the post-drive report of a recording, drawn headless: the level's area
/// from above with the route coloured by speed against the limit, a marker per mistake, and the list of mistakes.
/// </summary>
public static class ReportCommand
{
    public static Command Command()
    {
        var replay = CliOptions.File("--replay", "the replay file (autopilot --record, or the profile's replays folder)");
        replay.Required = true;
        var output = CliOptions.File("--out", "the PNG to write");
        output.Required = true;
        var c = new Command("report", "draw the post-drive report of a replay file") { replay, output };
        c.SetAction(r => Run(r.GetValue(replay)!, r.GetValue(output)!));
        return c;
    }

    public static int Run(string replay, string output)
    {
        if (!File.Exists(replay)) { Console.Error.WriteLine($"report: no file {replay}"); return 2; }
        var rec = ReplayFile.Read(replay).Recording;
        if (rec == null || rec.SampleCount == 0) { Console.Error.WriteLine($"report: {replay} holds no drive"); return 1; }
        if (!CliOptions.OutputFolderReady("report", output)) return 1;
        var report = DriveReport.Draw(rec, DriveReport.NetworkOf(rec));
        if (!report.Canvas.ToTexture().SavePng(output)) return 1;
        Console.Out.WriteLine(AutopilotCommand.Inv($"{rec.Info.Level}: {rec.Info.Outcome}, {rec.Mistakes.Count()} mistakes, {rec.Duration:0.0} s; report written to {output}"));
        return 0;
    }
}
