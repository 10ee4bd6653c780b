namespace Underglow.Engine;

/// <summary>A named shader program. Hosts map names to their programs; the engine only keeps names.</summary>
public sealed class Shader
{
    public readonly string name;
    static readonly Dictionary<string, Shader> known = new();

    Shader(string name) { this.name = name; }

    /// <summary>The shader of that name (every name is accepted; hosts fall back to the standard program).</summary>
    public static Shader Find(string name)
    {
        lock (known)
        {
            if (!known.TryGetValue(name, out var s)) known[name] = s = new Shader(name);
            return s;
        }
    }

    public static readonly string Standard = "Standard";
    public override string ToString() => name;
}
