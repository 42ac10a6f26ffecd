/*
 * Turns finished level timelines into PNG charts. Write is the way in: it drops timelines without
 * an outcome, has LevelChart or CampaignChart draw each picture, then saves and disposes it before
 * starting the next. Both drawers pick axis steps with Step, map values to pixels through small
 * local functions and format numbers through N. Nothing is kept between calls; the constants for
 * colours and margins are all they share. The first failed save ends the work.
 */
using System.Globalization;
using Kingsmarch.Game;
using Raylib_cs;

namespace Kingsmarch.Desktop.Reports;

/// <summary>
/// --report DIR: a PNG per level played (the army over the level's time, the gates passed marked on it, the
/// moment the flag was taken) and one of the campaign (the army at each castle as bars, the time to each flag as
/// a line), for designers to see the difficulty curve.
/// </summary>
internal static class LevelReport
{
    private static readonly Color Paper = new(250, 248, 242, 255);
    private static readonly Color Ink = new(40, 44, 56, 255);
    private static readonly Color Grid = new(222, 220, 212, 255);
    private static readonly Color Army = new(47, 99, 196, 255);
    private static readonly Color GateMark = new(214, 120, 40, 255);
    private static readonly Color Flag = new(46, 160, 80, 255);
    private static readonly Color Lost = new(200, 60, 50, 255);

    /// <summary>
    /// Pixels kept free around the plot for titles, gate labels and axis numbers. In a 900 by 460
    /// level chart they leave a plot of 800 by 320.
    /// </summary>
    private const int Left = 70, Right = 30, Top = 90, Bottom = 50;

    /// <summary>Writes the pictures into <paramref name="folder"/>; the files written, or the first error.</summary>
    public static bool Write(string folder, IReadOnlyList<LevelTimeline> played, List<string> written, out string error)
    {
        error = "";
        // A level the run stopped at the start of has nothing to show.
        List<LevelTimeline> levels = played.Where(l => l.won is not null).ToList();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        for (int i = 0; i < levels.Count; i++)
        {
            // The first number is the place among the kept levels, so a level played twice gets
            // two files; a third kept level with id 7 becomes level-03-L7.png.
            string path = Path.Combine(folder, $"level-{(i + 1).ToString("00", CultureInfo.InvariantCulture)}-L{levels[i].levelId.ToString(CultureInfo.InvariantCulture)}.png");
            using Chart chart = LevelChart(levels[i]);
            if (!chart.Save(path, out error))
                return false;
            // Added only after its save succeeded, so after a failure the list still names the
            // pictures that are in place.
            written.Add(path);
        }
        string campaign = Path.Combine(folder, "campaign.png");
        using (Chart chart = CampaignChart(levels))
        {
            if (!chart.Save(campaign, out error))
                return false;
        }
        written.Add(campaign);
        return true;
    }

    /// <summary>
    /// The invariant culture keeps the decimal sign a point, whatever the machine's language.
    /// </summary>
    private static string N(double v, string format = "0") => v.ToString(format, CultureInfo.InvariantCulture);

    // A round step for an axis that must reach max in about five steps.
    private static int Step(double max)
    {
        // Never under 1, so the step is a whole number of at least 1: callers divide by it and
        // advance loops with it. For max 23, raw is 4.6, the magnitude 1 and the step 5; for 130,
        // raw is 26, the magnitude 10 and the step 50.
        double raw = Math.Max(1.0, max / 5.0);
        double magnitude = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        foreach (double m in new[] { 1.0, 2.0, 5.0, 10.0 })
        {
            if (m * magnitude >= raw)
                return (int)(m * magnitude);
        }
        return (int)(10 * magnitude);
    }

    /// <summary>
    /// The caller owns the chart returned and must dispose it.
    /// </summary>
    private static Chart LevelChart(LevelTimeline level)
    {
        var chart = new Chart(900, 460, Paper);
        int w = chart.width - Left - Right, h = chart.height - Top - Bottom;
        // At least one second, since X divides by it. The axis ends exactly here and not on a
        // step: at 49.1 s the marks stop at 40.
        float endTime = Math.Max(1f, Math.Max(level.endedAt, level.samples.Count > 0 ? level.samples[^1].time : 0f));
        int maxArmy = Math.Max(1, level.samples.Count == 0 ? 1 : level.samples.Max(s => s.army));
        int yStep = Step(maxArmy), xStep = Step(endTime);
        // Rounds up to a whole step so the top grid line is at or above the largest army: 23 with
        // step 5 gives 25.
        int yMax = (maxArmy + yStep - 1) / yStep * yStep;
        int X(float t) => Left + (int)(t / endTime * w);
        // Pixel rows grow downwards, so the height is taken off the plot's bottom: army 10 of 25
        // is 128 of 320 pixels up, row 282. Without the cast the division would be between whole
        // numbers.
        int Y(int army) => Top + h - (int)((float)army / yMax * h);

        string outcome = level.won switch
        {
            true => $"WON: {level.armyAtCastle} AT THE CASTLE, FLAG AT {N(level.endedAt, "0.0")} S",
            false => $"LOST AT {N(level.endedAt, "0.0")} S",
            null => "NOT FINISHED",
        };
        chart.Text($"LEVEL {level.levelId}  {outcome}", Left, 18, 4, level.won == false ? Lost : Ink);
        for (int v = 0; v <= yMax; v += yStep)
        {
            chart.Line(Left, Y(v), Left + w, Y(v), Grid);
            // Right-aligned 8 pixels from the axis; digits at scale 2 are 10 pixels tall, so 5 up
            // centres them on the grid line.
            chart.Text(N(v), Left - 8 - Chart.TextWidth(N(v), 2), Y(v) - 5, 2, Ink);
        }
        for (int t = 0; t <= endTime; t += xStep)
        {
            chart.Line(X(t), Top, X(t), Top + h, Grid);
            chart.Text(N(t), X(t) - Chart.TextWidth(N(t), 2) / 2, Top + h + 10, 2, Ink);
        }
        chart.Text("TIME S", Left + w - Chart.TextWidth("TIME S", 2), Top + h + 30, 2, Ink);
        chart.Text("ARMY", 8, Top - 20, 2, Ink);
        chart.Line(Left, Top, Left, Top + h, Ink, 2);
        chart.Line(Left, Top + h, Left + w, Top + h, Ink, 2);

        // The gates: a mark at the moment, its rule above the plot, in two rows so close gates stay readable.
        for (int g = 0; g < level.gates.Count; g++)
        {
            (float time, string label) = level.gates[g];
            int x = X(time);
            chart.Line(x, Top, x, Top + h, GateMark);
            // Even gates are labelled at row 56 and odd ones at row 70, which leaves 4 pixels
            // between the 10-pixel texts.
            chart.Text(label, x - Chart.TextWidth(label, 2) / 2, Top - 34 + g % 2 * 14, 2, GateMark);
        }
        if (level.won is bool won)
        {
            int x = X(level.endedAt);
            chart.Line(x, Top, x, Top + h, won ? Flag : Lost, 2);
        }
        // Joins each sample to the one before, so a single sample draws nothing. Coming last, the
        // curve lies over the grid and marks.
        for (int i = 1; i < level.samples.Count; i++)
            chart.Line(X(level.samples[i - 1].time), Y(level.samples[i - 1].army), X(level.samples[i].time), Y(level.samples[i].army), Army, 3);
        return chart;
    }

    private static Chart CampaignChart(IReadOnlyList<LevelTimeline> levels)
    {
        var chart = new Chart(900, 460, Paper);
        // The right margin is as wide as the left one here, because the seconds scale is written
        // there.
        int w = chart.width - Left - 70, h = chart.height - Top - Bottom;
        int n = Math.Max(1, levels.Count);
        int maxArmy = Math.Max(1, levels.Count == 0 ? 1 : levels.Max(l => l.armyAtCastle));
        float maxTime = Math.Max(1f, levels.Count == 0 ? 1f : levels.Max(l => l.endedAt));
        int yStep = Step(maxArmy), tStep = Step(maxTime);
        int yMax = (maxArmy + yStep - 1) / yStep * yStep, tMax = (int)Math.Ceiling(maxTime / tStep) * tStep;
        int slot = w / n;
        // Takes the scale's top as a parameter, as armies and seconds share the plot height but
        // have separate scales.
        int Y(float v, float max) => Top + h - (int)(v / max * h);

        chart.Text("CAMPAIGN: ARMY AT THE CASTLE (BARS), TIME TO THE FLAG (LINE)", Left, 18, 3, Ink);
        for (int v = 0; v <= yMax; v += yStep)
        {
            chart.Line(Left, Y(v, yMax), Left + w, Y(v, yMax), Grid);
            // Each scale's numbers wear the colour of what they measure: the bars' blue here, the
            // time line's green on the right.
            chart.Text(N(v), Left - 8 - Chart.TextWidth(N(v), 2), Y(v, yMax) - 5, 2, Army);
        }
        for (int t = 0; t <= tMax; t += tStep)
            chart.Text(N(t) + " S", Left + w + 8, Y(t, tMax) - 5, 2, Flag);
        for (int i = 0; i < levels.Count; i++)
        {
            LevelTimeline l = levels[i];
            // A bar fills two thirds of its slot after a gap of one sixth: with ten levels a slot
            // is 76 pixels, the gap 12 and the bar 50.
            int x = Left + i * slot + slot / 6;
            int top = Y(l.armyAtCastle, yMax);
            chart.Box(x, top, slot * 2 / 3, Top + h - top, l.won == true ? Army : Lost);
            string label = "L" + l.levelId.ToString(CultureInfo.InvariantCulture);
            chart.Text(label, x + slot / 3 - Chart.TextWidth(label, 2) / 2, Top + h + 10, 2, Ink);
        }
        for (int i = 1; i < levels.Count; i++)
        {
            // Slot centres, which are also the bars' middles (a sixth plus a third), so each time
            // point sits over its own level.
            int x1 = Left + (i - 1) * slot + slot / 2, x2 = Left + i * slot + slot / 2;
            chart.Line(x1, Y(levels[i - 1].endedAt, tMax), x2, Y(levels[i].endedAt, tMax), Flag, 3);
        }
        chart.Line(Left, Top, Left, Top + h, Ink, 2);
        chart.Line(Left, Top + h, Left + w, Top + h, Ink, 2);
        return chart;
    }
}
