using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Scenes;
using BrickVolley.Game.State;

namespace BrickVolley.Game;

/// <summary>Puts the game into a world: its templates and its scene list.</summary>
public static class GameApp
{
    /// <summary>The scene a plain start opens.</summary>
    public const string FirstScene = TitleScene.Name;

    /// <summary>The scene list, in order.</summary>
    public static readonly string[] Scenes = { TitleScene.Name, StageScene.Name, GameScene.Name, ClassicScene.Name, OneShotScene.Name };

    /// <summary>A fresh world holding the whole game, with the process-wide state back at its start values.</summary>
    public static World CreateWorld(WorldOptions options)
    {
        ResetProcessState();
        var world = new World(options);
        Templates.Register(world.Resources);
        world.AddScene(TitleScene.Name, TitleScene.Build);
        world.AddScene(StageScene.Name, StageScene.Build);
        world.AddScene(GameScene.Name, GameScene.Build);
        world.AddScene(ClassicScene.Name, ClassicScene.Build);
        world.AddScene(OneShotScene.Name, OneShotScene.Build);
        // the advertising service starts with the application; its first video is ready at once
        BrickVolley.Game.Platform.Services.Ads.Initialize();
        return world;
    }

    /// <summary>Every process-wide record back to what a new process starts with.</summary>
    public static void ResetProcessState()
    {
        Vars.Reset();
        TRIGGER_VARS.Reset();
        ColorManager.Reset();
        UNDO_DATA.Reset();
        BrickVolley.Game.Platform.Services.Reset();
        BrickVolley.Game.Frontend.TitleManager.Today = () => DateTime.Now;
    }
}
