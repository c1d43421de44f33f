using Quorvale.Engine;

namespace Quorvale.Scenes;

/// <summary>The scenes of the game in build order, then the development scenes reached with --scene.</summary>
public static class GameScenes
{
    /// <summary>Build index 0 is what the game starts with.</summary>
    public static IReadOnlyList<SceneDefinition> All()
    {
        // Registered before the loader runs, so it can prepare every shader while it shows progress.
        Core.DayNightShaders.Register();
        Tiles.TileObjects.RegisterShader();
        return new List<SceneDefinition>
        {
            LoaderScene.Definition,
            GameScene.Definition,
            DemoScene.Definition,
            SpriteGalleryScene.Definition,
            GalleryScene.Definition,
            WidgetGalleryScene.Definition,
            MissionsScene.Definition,
            ShipScene.Definition,
            BattleScene.Definition,
            WorldTourScenes.Worlds,
            WorldTourScenes.FirstMap,
            WorldTourScenes.StormMap,
            QuestTourScenes.Story, QuestTourScenes.Task, QuestTourScenes.Shop, QuestTourScenes.Decision, QuestTourScenes.Boss,
            WorldTourScenes.WheelMap,
        };
    }

    /// <summary>Scenes the game itself loads (the rest are for development, started with --scene).</summary>
    public static bool IsGameScene(string name) => name is "Loader" or "Game";
}
