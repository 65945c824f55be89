using System.Numerics;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;

namespace Tombolix.Game.Games.Dice;

/// <summary>The heart printed on the die at rest: not drawn while a face (a letter, x1 or x50) is shown, so that it is
/// never seen behind what the die shows.</summary>
public sealed class DieRestHeart : Renderable
{
    public GameObject[] Faces = [];

    /// <summary>Whether the heart is drawn now.</summary>
    public bool Drawn
    {
        get
        {
            foreach (var face in Faces)
                if (face.ActiveInHierarchy) return false;
            return true;
        }
    }

    public override void Draw(ICanvas canvas)
    {
        if (Drawn) canvas.FillShape(ShapeKind.Heart, LocalRect, Effective(Color), null, GameObject.WorldMatrix);
    }
}
