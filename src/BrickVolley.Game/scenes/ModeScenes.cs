using BrickVolley.Engine;
using BrickVolley.Game.Modes;

namespace BrickVolley.Game.Scenes;

/// <summary>The endless classic mode's scene "CLASSIC".</summary>
public static class ClassicScene
{
    public const string Name = "CLASSIC";

    public static void Build(World w) => GameScene.Create<ClassicManager>(w, "ClassicManager");
}

/// <summary>The single-volley mode's scene "ONESHOT".</summary>
public static class OneShotScene
{
    public const string Name = "ONESHOT";

    public static void Build(World w) => GameScene.Create<OneShotManager>(w, "OneShotManager");
}
