using BrickVolley.Engine;

namespace BrickVolley.Game.State;

/// <summary>
/// Lookup-or-create of the one instance of a service type per world (the start-up loader, the level loader,
/// the ball pool, the sound player, the advertising hooks). The instance survives scene changes; once an
/// instance of a type was destroyed the lookup yields nothing in that world, which is why services are never
/// destroyed.
/// </summary>
public abstract class Singleton<T> : GameComponent where T : Singleton<T>, new()
{
    /// <summary>The instance of the world whose frame runs on this thread (see <see cref="World.Current"/>).</summary>
    public static T? Instance => World.Current is { } world ? Of(world) : null;

    /// <summary>The instance of <paramref name="world"/>, made there on first use.</summary>
    public static T? Of(World world)
    {
        // the common case, asked on every bounce sound: the instance of this world is alive
        var known = world.Slot<T>();
        if (known != null && known.GameObject.IsAlive) return known;
        var game = GameState.Of(world);
        if (game.EndedSingletons.Contains(typeof(T))) return null;
        var found = world.FindObjectsOfType<T>();
        var instance = found.Count > 0 ? found[0] : null;
        if (instance == null)
        {
            var o = world.CreateObject(typeof(T).Name);
            instance = o.AddComponent<T>();
            world.DontDestroyOnLoad(o);
            world.SetSlot(instance);
            world.WakeNow(instance);
            return instance;
        }
        world.SetSlot(instance);
        return instance;
    }

    protected override void OnDestroy()
    {
        Game.EndedSingletons.Add(typeof(T));
    }
}
