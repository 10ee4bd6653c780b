using System.Reflection;
using Underglow.Engine;

namespace Underglow.Platform;

/// <summary>
/// The network identity of one object: its view id, the player who owns it and whether that is this peer.
/// Remote calls go by method name: <see cref="RPC"/> runs the method on this copy at once and sends it to every
/// other peer, buffered for later arrivals; a received call runs the public method of that name on a component
/// of this object whose parameters match the arguments exactly, or is dropped with a log line.
/// </summary>
public sealed class NetworkView : Behaviour
{
    public int viewId;
    public int owner;
    public NetSession? session;

    /// <summary>True on the peer that owns the object (and offline, where every object is this peer's own).</summary>
    public bool IsMine => session == null || session.MyId == owner;

    /// <summary>
    /// For an object this peer makes: the template every other peer builds its copy from. When set, creating the
    /// object spawns it in the room and gives it its view id, before any component sends a call.
    /// </summary>
    public int spawnTemplate = -1;

    public long CallsDropped;

    public override void Awake()
    {
        if (session == null || spawnTemplate < 0 || viewId != 0) return;
        owner = session.MyId;
        viewId = session.Spawn(spawnTemplate, transform.position, transform.rotation);
        if (viewId == 0) Log.Warn($"{gameObject.Path} [NetworkView] not in a room: the object stays on this peer");
    }

    public override void Start() => session?.Attach(this);

    public override void OnDestroy()
    {
        if (session == null) return;
        if (IsMine && viewId != 0) session.Despawn(viewId);
        session.Detach(this);
    }

    /// <summary>Runs a call on every copy, this one first; only the owner may send.</summary>
    public void RPC(string method, params NetArg[] args) => RPC(method, true, args);

    public void RPC(string method, bool buffered, params NetArg[] args)
    {
        if (!IsMine)
        {
            Log.Warn($"{gameObject.Path} [NetworkView] view {viewId} is not this peer's; {method} not sent");
            return;
        }
        Receive(method, args);
        session?.Call(viewId, method, buffered, args);
    }

    /// <summary>Delivers a call to the component method of that name. Never throws.</summary>
    public void Receive(string method, NetArg[] args)
    {
        foreach (var c in gameObject.Components)
        {
            if (c is not Behaviour b || b == this) continue;
            var m = Find(c.GetType(), method, args);
            if (m == null) continue;
            var values = new object[args.Length];
            for (int i = 0; i < args.Length; i++)
                values[i] = args[i].Kind switch { ArgKind.Int => args[i].I, ArgKind.Float => args[i].F, _ => args[i].S ?? "" };
            Runtime.Current.Guard(b, method, () => m.Invoke(c, values));
            return;
        }
        CallsDropped++;
        Log.Warn($"{gameObject.Path} [NetworkView] no method {method}({string.Join(", ", args)}) on view {viewId}; call dropped");
    }

    static readonly Dictionary<(Type, string, string), MethodInfo?> cache = new();

    static MethodInfo? Find(Type type, string method, NetArg[] args)
    {
        string sig = string.Concat(args.Select(a => (char)('0' + (int)a.Kind)));
        if (cache.TryGetValue((type, method, sig), out var hit)) return hit;
        MethodInfo? found = null;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != method || m.ReturnType != typeof(void)) continue;
            var ps = m.GetParameters();
            if (ps.Length != args.Length) continue;
            bool ok = true;
            for (int i = 0; i < ps.Length && ok; i++)
                ok = ps[i].ParameterType == (args[i].Kind switch { ArgKind.Int => typeof(int), ArgKind.Float => typeof(float), _ => typeof(string) });
            if (ok) { found = m; break; }
        }
        return cache[(type, method, sig)] = found;
    }
}
