/*
 * Turns the totals of a profile run into text for reading or JSON for tools, without changing its
 * inputs. The text path pads racer rows into columns, then appends the balance lines and three
 * summary lines; the balance lines can also be produced alone. The JSON path is separate and walks
 * the same racers and summary itself, so a new figure has to be added to each path that should
 * show it. Both paths rely on per-cause fall counts being indexed by the numeric value of
 * FallCause, and the balance lines take the first racer as the player. Only a fixed culture is
 * shared, so calls may come in any order.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

/// <summary>The profile run's report: a table with one row per racer and the summary, as text or JSON.</summary>
public static class ProfileReport
{
    /// <summary>
    /// Keeps the decimal point a point whatever the machine's locale, so that scripts and
    /// comparisons between machines read the same text.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Table(IReadOnlyList<RacerTotals> racers, ProfileSummary s)
    {
        var sb = new StringBuilder();
        // The order here must match the cells of each racer's row below, since nothing but
        // position ties a heading to its value. The cause headings are spread in the order of
        // AllCauses while the row spreads FallsBy by index, so AllCauses has to list the causes in
        // ascending numeric value, starting at 0.
        string[] head = [
            "racer", "names", "races", "wins", "place", "time s", "top", "mean", "KO given", "KO taken", "returns", "rockets", "hit", "falls",
            .. FallCauses.AllCauses.Select(FallCauses.Short), "KO by P", "boosts",
        ];
        // The heading goes in as row 0, so it takes part in the width calculation and is padded
        // like the data.
        var rows = new List<string[]> { head };
        foreach (RacerTotals r in racers)
        {
            // A racer without a finish shows "-" for its time, so that it can't be taken for a
            // race of zero seconds.
            rows.Add([
                r.Key, NamesText(r.Names), N(r.Races), N(r.Wins), F(r.MeanPlace, "0.00"), r.Finishes == 0 ? "-" : F(r.MeanRaceSeconds, "0.0"),
                F(r.TopSpeed, "0.0"), F(r.MeanSpeed, "0.0"), N(r.KnockOffsGiven), N(r.KnockOffsTaken), N(r.Returns),
                N(r.RocketsFired), N(r.RocketsHit), N(r.Falls), .. r.FallsBy.Select(N), N(r.KnockFallsByPlayer), N(r.Boosts),
            ]);
        }
        // Sized by the heading, so a row with more cells than the heading would index past the
        // end. FallsBy must therefore hold no more entries than there are causes.
        var widths = new int[head.Length];
        foreach (string[] row in rows)
        {
            for (int i = 0; i < row.Length; i++)
            {
                widths[i] = Math.Max(widths[i], row[i].Length);
            }
        }
        for (int k = 0; k < rows.Count; k++)
        {
            string[] row = rows[k];
            for (int i = 0; i < row.Length; i++)
            {
                // Text columns to the left, numbers to the right.
                sb.Append(i < 2 ? row[i].PadRight(widths[i]) : row[i].PadLeft(widths[i]));
                // Two spaces separate columns and the last cell ends the line; the rule's length
                // below counts on this gap.
                sb.Append(i < row.Length - 1 ? "  " : "\n");
            }
            if (k == 0)
            {
                // The rule spans all columns and the gaps between them: widths 5, 4 and 6 give 15
                // + 2 × 2 = 19 dashes.
                sb.Append('-', widths.Sum() + 2 * (widths.Length - 1)).Append('\n');
            }
        }
        sb.Append(Balance(racers, s));
        sb.Append(string.Create(Inv,
            $"profile: {s.RacesFinished} of {s.RacesAsked} races, {s.Frames} frames, {s.SimulatedSeconds:0.0} s simulated, {s.WallSeconds:0.00} s wall ({s.RealTimeMultiple:0} x real time), {s.ProcessSeconds:0.00} s from process start ({s.ProcessRealTimeMultiple:0} x)\n"));
        // The restart frames are formatted with the culture one by one because Join hands over a
        // finished string, which the outer culture no longer affects.
        sb.Append(string.Create(Inv,
            $"profile: frame median {s.MedianFrameMs:0.000} ms, p99 {s.P99FrameMs:0.000} ms, worst {s.WorstFrameMs:0.0} ms; first race median {s.FirstRaceMedianFrameMs:0.000} ms; worst restart frame {s.WorstRestartFrameMs:0.0} ms ({string.Join(", ", s.WorstRestartFramesMs.Select(m => m.ToString("0.0", Inv)))})\n"));
        // Bytes are divided by 1024 × 1024, so 157286400 prints as 150.0 MB; the JSON keeps the
        // raw byte counts.
        sb.Append(string.Create(Inv,
            $"profile: {s.BytesPerFrame:0} bytes allocated per frame, peak memory {s.PeakBytes / (1024.0 * 1024.0):0.0} MB (managed heap {s.ManagedHeapBytes / (1024.0 * 1024.0):0.0} MB at the end); {s.ExceptionsLogged} exceptions logged, {s.StuckRaces} stuck races, {s.NonFiniteFrames} non-finite positions, {s.ShapesOutsideBroadPhase} shapes outside the broad phase\n"));
        return sb.ToString();
    }

    /// <summary>The balance figures of the run in one line each for the player and the field (read by
    /// bench/balance.sh): the player's finishes, wins, mean place (a fall counts as last) and race time, its
    /// falls by cause; the opponents' falls by cause, those without a knock-off per race, how many of them
    /// were still in the race at its end, and the returns that went through the road.</summary>
    public static string Balance(IReadOnlyList<RacerTotals> racers, ProfileSummary s)
    {
        var sb = new StringBuilder();
        if (racers.Count == 0)
        {
            // With no racers there is no player to read, so the table simply goes on to its
            // summary lines.
            return "";
        }
        RacerTotals p = racers[0];
        // At least 1, because it divides the per-race figures below; a player with no races would
        // otherwise give infinity or NaN.
        int races = Math.Max(1, p.Races);
        // Without a finish the time prints as 0.0 rather than the table's "-", so the field stays
        // a number for whatever parses the line.
        sb.Append(string.Create(Inv,
            $"balance: player races {p.Races} finished {p.Finishes} wins {p.Wins} place {p.MeanPlace:0.00} time {(p.Finishes == 0 ? 0 : p.MeanRaceSeconds):0.0} falls {p.Falls}"));
        AppendCauses(sb, p.FallsBy);
        sb.Append('\n');
        int falls = 0, unknocked = 0, returns = 0, through = 0, byPlayer = 0;
        var by = new int[FallCauses.AllCauses.Length];
        // Starts at 1 to leave out the player, whose own line is already written.
        for (int i = 1; i < racers.Count; i++)
        {
            RacerTotals r = racers[i];
            falls += r.Falls;
            unknocked += r.FallsUnknocked;
            returns += r.Returns;
            through += r.ReturnsThroughRoad;
            byPlayer += r.KnockFallsByPlayer;
            for (int c = 0; c < by.Length; c++)
            {
                by[c] += r.FallsBy[c];
            }
        }
        // The casts force a fractional division: 7 unknocked falls over 4 races print as 1.75,
        // where whole numbers would give 1.
        sb.Append(string.Create(Inv,
            $"balance: field falls {falls} unknocked-per-race {unknocked / (double)races:0.00} in-race-at-end {s.FieldInRaceAtEnd / (double)races:0.00} returns {returns} through-road {through} knocked-by-player {byPlayer}"));
        AppendCauses(sb, by);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void AppendCauses(StringBuilder sb, int[] by)
    {
        foreach (FallCause c in FallCauses.AllCauses)
        {
            // Spaces inside a label become hyphens so that each cause stays one space-separated
            // word: a label "a b" with a count of 3 is written as " a-b=3".
            sb.Append(' ').Append(FallCauses.Short(c).Replace(' ', '-')).Append('=').Append(N(by[(int)c]));
        }
    }

    /// <summary>The first name, and how many others the car raced under.</summary>
    private static string NamesText(List<string> names) =>
        names.Count switch
        {
            0 => "",
            1 => names[0],
            _ => string.Create(Inv, $"{names[0]} +{names.Count - 1}"),
        };

    public static string Json(IReadOnlyList<RacerTotals> racers, ProfileSummary s)
    {
        using var stream = new MemoryStream();
        // The writer has its own block so that it is disposed, and thereby flushed, before the
        // stream is read below; otherwise the end of the document could still sit in its buffer.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("racers");
            foreach (RacerTotals r in racers)
            {
                w.WriteStartObject();
                w.WriteString("racer", r.Key);
                w.WriteStartArray("names");
                foreach (string n in r.Names)
                {
                    w.WriteStringValue(n);
                }
                w.WriteEndArray();
                w.WriteNumber("races", r.Races);
                w.WriteNumber("wins", r.Wins);
                // Rounding only shortens the output. The writer throws on NaN and infinity, so the
                // fractional figures written here and below have to be finite.
                w.WriteNumber("meanPlace", Math.Round(r.MeanPlace, 3));
                w.WriteNumber("finishes", r.Finishes);
                w.WriteNumber("meanRaceSeconds", Math.Round(r.MeanRaceSeconds, 2));
                w.WriteNumber("topSpeed", Math.Round(r.TopSpeed, 2));
                w.WriteNumber("meanSpeed", Math.Round(r.MeanSpeed, 2));
                w.WriteNumber("knockOffsGiven", r.KnockOffsGiven);
                w.WriteNumber("knockOffsTaken", r.KnockOffsTaken);
                w.WriteNumber("returnsToPlayer", r.Returns);
                w.WriteNumber("rocketsFired", r.RocketsFired);
                w.WriteNumber("rocketsHit", r.RocketsHit);
                w.WriteNumber("fallsIntoSea", r.Falls);
                w.WriteStartObject("fallsByCause");
                foreach (FallCause c in FallCauses.AllCauses)
                {
                    // The key is the enum member's own name, not the short label of the text
                    // report, so renaming a FallCause member changes the JSON that readers see.
                    w.WriteNumber(c.ToString(), r.FallsBy[(int)c]);
                }
                w.WriteEndObject();
                w.WriteNumber("knockOffFallsByPlayer", r.KnockFallsByPlayer);
                w.WriteNumber("returnsThroughRoad", r.ReturnsThroughRoad);
                w.WriteNumber("boostsTaken", r.Boosts);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("summary");
            w.WriteNumber("racesAsked", s.RacesAsked);
            w.WriteNumber("racesFinished", s.RacesFinished);
            w.WriteNumber("frames", s.Frames);
            w.WriteNumber("simulatedSeconds", Math.Round(s.SimulatedSeconds, 2));
            w.WriteNumber("wallSeconds", Math.Round(s.WallSeconds, 3));
            w.WriteNumber("processSeconds", Math.Round(s.ProcessSeconds, 3));
            w.WriteNumber("realTimeMultiple", Math.Round(s.RealTimeMultiple, 1));
            w.WriteNumber("processRealTimeMultiple", Math.Round(s.ProcessRealTimeMultiple, 1));
            w.WriteNumber("medianFrameMs", Math.Round(s.MedianFrameMs, 4));
            w.WriteNumber("p99FrameMs", Math.Round(s.P99FrameMs, 4));
            w.WriteNumber("worstFrameMs", Math.Round(s.WorstFrameMs, 3));
            w.WriteNumber("firstRaceMedianFrameMs", Math.Round(s.FirstRaceMedianFrameMs, 4));
            w.WriteNumber("worstRestartFrameMs", Math.Round(s.WorstRestartFrameMs, 3));
            w.WriteStartArray("worstRestartFramesMs");
            foreach (double m in s.WorstRestartFramesMs)
            {
                w.WriteNumberValue(Math.Round(m, 3));
            }
            w.WriteEndArray();
            w.WriteNumber("bytesAllocatedPerFrame", Math.Round(s.BytesPerFrame, 1));
            w.WriteNumber("peakMemoryBytes", s.PeakBytes);
            w.WriteNumber("managedHeapBytes", s.ManagedHeapBytes);
            w.WriteNumber("exceptionsLogged", s.ExceptionsLogged);
            w.WriteNumber("stuckRaces", s.StuckRaces);
            w.WriteNumber("nonFinitePositions", s.NonFiniteFrames);
            w.WriteNumber("shapesOutsideBroadPhase", s.ShapesOutsideBroadPhase);
            w.WriteNumber("fieldInRaceAtEnd", s.FieldInRaceAtEnd);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static string N(int v) => v.ToString(Inv);

    private static string F(double v, string format) => v.ToString(format, Inv);
}
