namespace Tombolix.Tests.Keys;

/// <summary>The demo tickets that play every theme's game to its end (the Christmas jackpot as well as a plain win).</summary>
public static class GamePlays
{
    public static TheoryData<string> EveryThemesGame() => new(["NOEL-DEMO-1", "NOEL-DEMO-3", "ANNI-DEMO-1", "VACA-DEMO-1", "STVAL-DEMO-1", "HALLO-DEMO-1"]);
}
