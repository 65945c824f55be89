using System.Collections.Immutable;
using System.Globalization;
using Tombolix.Host.Audit;

namespace Tombolix.Host.Issuing;

/// <summary>
/// The Halloween loto's edge cases, in the order a phone meets them: the largest game first, so that every case
/// after it would show its marks, balls or prize if the game kept them.
/// </summary>
public static class LotoEdgeCases
{
    /// <summary>The card every case starts from, row by row.</summary>
    private static readonly ImmutableArray<int> Card = [3, 11, 22, 34, 41, 7, 15, 26, 30, 44, 1, 18, 29, 36, 45];

    /// <summary>Numbers that are on no row of <see cref="Card"/>.</summary>
    private static readonly ImmutableArray<int> Off = [2, 4, 5, 6, 8, 9, 10, 12, 13, 14, 16, 17, 19, 20, 21];

    private static IEnumerable<int> Row(int r) => Card.Skip(r * 5).Take(5);

    /// <summary>Two characters of a number.</summary>
    public static string Two(int n) => n.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>A whole code of the issued layout: the card, the draw and the potion.</summary>
    public static string Code(IEnumerable<int> card, IEnumerable<int> draw, char potion) =>
        string.Concat(card.Select(Two)) + string.Concat(draw.Select(Two)) + potion;

    /// <summary>A draw that completes the rows given (the first of them in the draw's last balls), the rest off the card.</summary>
    private static int[] Completing(params int[] rows)
    {
        var balls = rows.Reverse().SelectMany(Row).ToList();
        balls.InsertRange(0, Off.Take(15 - balls.Count));
        return [.. balls];
    }

    private static string Cards() => string.Concat(Card.Select(Two));

    private static string Balls(IEnumerable<int> draw) => string.Concat(draw.Select(Two));

    private static Dictionary<string, string> Loto(string code) => new() { [GameData.Loto] = code };

    private static EdgeCase Case(string name, string code, int balance = 0) => new(name, Loto(code), balance);

    /// <summary>The card and a draw of the three rows, with the cell or ball at a place replaced by two other characters.</summary>
    private static string WithCell(int cell, string two) => Replace(Cards(), cell * 2, two) + Balls(Completing(0, 1, 2)) + "1";

    private static string WithBall(int ball, string two) => Cards() + Replace(Balls(Completing(0, 1, 2)), ball * 2, two) + "1";

    private static string Replace(string text, int at, string two) => text[..at] + two + text[(at + 2)..];

    public static IReadOnlyList<EdgeCase> All()
    {
        var full = Completing(0, 1, 2);
        // The draw of the three rows ends with row 1's numbers: its last ball is 41.
        var lastBall = full.Length - 1;
        return
        [
            Case("a full card with the potion: 4000", Code(Card, full, '2')),
            Case("a full card: 2000", Code(Card, full, '1')),
            Case("two rows with the potion: 200", Code(Card, Completing(0, 2), '2')),
            Case("two rows: 100", Code(Card, Completing(1, 2), '1')),
            Case("one row with the potion: 20", Code(Card, Completing(2), '2')),
            Case("one row: 10", Code(Card, Completing(1), '1')),
            Case("the potion on a loss: the balance reported as it was", Code(Card, Off, '2')),
            Case("no row: every ball but one of each row", Code(Card, [.. Row(0).Skip(1), .. Row(1).Skip(1), .. Row(2).Skip(1), 2, 4, 5], '1')),
            // Every way a card cell is a web: row 1 cannot be complete, the two others are.
            Case("letters on the card are webs", WithCell(2, "A2")),
            Case("a letter after a digit on the card is a web", WithCell(4, "4x")),
            Case("\"00\" on the card is a web", WithCell(0, "00")),
            Case("\"46\" on the card is a web", WithCell(1, "46")),
            Case("\"99\" on the card is a web", WithCell(3, "99")),
            Case("a sign or a blank is not a digit", WithCell(0, "+3")),
            Case("digits of another script are webs", WithCell(0, "٠٣")),
            Case("a number repeated on the card: the second one is a web", Replace(Cards(), 4 * 2, "03") + Balls(full) + "1"),
            Case("a number after a web of the same digits still counts", Replace(Replace(Cards(), 0, "x3"), 2, "03") + Balls([3, .. full.Where(n => n != 11)]) + "1"),
            // Every way a ball is a bat: row 1's last ball is lost, the two other rows come out.
            Case("letters in the draw are bats", WithBall(lastBall, "4I")),
            Case("a \"00\" ball is a bat", WithBall(lastBall, "00")),
            Case("a \"46\" ball is a bat", WithBall(lastBall, "46")),
            Case("a \"99\" ball is a bat", WithBall(lastBall, "99")),
            Case("a repeated ball is a bat", WithBall(lastBall, Two(full[0]))),
            Case("a ball of another script's digits is a bat", WithBall(lastBall, "٤١")),
            // Codes cut short or running on.
            Case("an empty code: fifteen webs and fifteen bats", ""),
            Case("a code of one character", "3"),
            Case("a code of 30 characters: the card alone, fifteen bats", Cards()),
            Case("a code of 59 characters: the last ball is cut off", Code(Card, full, '2')[..59]),
            Case("a code of 60 characters: no potion", Code(Card, Completing(0, 1), '1')[..60]),
            Case("a code of 61 characters with the potion", Code(Card, Completing(0), '2')),
            Case("a code of 80 characters: what follows the potion is never read", Code(Card, Completing(0, 1), '1') + "2222222222222222222"),
            Case("a potion other than \"2\" is no potion", Code(Card, Completing(0), '9')),
            Case("the largest balance with a full card and the potion", Code(Card, full, '2'), Store.Ticket.MaxBalance),
        ];
    }

    /// <summary>What the host issues: 61 digits, fifteen different numbers of 01 to 45 on the card and fifteen in the
    /// draw, and the potion "1" or "2".</summary>
    public static string? LayoutProblem(IReadOnlyDictionary<string, string> outcome)
    {
        var code = outcome.GetValueOrDefault(GameData.Loto);
        if (code is null || code.Length != LotoPrizes.PotionAt + 1 || !code.All(char.IsAsciiDigit))
            return $"\"{GameData.Loto}\" must be 61 digits: the card, the draw and the potion";
        if (LotoPrizes.Counted(code, 0).Any(n => n is null)) return $"\"{GameData.Loto}\" must hold 15 different numbers of 01 to 45 on its card";
        if (LotoPrizes.Counted(code, 30).Any(n => n is null)) return $"\"{GameData.Loto}\" must draw 15 different numbers of 01 to 45";
        return code[LotoPrizes.PotionAt] is '1' or '2' ? null : $"\"{GameData.Loto}\" must end with the potion 1 or 2";
    }
}
