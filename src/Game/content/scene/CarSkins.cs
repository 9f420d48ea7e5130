using Color = Platform.Maths.Color;

/// <summary>The car skins: four colour schemes of each body kind, kinds taking turns so that the first skins of
/// the shop show all three shapes.</summary>
public static class CarSkins
{
    public const string Jet = "Jet";
    public const string Ring = "Ring";
    public const string Surf = "Surf";

    private static Color Hex(uint rgb) => Color.FromHex(rgb);

    public static readonly IReadOnlyList<CarSkin> All =
    [
        // 0: the player's first car, the deep blue Jet with yellow and white.
        new("Cobalt Jet", Jet, Hex(0x2348E0), Hex(0xFFD23F), Hex(0xF5F7FA), Hex(0x1D2B53), Hex(0xF5F7FA), Hex(0xFFD23F)),
        new("Coral Ring", Ring, Hex(0xFF5A4E), Hex(0xF5F7FA), Hex(0x2EC4B6), Hex(0x1D2B53), Hex(0x2EC4B6), Hex(0xF5F7FA)),
        new("Lime Surf", Surf, Hex(0x8BE04E), Hex(0xFF7F11), Hex(0xF5F7FA), Hex(0x23313F), Hex(0xFF7F11), Hex(0x1D2B53)),
        new("Crimson Jet", Jet, Hex(0xE63946), Hex(0xF1FAEE), Hex(0x1D3557), Hex(0x1D2B53), Hex(0x1D3557), Hex(0xF1FAEE)),
        new("Mint Ring", Ring, Hex(0x3DDC97), Hex(0x7B2CBF), Hex(0xF5F7FA), Hex(0x23313F), Hex(0x7B2CBF), Hex(0xF5F7FA)),
        new("Sunset Surf", Surf, Hex(0xFF9F1C), Hex(0xE71D36), Hex(0xFFF3D6), Hex(0x2B2D42), Hex(0xE71D36), Hex(0xFFF3D6)),
        new("Gold Jet", Jet, Hex(0xFFC300), Hex(0x222222), Hex(0xF5F7FA), Hex(0x222222), Hex(0x222222), Hex(0xFFC300)),
        new("Violet Ring", Ring, Hex(0x8E44EC), Hex(0xFFD23F), Hex(0xF5F7FA), Hex(0x1D2B53), Hex(0xFFD23F), Hex(0x8E44EC)),
        new("Ice Surf", Surf, Hex(0x9AE6FF), Hex(0x0B3D91), Hex(0xF5F7FA), Hex(0x0B3D91), Hex(0x0B3D91), Hex(0xF5F7FA)),
        new("Emerald Jet", Jet, Hex(0x00A86B), Hex(0xF5F7FA), Hex(0xFFD23F), Hex(0x123524), Hex(0xF5F7FA), Hex(0x00A86B)),
        new("Bubblegum Ring", Ring, Hex(0xFF77C8), Hex(0x4CC9F0), Hex(0xF5F7FA), Hex(0x3A0CA3), Hex(0x4CC9F0), Hex(0xFF77C8)),
        new("Midnight Surf", Surf, Hex(0x2B2D62), Hex(0xF72585), Hex(0x4CC9F0), Hex(0x10102A), Hex(0xF72585), Hex(0x4CC9F0)),
    ];

    /// <summary>The skins every opponent carries, one body each (two of each kind, none the player's first car).</summary>
    public static readonly IReadOnlyList<int> Opponents = [1, 2, 3, 4, 5, 6];
}
