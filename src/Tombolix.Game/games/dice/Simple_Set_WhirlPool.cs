using Tombolix.Engine.Core;
using Tombolix.Engine.Animation;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Dice;

/// <summary>Judges the throw once the die has landed: a won letter sets the whirlpool turning, the eighth throw ends the game.</summary>
public sealed class Simple_Set_WhirlPool : Behaviour
{
    public Animator? Whirlpool, Perdu, Partie_Terminee;

    public Simple_Set_WhirlPool() => Operation("Controle_Whirlpool", Controle_Whirlpool);

    public void Controle_Whirlpool()
    {
        // Exactly once per throw, and only for a throw under way.
        if (!DiceRound.Throwing || DiceRound.Judged) return;
        DiceRound.Judged = true;
        Dont_Destroy.des_gagne = false;
        var t = Dont_Destroy.TourSTVAL;
        if (t is >= 0 and < DiceWord.LetterThrows)
        {
            if (DiceWord.Wins(Dont_Destroy.Array_Mot_Des[t], t))
            {
                Whirlpool?.SetBool("Whirlpool_On", true);
                Dont_Destroy.des_gagne = true;
                Sounds_Management.PlayOn(World, "Sounds_Management_Bravo");
            }
            else
            {
                DiceWord.Pair(Perdu, "vousavezperdu", "vousavezperduoff");
                Sounds_Management.PlayOn(World, "Sounds_Management_Erreur");
            }
            World.Find("Lettres")?.Get<Gestion_Lettres>()?.Post_Launch_Des();
            return;
        }
        if (t != DiceWord.MultiplierThrow) return;
        if (DiceWord.IsTimesFifty(Dont_Destroy.Mot_StVal2))
        {
            Whirlpool?.SetBool("Whirlpool_On", true);
            Dont_Destroy.des_gagne = true;
            Sounds_Management.PlayOn(World, "Sounds_Management_Bravo");
            World.Find("Whilrpool")?.Get<Gestion_WhirlPool>()?.Controle_Gains();
            return;
        }
        // x1, and any code other than "Z": the amount stays and is reported at once.
        var multiply = World.Find("Multipliez")?.Get<Multipliez>();
        multiply?.Envoi_Gains_Stickers();
        multiply?.Update_Texts();
        DiceWord.Pair(Partie_Terminee, "Partie_Terminee_Intro", "Partie_Terminee_Exit");
    }
}
