namespace Underglow.Engine;

public enum LightType { Directional, Point, Spot }
public enum LightShadows { None, Hard, Soft }

/// <summary>A light: a sun (directional), a point or a spot, shining along its object's forward.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Point;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    public float spotAngle = 30f;
    public LightShadows shadows = LightShadows.None;
    public float shadowStrength = 1f;
}

/// <summary>Projects its material ("_ShadowTex" pattern, "_FalloffTex" fall-off, "_Color") onto what lies in front of it.</summary>
public sealed class Projector : Behaviour
{
    public Material? material;
    public float fieldOfView = 60f;
    public float aspectRatio = 1f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 10f;
    public bool orthographic;
    public float orthographicSize = 1f;
}

/// <summary>Scene-wide drawing settings: the sky material, reflections, ambient light and fog.</summary>
public static class RenderSettings
{
    public static Material? skybox;
    public static Cubemap? customReflection;
    public static Color ambientLight = new(0.35f, 0.38f, 0.45f);
    public static float ambientIntensity = 1f;
    public static float reflectionIntensity = 1f;
    public static bool fog;
    public static Color fogColor = new(0.6f, 0.65f, 0.7f);
    public static float fogDensity = 0.004f;
    public static Light? sun;

    /// <summary>Back to defaults; scene loads call this so a scene's sky never leaks into the next.</summary>
    public static void Reset()
    {
        skybox = null; customReflection = null; sun = null;
        ambientLight = new(0.35f, 0.38f, 0.45f); ambientIntensity = 1f; reflectionIntensity = 1f;
        fog = false; fogColor = new(0.6f, 0.65f, 0.7f); fogDensity = 0.004f;
    }
}

/// <summary>Full-screen drawing between render textures; a host installs the backend.</summary>
public static class Graphics
{
    public interface IBackend { void Blit(RenderTexture? source, RenderTexture? destination, Material? material); }
    public static IBackend? backend;

    public static void Blit(RenderTexture? source, RenderTexture? destination) => backend?.Blit(source, destination, null);
    public static void Blit(RenderTexture? source, RenderTexture? destination, Material material) => backend?.Blit(source, destination, material);
}
