using Platform;

namespace TruckGame.Trucks;

/// <summary>The paints a truck can be given in the showroom: its own colour first, then seven the catalogue offers every truck.</summary>
public static class TruckPalettes
{
    public const int Size = 8;

    static readonly Color[] Offered =
    {
        new(200, 30, 36),    // signal red
        new(236, 236, 230),  // white
        new(30, 32, 36),     // black
        new(40, 96, 190),    // blue
        new(246, 190, 24),   // yellow
        new(64, 110, 54),    // forest green
        new(236, 110, 24),   // orange
        new(130, 60, 160),   // purple
        new(150, 156, 164),  // silver
    };

    /// <summary>Entry 0 is the truck's factory paint; the others skip any offered colour too close to it.</summary>
    public static List<Color> For(TruckDesign design)
    {
        var list = new List<Color>(Size) { design.PaintColor };
        foreach (var c in Offered)
        {
            if (list.Count == Size) break;
            if (Distance(c, design.PaintColor) < 60) continue;
            list.Add(c);
        }
        return list;
    }

    static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
