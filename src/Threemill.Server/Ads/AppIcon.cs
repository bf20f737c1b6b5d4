namespace Threemill.Server.Ads;

/// <summary>
/// The game's icon for the desktop's menus, drawn in code like the house adverts: a wooden board on a dark rounded
/// tile, a red line of three across it and two blue pieces. It scales to any size; the desktop asks for a few.
/// </summary>
public static class AppIcon
{
    private const uint Night = 0x1E2230, Tile = 0x2B3145, Wood = 0xD9B98C, Groove = 0x8A6F4E, Red = 0xE5484D,
        Blue = 0x3E8EF7, Gold = 0xF2B33D;

    /// <summary>The icon at <paramref name="size"/> pixels square, transparent around the tile.</summary>
    public static Picture Draw(int size)
    {
        if (size is < 16 or > 1024)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is 16 to 1024 pixels");
        }
        var p = new Picture(size, size);
        var u = size / 64f; // the drawing is made on a 64-unit grid
        p.Box(2 * u, 2 * u, 62 * u, 62 * u, 12 * u, Night);
        p.Box(3 * u, 3 * u, 61 * u, 61 * u, 11 * u, Tile);
        p.Box(9 * u, 9 * u, 55 * u, 55 * u, 7 * u, Wood);
        float[] at = [17, 32, 47];
        foreach (var a in at)
        {
            p.Line(at[0] * u, a * u, at[2] * u, a * u, 1.6f * u, Groove);
            p.Line(a * u, at[0] * u, a * u, at[2] * u, 1.6f * u, Groove);
        }
        p.Line(at[0] * u, at[0] * u, at[2] * u, at[2] * u, 1.6f * u, Groove);
        p.Line(at[2] * u, at[0] * u, at[0] * u, at[2] * u, 1.6f * u, Groove);
        p.Line(at[0] * u, at[2] * u, at[2] * u, at[0] * u, 4.5f * u, Gold, 0.9f);
        foreach (var (x, y, c) in new[] { (at[0], at[2], Red), (at[1], at[1], Red), (at[2], at[0], Red), (at[0], at[0], Blue), (at[2], at[2], Blue) })
        {
            p.Disc((x + 0.6f) * u, (y + 0.9f) * u, 5.4f * u, 0x000000, 0.3f);
            p.Disc(x * u, y * u, 5.4f * u, c);
        }
        return p;
    }
}
