using System.Numerics;
using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Text;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Loto;

/// <summary>One cell of the card as the scene draws it: its number, its web, its pumpkin.</summary>
public sealed record LotoCell(GameObject Cell, TextElement Number, GameObject Web, GameObject Pumpkin);

/// <summary>The result panel's parts: its texts, the potion's line, the balance, the two errors, the win's and the loss's art.</summary>
public sealed record LotoResultPanel(GameObject Panel, TextElement Title, TextElement Text, TextElement Detail, GameObject Potion, TextElement PotionText,
    TextElement Balance, GameObject BalanceError, GameObject ReportError, GameObject Win, GameObject Loss, GameObject EndButton);

/// <summary>
/// The loto game ("Gestion_Loto"): reads the code when the scene opens, draws a ball when the cauldron is tapped
/// (or every <see cref="AutoEvery"/> seconds in the automatic draw), moves it out of the cauldron and onto its cell,
/// lands a pumpkin there, lights a completed row with its announcement, and after the fifteenth ball shows the
/// result and the end button. One ball at a time: a tap while a ball is out, after the last draw or while leaving
/// does nothing.
/// </summary>
public sealed class Gestion_Loto : Behaviour
{
    // The beats of a ball, from the tap: out of the cauldron, its number shown, its flight, the pumpkin's landing.
    public const float RiseSeconds = 1.5f;
    public const float ShowSeconds = 0.5f;
    public const float FlySeconds = 0.6f;
    public const float LandSeconds = 0.35f;
    public const float AnnounceSeconds = 2f;
    public const float AutoEvery = 2f;
    /// <summary>From the last ball's end to the result panel.</summary>
    public const float ResultDelay = 0.8f;
    /// <summary>Where the result's balance line stands under the potion's line.</summary>
    private const float BalanceBelowPotion = 50;

    public enum Phase { Idle, Rising, Showing, Flying, Landing, Announcing, Done }

    public Phase Now { get; private set; }
    private double _phaseAt;
    private double _lastDrawAt = double.NegativeInfinity;

    public LotoCell[] Cells = [];
    public GameObject[] Rows = [];
    /// <summary>The small record of each ball drawn under the card: its number or its bat.</summary>
    public (GameObject Chip, TextElement Number, GameObject Bat)[] Chips = [];
    public GameObject? DrawButton;
    public CauldronArt? Brew;
    public GameObject? Ball, BallBat, Invite, Potion, Announcement;
    public LotoResultPanel? Result;
    public TextElement? BallNumber, Counter, AnnouncementText, AutoLabel;
    public Vector2 BallFrom, BallUp;
    public AudioSource? Pop, Thud, Chord, Laugh;

    public Gestion_Loto()
    {
        WantsFrame = true;
        Operation("Tirer_Boule", Tirer_Boule);
        Operation("Tirage_Auto", Tirage_Auto);
    }

    /// <summary>A ball may be drawn now: the cauldron invites.</summary>
    public bool CanDraw => Now == Phase.Idle && LotoRound.Drawn < LotoCard.Draws && !LotoRound.Leaving;

    protected override void OnSceneOpen()
    {
        LotoRound.Start(Dont_Destroy.code_Loto_HALLO);
        DebugLog.Write("Loto : code " + (Dont_Destroy.code_Loto_HALLO ?? "(aucun)"));
        var card = LotoRound.Card;
        for (var i = 0; i < Cells.Length && i < LotoCard.Cells; i++)
        {
            var n = card.Numbers[i];
            Cells[i].Number.Value = n is { } v ? v.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
            Cells[i].Web.SetActive(n is null);
            Cells[i].Pumpkin.Hide();
            Marked(Cells[i].Number, false);
        }
        foreach (var r in Rows) r.Hide();
        foreach (var c in Chips) c.Chip.Hide();
        Ball?.Hide();
        Announcement?.Hide();
        Result?.Panel.Hide();
        Potion?.SetActive(card.Potion);
        Now = Phase.Idle;
        ShowCounter();
        ShowAuto();
    }

    public void Tirer_Boule()
    {
        if (!CanDraw)
        {
            DebugLog.Write("Loto : tirage refusé");
            return;
        }
        LotoRound.Drawn++;
        _lastDrawAt = World.Time;
        var k = LotoRound.Drawn - 1;
        var n = LotoRound.Card.Balls[k];
        if (BallNumber is not null) BallNumber.Value = n is { } v ? v.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        BallBat?.SetActive(n is null);
        BallNumber?.GameObject.SetActive(false);
        BallBat?.Hide();
        if (Ball is not null)
        {
            Ball.Show();
            Ball.LocalPosition = BallFrom;
            Ball.LocalScale = new Vector2(0.3f);
            Ball.Opacity = 1;
        }
        ShowCounter();
        Enter(Phase.Rising);
        DebugLog.Write($"Loto : boule {LotoRound.Drawn} / {LotoCard.Draws} : {(n is { } m ? m.ToString(System.Globalization.CultureInfo.InvariantCulture) : "chauve-souris")}");
    }

    /// <summary>Starts or stops the automatic draw.</summary>
    public void Tirage_Auto()
    {
        if (LotoRound.Leaving || LotoRound.Drawn >= LotoCard.Draws && !LotoRound.Auto) return;
        LotoRound.Auto = !LotoRound.Auto;
        DebugLog.Write("Loto : tirage auto " + (LotoRound.Auto ? "lancé" : "arrêté"));
        ShowAuto();
    }

    private void Enter(Phase p)
    {
        Now = p;
        _phaseAt = World.Time;
    }

    private void ShowCounter()
    {
        if (Counter is null) return;
        var k = Math.Max(LotoRound.Drawn, 0);
        Counter.Value = DS_Langue.Pick($"Boule {k} / {LotoCard.Draws}", $"Ball {k} / {LotoCard.Draws}");
    }

    private void ShowAuto()
    {
        if (AutoLabel is not null) AutoLabel.Value = LotoRound.Auto ? DS_Langue.Pick("Arrêter l'auto", "Stop auto") : DS_Langue.Pick("Tirage auto", "Auto draw");
    }

    protected override void OnFrame()
    {
        var invites = CanDraw && !LotoRound.Auto;
        if (Invite is not null && Invite.ActiveSelf != invites) Invite.SetActive(invites);
        // The draw button waits, dimmed, while a ball is out or the automatic draw runs.
        if (DrawButton is not null) DrawButton.Opacity = invites ? 1 : 0.45f;
        if (Brew is not null) Brew.Glow = Now is Phase.Rising or Phase.Showing ? 1 : 0;
        var t = (float)(World.Time - _phaseAt);
        switch (Now)
        {
            case Phase.Idle:
                if (LotoRound.Auto && CanDraw && World.Time - _lastDrawAt >= AutoEvery) Tirer_Boule();
                break;
            case Phase.Rising:
                Place(Vector2.Lerp(BallFrom, BallUp, EaseOut(t / RiseSeconds)), 0.3f + 0.7f * EaseOut(t / RiseSeconds));
                if (t >= RiseSeconds) Reveal();
                break;
            case Phase.Showing:
                Place(BallUp, 1 + 0.12f * MathF.Sin(MathF.Min(t / ShowSeconds, 1) * MathF.PI));
                if (t >= ShowSeconds) Enter(Phase.Flying);
                break;
            case Phase.Flying:
                Fly(MathF.Min(t / FlySeconds, 1));
                if (t >= FlySeconds) Land();
                break;
            case Phase.Landing:
                if (_landing is { } p) p.LocalScale = new Vector2(1.7f - 0.7f * EaseOut(MathF.Min(t / LandSeconds, 1)));
                if (t >= LandSeconds) AfterLanding();
                break;
            case Phase.Announcing:
                if (t >= AnnounceSeconds)
                {
                    Announcement?.Hide();
                    EndBall();
                }
                break;
            case Phase.Done:
                if (t >= ResultDelay && Result is { Panel.ActiveSelf: false }) ShowResult();
                break;
        }
    }

    private static float EaseOut(float u)
    {
        u = Math.Clamp(u, 0, 1);
        return 1 - (1 - u) * (1 - u);
    }

    private void Place(Vector2 at, float scale)
    {
        if (Ball is null) return;
        Ball.LocalPosition = at;
        Ball.LocalScale = new Vector2(scale);
    }

    private void Reveal()
    {
        var k = LotoRound.Drawn - 1;
        var bat = LotoRound.Card.Balls[k] is null;
        BallNumber?.GameObject.SetActive(!bat);
        BallBat?.SetActive(bat);
        Pop?.Play();
        Enter(Phase.Showing);
    }

    /// <summary>The ball flies to its cell; a bat, or a number not on the card, flies off to its place in the record.</summary>
    private void Fly(float u)
    {
        var k = LotoRound.Drawn - 1;
        var cell = LotoRound.Card.CellOf(k);
        var to = cell >= 0 ? Cells[cell].Cell.WorldPosition : k < Chips.Length ? Chips[k].Chip.WorldPosition : BallUp;
        var e = u * u * (3 - 2 * u);
        // An arc: up first, then down onto the card.
        var at = Vector2.Lerp(BallUp, to, e) + new Vector2(0, -90 * MathF.Sin(u * MathF.PI));
        Place(at, 1 - 0.35f * e);
    }

    private GameObject? _landing;

    private void Land()
    {
        var k = LotoRound.Drawn - 1;
        var cell = LotoRound.Card.CellOf(k);
        Ball?.Hide();
        if (k < Chips.Length)
        {
            var chip = Chips[k];
            var n = LotoRound.Card.Balls[k];
            chip.Number.Value = n is { } v ? v.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
            chip.Bat.SetActive(n is null);
            chip.Chip.Show();
        }
        _landing = null;
        if (cell >= 0 && !LotoRound.Marked[cell])
        {
            LotoRound.Marked[cell] = true;
            _landing = Cells[cell].Pumpkin;
            Marked(Cells[cell].Number, true);
            _landing.Show();
            _landing.LocalScale = new Vector2(1.7f);
            Thud?.Play();
        }
        Enter(Phase.Landing);
    }

    private static readonly Color4 Written = Color4.Hex("#3b2412"), OnPumpkin = Color4.Hex("#fff3d6"), PumpkinEdge = Color4.Hex("#4a1d00");

    /// <summary>A marked number stays readable on its pumpkin: light, edged in dark, drawn over it.</summary>
    private static void Marked(TextElement number, bool marked)
    {
        number.Color = marked ? OnPumpkin : Written;
        number.OutlineColor = marked ? PumpkinEdge : null;
        number.Order = marked ? 9 : 6;
    }

    private void AfterLanding()
    {
        if (_landing is not null) _landing.LocalScale = Vector2.One;
        var lit = false;
        for (var r = 0; r < LotoCard.RowCount; r++)
        {
            if (LotoRound.RowLit[r] || !LotoRound.Card.RowComplete(r, LotoRound.Marked)) continue;
            LotoRound.RowLit[r] = true;
            if (r < Rows.Length) Rows[r].Show();
            lit = true;
        }
        if (!lit)
        {
            EndBall();
            return;
        }
        var rows = LotoRound.Rows;
        if (AnnouncementText is not null) AnnouncementText.Value = RowsText(rows);
        Announcement?.Show();
        (rows == LotoCard.RowCount ? Laugh : Chord)?.Play();
        if (rows == LotoCard.RowCount) Chord?.Play();
        DebugLog.Write("Loto : " + RowsText(rows));
        Enter(Phase.Announcing);
    }

    /// <summary>The balance the game reports: with the prize, unless the balance cannot hold it.</summary>
    public void ShowBalance()
    {
        if (Result is not { } r) return;
        var after = LotoRound.Credited ? Dont_Destroy.AD : (long)Dont_Destroy.AD + LotoRound.Prize is var sum && sum <= int.MaxValue ? (int)sum : Dont_Destroy.AD;
        r.Balance.Value = DS_Langue.Pick($"Solde du ticket : {Money.Euros(after, "fr")}", $"Ticket balance: {Money.Euros(after, "en")}");
    }

    /// <summary>The announcement of a number of complete rows.</summary>
    public static string RowsText(int rows) => rows switch
    {
        1 => DS_Langue.Pick("Quine !", "One line!"),
        2 => DS_Langue.Pick("Double quine !", "Two lines!"),
        3 => DS_Langue.Pick("Carton plein !", "Full card!"),
        _ => "",
    };

    private void EndBall()
    {
        if (LotoRound.Drawn < LotoCard.Draws)
        {
            Enter(Phase.Idle);
            return;
        }
        LotoRound.Auto = false;
        ShowAuto();
        Enter(Phase.Done);
    }

    private void ShowResult()
    {
        if (Result is not { } r) return;
        var prize = LotoRound.Prize;
        var rows = LotoRound.Rows;
        r.Title.Value = rows > 0 ? RowsText(rows) : DS_Langue.Pick("Partie terminée", "Game over");
        r.Text.Value = prize > 0 ? DS_Langue.Pick($"Vous gagnez {Money.Euros(prize, "fr")} !", $"You win {Money.Euros(prize, "en")}!") : DS_Langue.Pick("Pas de chance cette fois…", "No luck this time…");
        r.Detail.Value = rows switch
        {
            0 => DS_Langue.Pick("Aucune ligne complète sur votre carte.", "No complete line on your card."),
            1 => DS_Langue.Pick("1 ligne complète sur 3", "1 complete line of 3"),
            _ => DS_Langue.Pick($"{rows} lignes complètes sur 3", $"{rows} complete lines of 3"),
        };
        var doubled = prize > 0 && LotoRound.Card.Potion;
        r.Potion.SetActive(doubled);
        // The balance takes the potion's line when there is none.
        r.Balance.GameObject.LocalPosition = r.Balance.GameObject.LocalPosition with { Y = doubled ? BalanceBelowPotion : 0 };
        r.PotionText.Value = DS_Langue.Pick($"La potion double vos {Money.Euros(LotoCard.PrizeOf(rows), "fr")} !", $"The potion doubles your {Money.Euros(LotoCard.PrizeOf(rows), "en")}!");
        ShowBalance();
        r.BalanceError.Hide();
        r.ReportError.Hide();
        r.Win.SetActive(prize > 0);
        r.Loss.SetActive(prize == 0);
        r.Panel.Show();
        r.EndButton.Show();
        DebugLog.Write($"Loto : fin de partie, {rows} ligne(s), gain {prize} euros");
    }
}
