using BrickVolley.Engine;

namespace BrickVolley.Game.State;

/// <summary>
/// Lookup-or-create of the one instance of a service type (the start-up loader, the level loader, the ball
/// pool, the sound player, the advertising hooks). The instance survives scene changes; once an instance
/// of a type was destroyed the lookup yields nothing, which is why services are never destroyed.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;
    private static World? _world; // a new world is a new run of the game: nothing carries over

    public static T? Instance
    {
        get
        {
            var world = World.Current;
            if (world == null) return null;
            // the common case, asked on every bounce sound: the instance of this world is alive
            var known = _instance;
            if (known != null && _world == world && !applicationIsQuitting && known.GameObject.IsAlive) return known;
            lock (_lock)
            {
                if (_world != world) { _world = world; _instance = null; applicationIsQuitting = false; }
                if (applicationIsQuitting) return null;
                if (_instance == null || !_instance.GameObject.IsAlive)
                {
                    var found = world.FindObjectsOfType<T>();
                    _instance = found.Count > 0 ? found[0] : null;
                    if (found.Count > 1) return _instance;
                    if (_instance == null)
                    {
                        var o = world.CreateObject(typeof(T).Name);
                        _instance = o.AddComponent<T>();
                        world.DontDestroyOnLoad(o);
                        world.WakeNow(_instance);
                    }
                }
                return _instance;
            }
        }
    }

    protected override void OnDestroy()
    {
        lock (_lock)
        {
            if (_world == World.Current) applicationIsQuitting = true;
        }
    }
}
