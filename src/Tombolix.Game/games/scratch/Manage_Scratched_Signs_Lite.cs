using Tombolix.Engine.Core;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Scratch;

/// <summary>The result banners of the reveal: congratulations or lost, the amount, the gains banner.</summary>
public sealed class Manage_Scratched_Signs_Lite : Behaviour
{
    public GameObject? Felicitation_Scratched;
    public GameObject? VousAvezGagne_Scratched;
    public GameObject? Cinq_Euros_Scratched, Dix_Euros_Scratched, Quinze_Euros_Scratched, Vingt_Euros_Scratched, VingtCinq_Euros_Scratched;
    public GameObject? Perdu_Scratched;

    public Manage_Scratched_Signs_Lite()
    {
        Operation("Prepare_Scratched_Gains", Prepare_Scratched_Gains);
        Operation("Launch_VousAvezGagne_Scratched", Launch_VousAvezGagne_Scratched);
        Operation("Launch_Felicitation_Scratched", Launch_Felicitation_Scratched);
        Operation("Launch_VousAvezPerdu_Scratched", Launch_VousAvezPerdu_Scratched);
        Operation("Launch_Gains_Scratched", Launch_Gains_Scratched);
    }

    protected override void OnActivated()
    {
        if (ScratchOutcome.IsWinning(Dont_Destroy.combinaison_Grattage)) Launch_Felicitation_Scratched();
        else Launch_VousAvezPerdu_Scratched();
    }

    /// <summary>Shows the amount won, or the lost banner for any other code.</summary>
    public void Prepare_Scratched_Gains()
    {
        var amount = ScratchOutcome.WinIndex(Dont_Destroy.combinaison_Grattage) switch
        {
            0 => Cinq_Euros_Scratched,
            1 => Dix_Euros_Scratched,
            2 => Quinze_Euros_Scratched,
            3 => Vingt_Euros_Scratched,
            4 => VingtCinq_Euros_Scratched,
            _ => Perdu_Scratched,
        };
        amount?.Show();
    }

    public void Launch_VousAvezGagne_Scratched() => VousAvezGagne_Scratched?.Show();
    public void Launch_Felicitation_Scratched() => Felicitation_Scratched?.Show();
    public void Launch_VousAvezPerdu_Scratched() => Perdu_Scratched?.Show();

    /// <summary>A point of the reveal timeline that needs nothing from the script.</summary>
    public void Launch_Gains_Scratched() { }
}
