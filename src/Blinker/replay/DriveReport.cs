using System.Globalization;
using System.Numerics;
using Blinker.Content.World;
using Blinker.Platform.Engine;

namespace Blinker.Replay;

/// <summary>
/// The post-drive report as a picture: the level's area from above with its roads, the route driven coloured by
/// speed against the limit in force, a numbered marker at each mistake, and beside it the list of mistakes with
/// their time, message and XP. The same picture is saved by the report verb and shown after a drive.
/// </summary>
public sealed class DriveReport
{
    public const int Width = 1400, Height = 900, MapSize = 900, Margin = 40;
    /// <summary>Space kept round the route, m.</summary>
    public const float Border = 60f;
    /// <summary>The smallest area shown, m: a short drive still shows its streets.</summary>
    public const float MinSpan = 240f;

    private static readonly Color Ground = new(0.18f, 0.24f, 0.18f), Road = new(0.42f, 0.43f, 0.45f), Junction = new(0.48f, 0.49f, 0.5f);
    private static readonly Color Panel = new(0.1f, 0.11f, 0.13f), Ink = new(0.95f, 0.95f, 0.95f), Dim = new(0.65f, 0.68f, 0.72f);
    public static readonly Color Slow = new(0.2f, 0.8f, 0.35f), AtLimit = new(1f, 0.85f, 0.15f), Over = new(0.95f, 0.2f, 0.15f);
    private static readonly Color MarkRed = new(0.9f, 0.12f, 0.1f);

    public readonly Canvas Canvas;
    /// <summary>Each listed mistake and the rows of the picture its line takes (for a click on the list).</summary>
    public readonly List<(ScoreMark Mark, int Top, int Bottom)> Rows = new();
    private readonly Vector2 _centre;
    private readonly float _scale;

    private DriveReport(DriveRecording rec, RoadNetwork? net)
    {
        Canvas = new Canvas(Width, Height, Panel);
        var frames = rec.Frames.ToList();
        var (min, max) = Extent(frames.Select(f => f.Position).Concat(rec.Mistakes.Select(m => m.Position)));
        _centre = (min + max) / 2f;
        float span = MathF.Max(MinSpan, MathF.Max(max.X - min.X, max.Y - min.Y) + 2f * Border);
        _scale = MapSize / span;
        Canvas.Rect(0, 0, MapSize, MapSize, Ground);
        if (net != null) Roads(net);
        Route(frames, rec.Info.Mph);
        Markers(rec);
        List(rec);
    }

    /// <summary>The report of a recording; the roads come from the recording's map when it has one.</summary>
    public static DriveReport Draw(DriveRecording rec, RoadNetwork? net) => new(rec, net);

    /// <summary>The road network of the map the recording was driven on, or null (logged by the content).</summary>
    public static RoadNetwork? NetworkOf(DriveRecording rec, WorldContent? content = null)
    {
        var c = content ?? new WorldContent();
        string scene = Drive.Instructor.LevelDrive.TryParse(rec.Info.Level, out _, out int map, out int level)
            ? WorldContent.LevelScene(map, level) : WorldContent.SceneName(rec.Info.Map);
        return c.Network(scene);
    }

    private static (Vector2 Min, Vector2 Max) Extent(IEnumerable<Vector3> points)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var p in points) { min = Vector2.Min(min, new Vector2(p.X, p.Z)); max = Vector2.Max(max, new Vector2(p.X, p.Z)); }
        return min.X > max.X ? (Vector2.Zero, Vector2.Zero) : (min, max);
    }

    /// <summary>Picture position of a world point: north up, east right.</summary>
    public Vector2 ToPixel(Vector3 p) => new(MapSize / 2f + (p.X - _centre.X) * _scale, MapSize / 2f - (p.Z - _centre.Y) * _scale);

    private void Roads(RoadNetwork net)
    {
        foreach (var j in net.Junctions)
        {
            var c = ToPixel(j.Position);
            Canvas.Disc(c.X, c.Y, MathF.Max(2f, j.Radius * _scale), Junction);
        }
        foreach (var road in net.Roads)
        {
            float w = MathF.Max(2f, (road.Width > 0 ? road.Width : 7f) * _scale);
            for (int i = 1; i < road.Points.Count; i++)
            {
                Vector2 a = ToPixel(road.Points[i - 1]), b = ToPixel(road.Points[i]);
                if (Outside(a) && Outside(b)) continue;
                Canvas.Line(a.X, a.Y, b.X, b.Y, w, Road);
            }
        }
        // Roads may run past the map's side of the picture: the list's panel is painted over them.
        Canvas.Rect(MapSize, 0, Width - MapSize, Height, Panel);
    }

    private static bool Outside(Vector2 p) => p.X < -MapSize || p.Y < -MapSize || p.X > 2 * MapSize || p.Y > 2 * MapSize;

    /// <summary>Colour of a speed against the limit: green well under, yellow at it, red past the check's tolerance.</summary>
    public static Color SpeedColour(float speedKmh, int limit, bool mph)
    {
        if (limit <= 0) return Slow;
        float limitKmh = mph ? limit * 1.609344f : limit;
        float r = MathF.Abs(speedKmh) / limitKmh;
        return r <= 0.85f ? Slow : r <= 1f ? Mix(Slow, AtLimit, (r - 0.85f) / 0.15f) : Mix(AtLimit, Over, MathF.Min(1f, (r - 1f) / 0.1f));
    }

    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    private void Route(List<PlayerFrame> frames, bool mph)
    {
        for (int i = 1; i < frames.Count; i++)
        {
            Vector2 a = ToPixel(frames[i - 1].Position), b = ToPixel(frames[i].Position);
            Canvas.Line(a.X, a.Y, b.X, b.Y, 5f, SpeedColour(frames[i].SpeedKmh, frames[i].Limit, mph));
        }
        if (frames.Count == 0) return;
        var s = ToPixel(frames[0].Position);
        Canvas.Disc(s.X, s.Y, 8f, Ink);
        Canvas.Text((int)s.X + 12, (int)s.Y + 12, "START", 2, Ink);
        var e = ToPixel(frames[^1].Position);
        Canvas.Disc(e.X, e.Y, 8f, Color.Black);
        Canvas.Disc(e.X, e.Y, 5f, Ink);
    }

    private void Markers(DriveRecording rec)
    {
        int n = 0;
        foreach (var m in rec.Mistakes)
        {
            n++;
            var p = ToPixel(m.Position);
            Canvas.Disc(p.X, p.Y, 13f, Color.Black);
            Canvas.Disc(p.X, p.Y, 11f, MarkRed);
            string label = n.ToString(CultureInfo.InvariantCulture);
            int w = Canvas.TextWidth(label, 2) - 2;
            Canvas.Text((int)(p.X - w / 2f), (int)p.Y - 7, label, 2, Ink);
        }
        // The legend: what the route's colours mean.
        int y = MapSize - 30;
        Canvas.Rect(10, y - 8, 430, 30, new Color(0, 0, 0, 0.55f));
        int x = 20;
        foreach (var (c, text) in new[] { (Slow, "UNDER"), (AtLimit, "AT LIMIT"), (Over, "OVER LIMIT") })
        {
            Canvas.Rect(x, y, 26, 14, c);
            x += 34 + Canvas.Text(x + 34, y, text, 2, Ink);
            x += 26;
        }
    }

    private void List(DriveRecording rec)
    {
        int x = MapSize + Margin, y = Margin;
        var info = rec.Info;
        Canvas.Text(x, y, info.Level, 3, Ink);
        y += 36;
        string outcome = info.Outcome switch { "won" => "COMPLETE", "failed" => "FAILED", _ => "UNFINISHED" };
        Canvas.Text(x, y, $"{outcome}  {info.FinalXp.ToString(CultureInfo.InvariantCulture)} XP  {Clock(rec.Duration)}", 2, info.Outcome == "failed" ? Over : Slow);
        y += 34;
        var mistakes = rec.Mistakes.ToList();
        Canvas.Text(x, y, mistakes.Count == 0 ? "NO MISTAKES" : $"{mistakes.Count.ToString(CultureInfo.InvariantCulture)} MISTAKES", 2, Dim);
        y += 34;
        int n = 0;
        foreach (var m in mistakes)
        {
            n++;
            int top = y;
            Canvas.Disc(x + 11, y + 10, 11f, MarkRed);
            string label = n.ToString(CultureInfo.InvariantCulture);
            Canvas.Text(x + 12 - (Canvas.TextWidth(label, 2) - 2) / 2, y + 3, label, 2, Ink);
            Canvas.Text(x + 32, y + 3, Clock(m.Time), 2, Dim);
            string xp = m.Xp.ToString(CultureInfo.InvariantCulture) + " XP";
            Canvas.Text(Width - Margin - Canvas.TextWidth(xp, 2), y + 3, xp, 2, Over);
            y += 24;
            foreach (var line in Wrap(m.Text.Length > 0 ? m.Text : m.Key, (Width - Margin - x - 32) / 12))
            {
                Canvas.Text(x + 32, y, line, 2, Ink);
                y += 18;
            }
            y += 10;
            Rows.Add((m, top, y));
            if (y > Height - 60) { Canvas.Text(x, y, "...", 2, Dim); break; }
        }
    }

    /// <summary>Minutes, seconds and tenths: 01:07.4.</summary>
    public static string Clock(float seconds)
    {
        seconds = MathF.Max(0f, seconds);
        int m = (int)(seconds / 60f);
        return string.Create(CultureInfo.InvariantCulture, $"{m:00}:{seconds - m * 60f:00.0}");
    }

    private static IEnumerable<string> Wrap(string text, int columns)
    {
        var line = "";
        foreach (var word in text.Replace('\n', ' ').Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > columns) { yield return line; line = ""; }
            line = line.Length == 0 ? word : line + " " + word;
        }
        if (line.Length > 0) yield return line;
    }
}
