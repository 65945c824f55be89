using System.Collections.Immutable;
using Tombolix.Engine.Core;

namespace Tombolix.Game.Scenes;

/// <summary>Every scene of the program, by name. Each area registers its own builders.</summary>
public static partial class GameScenes
{
    public static SceneRegistry Registry()
    {
        var r = new SceneRegistry();
        foreach (var register in Areas) register(r);
        return r;
    }

    /// <summary>The areas' registration methods; each area adds its line here.</summary>
    private static readonly ImmutableArray<Action<SceneRegistry>> Areas =
    [
        RegisterDemo,
        RegisterScratch,
        RegisterSlot,
        RegisterStickers,
        RegisterRoulette,
        SpineScenes.Register,
        MessageScenes.Register,
        VideoScenes.Register,
        DiceScene.Register,
        LotoScene.Register,
        ShopScenes.Register,
        GroupScenes.Register,
        NavigationScenes.Register,
    ];

    /// <summary>The name of the first scene the program opens.</summary>
    public const string FirstScene = "Accueil_General";

    private static void RegisterDemo(SceneRegistry r) => r.Add("Demo", DemoScene.Build);

    private static void RegisterSlot(SceneRegistry r) => r.Add(SlotScene.Name, SlotScene.Build);
}
