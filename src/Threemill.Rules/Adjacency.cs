namespace Threemill.Rules;

/// <summary>
/// Where a piece may go from the place it last settled on (places 1 to 9, row by row, 5 the centre).
/// Each row lists four destinations and always ends with the place itself, so a piece may be put
/// back where it came from. The centre has no row: from there every place is open.
/// </summary>
public static class Adjacency
{
    static readonly int[]?[] next =
    [
        null,
        [4, 2, 5, 1],  // 1
        [1, 3, 5, 2],  // 2
        [2, 3, 6, 5],  // 3
        [1, 7, 5, 4],  // 4
        null,          // 5
        [3, 9, 5, 6],  // 6
        [4, 5, 8, 7],  // 7
        [7, 9, 5, 8],  // 8
        [5, 6, 8, 9],  // 9
    ];

    public static bool IsCorner(int a) => a is 1 or 3 or 7 or 9;

    public static bool IsEdge(int a) => a is 2 or 4 or 6 or 8;

    /// <summary>Writes the four destinations from <paramref name="a"/> into entries 0 to 3.</summary>
    public static void Fill(int[] table, int a)
    {
        var row = next[a]!;
        for (var k = 0; k < 4; k++) table[k] = row[k];
    }

    /// <summary>Whether <paramref name="a"/> is one of entries 0 to 3.</summary>
    public static bool Contains(int[] table, int a)
    {
        for (var k = 0; k < 4; k++)
            if (table[k] == a) return true;
        return false;
    }
}
