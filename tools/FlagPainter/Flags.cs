/*
 * Builds each flag as a function from a point to a colour, by stacking shapes on a base cloth. A
 * shape answers for the points it covers and passes the others to the cloth beneath, so the shape
 * added last lies on top. Coordinates are in cloth heights: x runs from 0 to 1.5, y from 0 at the
 * top to 1, and the centre is (0.75, 0.5). Program paints the entries of All one by one and saves
 * each under its name.
 */
using static FlagPainter.Shapes;

namespace FlagPainter;

/// <summary>The flags, by file name. Simplified where the real emblem is too fine for 32 pixels.</summary>
public static class Flags
{
    /// <summary>
    /// These colours must stay above All: static fields are initialised in textual order, and the
    /// flag methods read them while All is being built. Moved below it, they would still be zero
    /// there and give black.
    /// </summary>
    private static readonly Rgb White = Rgb.Hex(0xFFFFFF);
    private static readonly Rgb Black = Rgb.Hex(0x111111);
    private static readonly Rgb Red = Rgb.Hex(0xD52B1E);
    private static readonly Rgb DeepRed = Rgb.Hex(0xC8102E);
    private static readonly Rgb Navy = Rgb.Hex(0x012169);
    private static readonly Rgb Blue = Rgb.Hex(0x0055A4);
    private static readonly Rgb Green = Rgb.Hex(0x009246);
    private static readonly Rgb Yellow = Rgb.Hex(0xFFCD00);
    private static readonly Rgb Gold = Rgb.Hex(0xFFCE00);
    private static readonly Rgb Orange = Rgb.Hex(0xFF883E);
    private static readonly Rgb Sky = Rgb.Hex(0x74ACDF);

    /// <summary>
    /// The name becomes the PNG's file name. Band weights are relative: [1, 2, 1] gives a quarter,
    /// a half and a quarter.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, Cloth Cloth)> All =
    [
        ("United-States", UnitedStates()),
        ("United-Kingdom", UnitedKingdom()),
        ("Germany", Rows(Black, Rgb.Hex(0xDD0000), Gold)),
        ("France", Columns(Rgb.Hex(0x002395), White, Rgb.Hex(0xED2939))),
        ("Russia", Rows(White, Rgb.Hex(0x0039A6), Rgb.Hex(0xD52B1E))),
        ("Japan", Disc((_, _) => White, 0.75, 0.5, 0.3, Rgb.Hex(0xBC002D))),
        ("Italy", Columns(Green, White, Rgb.Hex(0xCE2B37))),
        ("Spain", Rows([1, 2, 1], Rgb.Hex(0xAA151B), Rgb.Hex(0xF1BF00), Rgb.Hex(0xAA151B))),
        ("Netherlands", Rows(Rgb.Hex(0xAE1C28), White, Rgb.Hex(0x21468B))),
        ("Belgium", Columns(Black, Rgb.Hex(0xFDDA24), Rgb.Hex(0xEF3340))),
        ("Ireland", Columns(Rgb.Hex(0x169B62), White, Orange)),
        ("Poland", Rows(White, Rgb.Hex(0xDC143C))),
        ("Ukraine", Rows(Rgb.Hex(0x0057B7), Rgb.Hex(0xFFD700))),
        ("Sweden", Nordic(Rgb.Hex(0x006AA7), Rgb.Hex(0xFECC00), null)),
        ("Norway", Nordic(Rgb.Hex(0xBA0C2F), Rgb.Hex(0x00205B), White)),
        ("Denmark", Nordic(Rgb.Hex(0xC8102E), White, null)),
        ("Finland", Nordic(White, Rgb.Hex(0x002F6C), null)),
        ("Iceland", Nordic(Rgb.Hex(0x02529C), Rgb.Hex(0xDC1E35), White)),
        ("Austria", Rows(Rgb.Hex(0xED2939), White, Rgb.Hex(0xED2939))),
        ("Hungary", Rows(Rgb.Hex(0xCE2939), White, Rgb.Hex(0x477050))),
        ("Estonia", Rows(Rgb.Hex(0x0072CE), Black, White)),
        ("Lithuania", Rows(Rgb.Hex(0xFDB913), Rgb.Hex(0x006A44), Rgb.Hex(0xC1272D))),
        ("Brazil", Brazil()),
        ("Canada", Canada()),
        ("Switzerland", Switzerland()),
        ("Greece", Greece()),
        ("South-Korea", SouthKorea()),
        ("India", India()),
        ("Argentina", Disc(Rows(Sky, White, Sky), 0.75, 0.5, 0.1, Rgb.Hex(0xF6B40E))),
        ("Mexico", Disc(Columns(Rgb.Hex(0x006847), White, Rgb.Hex(0xCE1126)), 0.75, 0.5, 0.12, Rgb.Hex(0x8C5A2B))),
        ("Turkey", Turkey()),
        ("Czech-Republic", Czechia()),
        ("Chile", Chile()),
        ("China", China()),
        ("Vietnam", Star((_, _) => Rgb.Hex(0xDA251D), 0.75, 0.52, 0.32, Rgb.Hex(0xFFFF00))),
        ("Portugal", Ring(Disc(Columns([2, 3], Rgb.Hex(0x046A38), Rgb.Hex(0xDA291C)), 0.6, 0.5, 0.18, Rgb.Hex(0xFFE900)),
            0.6, 0.5, 0.11, 0.0, White)),
        ("Colombia", Rows([2, 1, 1], Rgb.Hex(0xFCD116), Rgb.Hex(0x003893), Rgb.Hex(0xCE1126))),
        ("Nigeria", Columns(Rgb.Hex(0x008751), White, Rgb.Hex(0x008751))),
        ("Thailand", Rows([1, 1, 2, 1, 1], Rgb.Hex(0xA51931), White, Rgb.Hex(0x2D2A4A), White, Rgb.Hex(0xA51931))),
        ("Indonesia", Rows(Rgb.Hex(0xCE1126), White)),
        ("Peru", Columns(Rgb.Hex(0xD91023), White, Rgb.Hex(0xD91023))),
        ("Egypt", Disc(Rows(Rgb.Hex(0xCE1126), White, Black), 0.75, 0.5, 0.09, Rgb.Hex(0xC09300))),
        ("Jamaica", Jamaica()),
    ];

    /// <summary>
    /// With a border, the wide cross of half width 0.16 goes down first and the 0.085 one covers
    /// its middle, leaving 0.075 of border on each side. Without one, a single cross of half width
    /// 0.1 is enough. The upright arm sits at x = 0.56, left of the centre.
    /// </summary>
    private static Cloth Nordic(Rgb field, Rgb cross, Rgb? border)
    {
        Cloth c = (_, _) => field;
        if (border is { } b)
        {
            c = Cross(c, 0.56, 0.5, 0.16, b);
            return Cross(c, 0.56, 0.5, 0.085, cross);
        }
        return Cross(c, 0.56, 0.5, 0.1, cross);
    }

    private static Cloth UnitedStates()
    {
        // Even stripes are red, so the first and the last of the thirteen both are.
        Cloth stripes = Rows(Enumerable.Repeat(1.0, 13).ToArray(),
            [.. Enumerable.Range(0, 13).Select(i => i % 2 == 0 ? Rgb.Hex(0xB22234) : White)]);
        // Seven of the thirteen stripes high, so the canton's lower edge falls on a stripe
        // boundary.
        const double cantonW = 0.6, cantonH = 7.0 / 13;
        Cloth c = Rect(stripes, 0, 0, cantonW, cantonH, Rgb.Hex(0x3C3B6E));
        // Five rows of stars, offset rows between them: at this size, small white points.
        for (int row = 0; row < 5; row++)
        {
            for (int col = 0; col < 6; col++)
            {
                // Odd rows are shifted by half a step and hold five stars; a sixth would sit at x
                // = 0.6, on the canton's right edge.
                if (row % 2 == 1 && col == 5)
                {
                    continue;
                }
                // Even rows run from x = 0.05 to 0.55, odd rows from 0.1 to 0.5.
                double sx = cantonW * (col + (row % 2 == 1 ? 1.0 : 0.5)) / 6;
                double sy = cantonH * (row + 0.5) / 5;
                // Star takes the present cloth as an argument, so reassigning c adds a layer and
                // does not make the cloth call itself.
                c = Star(c, sx, sy, 0.042, White);
            }
        }
        return c;
    }

    private static Cloth UnitedKingdom()
    {
        Cloth c = (_, _) => Navy;
        // Order matters: each red band covers the middle of its white one, and the upright cross,
        // painted last, covers the diagonals where they meet.
        c = Saltire(c, 0.1, White);
        c = Saltire(c, 0.035, DeepRed);
        c = Cross(c, 0.75, 0.5, 0.167, White);
        return Cross(c, 0.75, 0.5, 0.1, DeepRed);
    }

    private static Cloth Brazil()
    {
        Rgb green = Rgb.Hex(0x009C3B), yellow = Rgb.Hex(0xFFDF00), blue = Rgb.Hex(0x002776);
        // A rhombus: the scaled distances add up to 1 on its edge, which puts the tips at x = 0.11
        // and 1.39 and at y = 0.1 and 0.9.
        Cloth c = (x, y) => Math.Abs(x - 0.75) / 0.64 + Math.Abs(y - 0.5) / 0.4 <= 1 ? yellow : green;
        c = Disc(c, 0.75, 0.5, 0.2, blue);
        // A white arc 0.05 thick, cut from a circle of radius 0.52 around (0.6, 0.95) and kept
        // inside the blue disc (0.04 is 0.2 squared). The lambda reads the variable c itself, so
        // return it; assigned back to c, it would call itself without end.
        return (x, y) => Math.Abs(Math.Sqrt((x - 0.6) * (x - 0.6) + (y - 0.95) * (y - 0.95)) - 0.52) < 0.025
            && (x - 0.75) * (x - 0.75) + (y - 0.5) * (y - 0.5) < 0.04 ? White : c(x, y);
    }

    private static Cloth Canada()
    {
        Rgb red = Rgb.Hex(0xD80621);
        Cloth c = Columns([1, 2, 1], red, White, red);
        // A leaf: a broad star on a short stem.
        c = Rect(c, 0.73, 0.55, 0.77, 0.8, red);
        c = Star(c, 0.75, 0.47, 0.3, red);
        // Turned by 36 degrees, half the 72 between two points, this star fills the notches of the
        // one before it.
        return Star(c, 0.75, 0.5, 0.24, red, 36);
    }

    private static Cloth Switzerland()
    {
        Rgb red = Rgb.Hex(0xDA291C);
        return (x, y) =>
        {
            // Absolute distances fold the four quadrants into one. The arms end 0.32 from the
            // centre, unlike those of Cross, which run to the edges.
            double dx = Math.Abs(x - 0.75), dy = Math.Abs(y - 0.5);
            return (dx <= 0.1 && dy <= 0.32) || (dy <= 0.1 && dx <= 0.32) ? White : red;
        };
    }

    private static Cloth Greece()
    {
        Rgb blue = Rgb.Hex(0x0D5EAF);
        Cloth c = Rows(Enumerable.Repeat(1.0, 9).ToArray(), [.. Enumerable.Range(0, 9).Select(i => i % 2 == 0 ? blue : White)]);
        // Five of the nine stripes high, and square because x and y share one unit.
        const double side = 5.0 / 9;
        c = Rect(c, 0, 0, side, side, blue);
        // A half width of 1/18 makes each white arm exactly one stripe (1/9) wide.
        return (x, y) => x < side && y < side && (Math.Abs(x - side / 2) <= 1.0 / 18 || Math.Abs(y - side / 2) <= 1.0 / 18)
            ? White : c(x, y);
    }

    private static Cloth SouthKorea()
    {
        Rgb red = Rgb.Hex(0xCD2E3A), blue = Rgb.Hex(0x0047A0);
        Cloth c = (x, y) =>
        {
            double dx = x - 0.75, dy = y - 0.5;
            if (dx * dx + dy * dy > 0.25 * 0.25)
            {
                return White;
            }
            // The two halves, divided by an S through the centre.
            double up = dy + 0.09 * Math.Sin(dx / 0.25 * Math.PI);
            return up < 0 ? red : blue;
        };
        // Four black bars toward the corners.
        return (x, y) =>
        {
            // The bars are tested before the disc cloth. Each point is turned into the bar's own
            // axes, by roughly 33 degrees (0.83 and 0.55 stand for cosine and sine), and compared
            // with half sizes of 0.06 and 0.12. The sign is positive for the upper left and lower
            // right bars and negative for the other two, so opposite corners share a tilt.
            foreach ((double cx, double cy) in new[] { (0.3, 0.2), (1.2, 0.2), (0.3, 0.8), (1.2, 0.8) })
            {
                double ax = (x - cx) * 0.83 + (y - cy) * 0.55 * Math.Sign((cx - 0.75) * (cy - 0.5));
                double ay = -(x - cx) * 0.55 * Math.Sign((cx - 0.75) * (cy - 0.5)) + (y - cy) * 0.83;
                if (Math.Abs(ax) < 0.06 && Math.Abs(ay) < 0.12)
                {
                    return Black;
                }
            }
            return c(x, y);
        };
    }

    private static Cloth India()
    {
        Cloth c = Rows(Rgb.Hex(0xFF9933), White, Rgb.Hex(0x138808));
        Rgb navy = Rgb.Hex(0x000080);
        // The outer radius of 0.14 keeps the ring inside the white band, which reaches 1/6 from
        // the centre.
        c = Ring(c, 0.75, 0.5, 0.14, 0.1, navy);
        return Disc(c, 0.75, 0.5, 0.035, navy);
    }

    private static Cloth Turkey()
    {
        Rgb red = Rgb.Hex(0xE30A17);
        Cloth c = (_, _) => red;
        c = Disc(c, 0.55, 0.5, 0.25, White);
        // The red disc bites a crescent out of the white one: 0.11 thick at the left, and open at
        // the right, where red reaches x = 0.81 and white only 0.8.
        c = Disc(c, 0.61, 0.5, 0.2, red);
        // A turn of -90 points the star left, toward the crescent.
        return Star(c, 0.87, 0.5, 0.11, White, -90);
    }

    private static Cloth Czechia()
    {
        Cloth c = Rows(White, Rgb.Hex(0xD7141A));
        // A triangle on the left edge: its width is 0 at the top and bottom, 0.375 at y = 0.25 and
        // 0.75, the cloth's centre, at y = 0.5.
        return (x, y) => x <= 0.75 * (1 - Math.Abs(2 * y - 1)) ? Rgb.Hex(0x11457E) : c(x, y);
    }

    private static Cloth Chile()
    {
        Cloth c = Rows(White, Rgb.Hex(0xD52B1E));
        c = Rect(c, 0, 0, 0.5, 0.5, Rgb.Hex(0x0039A6));
        return Star(c, 0.25, 0.25, 0.13, White);
    }

    private static Cloth China()
    {
        Rgb yellow = Rgb.Hex(0xFFDE00);
        Cloth c = (_, _) => Rgb.Hex(0xDE2910);
        c = Star(c, 0.25, 0.25, 0.15, yellow);
        // The small stars touch neither each other nor the large one, so their order is free.
        c = Star(c, 0.5, 0.1, 0.05, yellow, 20);
        c = Star(c, 0.6, 0.2, 0.05, yellow, 45);
        c = Star(c, 0.6, 0.35, 0.05, yellow);
        return Star(c, 0.5, 0.45, 0.05, yellow, 20);
    }

    private static Cloth Jamaica()
    {
        Rgb green = Rgb.Hex(0x009B3A), gold = Rgb.Hex(0xFED100);
        return (x, y) =>
        {
            // Tested first, so the gold bands cover the seams between the triangles.
            if (DistanceToDiagonals(x, y) <= 0.09)
            {
                return gold;
            }
            // Left and right triangles black, top and bottom green.
            double u = x / Fly;
            return Math.Abs(u - 0.5) > Math.Abs(y - 0.5) ? Black : green;
        };
    }
}
