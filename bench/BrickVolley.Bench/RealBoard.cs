using BrickVolley.Engine;
using BrickVolley.Game.Playfield;
using BrickVolley.Game.Sound;
using BrickVolley.Game.State;

namespace BrickVolley.Bench;

/// <summary>
/// Real balls on a real board: the stage scene with the sturdy board of <see cref="StageVolley"/>, and
/// <c>BallCount</c> of the game's own balls (from the pool, with their script, collider and sprite) in
/// flight all over the field, sound on. One step is one whole <see cref="World.FixedStep"/>: every ball's
/// update, the trigger pass, the bricks' contact rules, the bounces and their sounds. No mode controller
/// runs during the steps, so a ball that lands is simply sent up again from where it landed, and every
/// brick is kept sturdy, so the board stays full however long a run lasts.
/// </summary>
public sealed class RealBoard
{
    private readonly World _world;
    private BrickVolley.Game.State.Vars Vars => BrickVolley.Game.State.GameState.Of(_world).Vars;
    private readonly BallScript[] _balls;
    private readonly BRICK[] _bricks;
    private readonly GameRandom _random;

    public RealBoard(int ballCount)
    {
        var volley = new StageVolley();
        _world = volley.World;
        Vars.snd = 0; // sound on: bounces go through the sound player
        var gm = volley.Gm;
        var pool = ObjectPool.Of(_world)!;
        _random = new GameRandom(7);
        _balls = new BallScript[ballCount];
        for (int i = 0; i < ballCount; i++)
        {
            var o = pool.popBall();
            o.LocalPosition = new System.Numerics.Vector3(-350 + _random.Value() * 700, BallScript.FloorY + 1 + _random.Value() * 860, 0);
            var ball = o.GetComponent<BallScript>()!;
            ball.setVelocity(_random.Value() * 360);
            _balls[i] = ball;
        }
        _bricks = _world.FindObjectsOfType<BRICK>().ToArray();
        _world.RunPendingStarts();
        // the steps run without the controller: a landing ball tells nobody
        Vars.gameManager = null;
        _ = AudioManager.Of(_world); // the sound player exists before the steps, as in a game
    }

    public World World => _world;

    public int BallCount => _balls.Length;

    public long Steps { get; private set; }

    public void Step()
    {
        _world.FixedStep();
        Steps++;
        for (int i = 0; i < _balls.Length; i++)
        {
            var b = _balls[i];
            if (!b.isSet) b.setVelocity(20 + _random.Value() * 140);
        }
        for (int i = 0; i < _bricks.Length; i++) _bricks[i].hp = 999;
    }
}
