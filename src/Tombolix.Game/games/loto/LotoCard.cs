namespace Tombolix.Game.Games.Loto;

/// <summary>
/// The game's reading of a loto code: the fifteen cells of the card (null where a web shows), the fifteen balls
/// of the draw (null where a bat comes out) and the potion. Characters 1 to 30 are the card row by row, 31 to 60
/// the draw in its order, 61 the potion; whatever follows is never read, whatever is missing is a web or a bat.
/// </summary>
public sealed class LotoCard
{
    public const int Cells = 15;
    public const int Draws = 15;
    public const int RowLength = 5;
    public const int RowCount = 3;
    public const int Highest = 45;

    /// <summary>The number of each cell, row by row; null for a web.</summary>
    public int?[] Numbers { get; } = new int?[Cells];
    /// <summary>The number of each ball in the order drawn; null for a bat.</summary>
    public int?[] Balls { get; } = new int?[Draws];
    /// <summary>The potion "2" doubles the prize.</summary>
    public bool Potion { get; private init; }

    public static LotoCard Empty => Read(null);

    public static LotoCard Read(string? code)
    {
        code ??= "";
        var card = new LotoCard { Potion = code.Length > 2 * (Cells + Draws) && code[2 * (Cells + Draws)] == '2' };
        var onCard = new bool[Highest + 1];
        for (var i = 0; i < Cells; i++)
        {
            var n = TwoDigits(code, 2 * i);
            if (n <= 0 || onCard[n]) continue;
            onCard[n] = true;
            card.Numbers[i] = n;
        }
        var out_ = new bool[Highest + 1];
        for (var k = 0; k < Draws; k++)
        {
            var n = TwoDigits(code, 2 * (Cells + k));
            if (n <= 0 || out_[n]) continue;
            out_[n] = true;
            card.Balls[k] = n;
        }
        return card;
    }

    /// <summary>The number written by the two characters at <paramref name="at"/> when it is one of 01 to 45; 0 otherwise.</summary>
    private static int TwoDigits(string code, int at)
    {
        if (at + 1 >= code.Length) return 0;
        int tens = code[at] - '0', units = code[at + 1] - '0';
        if (tens is < 0 or > 9 || units is < 0 or > 9) return 0;
        var n = tens * 10 + units;
        return n <= Highest ? n : 0;
    }

    /// <summary>The cell ball <paramref name="k"/> marks, or -1 (a bat, or a number not on the card).</summary>
    public int CellOf(int k)
    {
        if (k is < 0 or >= Draws || Balls[k] is not { } n) return -1;
        return Array.IndexOf(Numbers, n);
    }

    /// <summary>The row a cell is on (0 to 2).</summary>
    public static int RowOf(int cell) => cell / RowLength;

    /// <summary>Whether the row is complete once these cells are marked: five valid cells, all marked.</summary>
    public bool RowComplete(int row, IReadOnlyList<bool> marked)
    {
        for (var c = row * RowLength; c < (row + 1) * RowLength; c++)
            if (Numbers[c] is null || !marked[c]) return false;
        return true;
    }

    /// <summary>The prize of a game by its complete rows: nothing, one row, two rows, the full card.</summary>
    public static int PrizeOf(int rows) => rows switch { 1 => 10, 2 => 100, 3 => 2000, _ => 0 };

    /// <summary>What the game is worth with <paramref name="rows"/> complete rows, the potion applied.</summary>
    public int Prize(int rows) => PrizeOf(rows) * (Potion ? 2 : 1);
}
