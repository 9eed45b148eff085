using BrickVolley.Engine;
using BrickVolley.Game.Scenes;
using BrickVolley.Game.State;

namespace BrickVolley.Game;

/// <summary>Puts the game into a world: its templates and its scene list.</summary>
public static class GameApp
{
    /// <summary>The scene a plain start opens: the intro.</summary>
    public const string FirstScene = IntroScene.Name;

    /// <summary>
    /// Where every scene stands in the scene list. The intro is first and the title second (the intro moves
    /// on by position 1). A scene that is not built yet is left out and the others keep their order, so
    /// the list stays right as the play modes arrive.
    /// </summary>
    public static readonly string[] SceneOrder =
        { IntroScene.Name, TitleScene.Name, StageScene.Name, GameScene.Name, ClassicScene.Name, OneShotScene.Name, MultiScene.Name, EditorScene.Name };

    /// <summary>The builder of each scene that exists.</summary>
    private static readonly Dictionary<string, Action<World>> Builders = new()
    {
        [IntroScene.Name] = IntroScene.Build,
        [TitleScene.Name] = TitleScene.Build,
        [StageScene.Name] = StageScene.Build,
        [GameScene.Name] = GameScene.Build,
        [ClassicScene.Name] = ClassicScene.Build,
        [OneShotScene.Name] = OneShotScene.Build,
        [MultiScene.Name] = MultiScene.Build,
        [EditorScene.Name] = EditorScene.Build,
    };

    /// <summary>The colour every scene stands on; a host fills the bars beside the field with it.</summary>
    public static Color4 BackgroundColor => Ui.BackdropColor;

    /// <summary>The scene list, in order.</summary>
    public static readonly string[] Scenes = SceneOrder.Where(Builders.ContainsKey).ToArray();

    /// <summary>A fresh world holding the whole game, with a game state of its own (see <see cref="GameState"/>).</summary>
    public static World CreateWorld(WorldOptions options)
    {
        var world = new World(options);
        GameState.Of(world);
        Templates.Register(world.Resources);
        foreach (var name in Scenes) world.AddScene(name, Builders[name]);
        // the advertising service starts with the intro, or with the start-up load when a run begins later
        return world;
    }
}
